// Temporary: the window branch owns Lumio.Engine.Rendering; this file goes when that lands.
using System.Globalization;

namespace Lumio.Engine.Rendering;

public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        uint v = uint.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Eight digits are read as red, green, blue, alpha from the top byte down; any other
        // length takes the low three bytes' layout with alpha 1. "#FF8000" gives R 1, G 128 / 255,
        // B 0. Text that is not hexadecimal makes the parse throw.
        return h.Length == 8
            ? new Color((v >> 24) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f)
            : new Color((v >> 16) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, 1f);
    }
}

public sealed class Camera : Behaviour
{
    public float Depth { get; set; }
}
