/*
 * Holds an immutable colour and converts it to and from hex text and bytes. Parsing runs from
 * FromHex through TryFromHex, which turns the digits into one integer and hands it to FromNibbles
 * or FromBytes; ToHex goes back through ToBytes. Arithmetic does not clamp channels, so values
 * above 1 survive until ToBytes limits them.
 */
using System.Globalization;
using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>Linear RGBA colour with float channels, usually in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA"; the '#' is optional.</summary>
    /// <exception cref="FormatException">The text is not one of those forms.</exception>
    public static Color FromHex(string hex)
    {
        return TryFromHex(hex, out var color)
            ? color
            : throw new FormatException($"Not a hex colour: \"{hex}\"");
    }

    public static bool TryFromHex(string? hex, out Color color)
    {
        // Every failing path leaves the result as transparent black, alpha 0 included.
        color = default;
        if (string.IsNullOrWhiteSpace(hex))
            return false;
        var digits = hex.AsSpan().Trim();
        if (digits.Length > 0 && digits[0] == '#')
            digits = digits[1..];
        // The hex specifier admits no sign or "0x" prefix, and more than eight significant digits
        // overflow and fail here.
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        switch (digits.Length)
        {
            // The digit count picks the layout, since the value alone cannot tell "#00F" from
            // "#0000FF". Three digits gain an opaque alpha nibble: F80 becomes F80F.
            case 3:
                color = FromNibbles(value << 4 | 0xF);
                return true;
            case 4:
                color = FromNibbles(value);
                return true;
            case 6:
                color = FromBytes((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255);
                return true;
            case 8:
                color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                return true;
            default:
                return false;
        }
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>"#RRGGBBAA", channels clamped to 0..1.</summary>
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return string.Create(CultureInfo.InvariantCulture, $"#{r:X2}{g:X2}{b:X2}{a:X2}");
    }

    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    public Vector4 ToVector4() => new(R, G, B, A);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Scales brightness only; alpha is kept, so opacity does not change.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Multiplying by 17 repeats the digit: 0x8 * 17 = 136 = 0x88, so 0xF reaches the full 255.
    /// </summary>
    private static Color FromNibbles(uint rgba) => FromBytes(
        (byte)((rgba >> 12 & 0xF) * 17), (byte)((rgba >> 8 & 0xF) * 17), (byte)((rgba >> 4 & 0xF) * 17), (byte)((rgba & 0xF) * 17));

    /// <summary>
    /// Clamping first keeps the cast within a byte; 0.5 gives 127.5, which rounds to the even 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
