using Lumio.Engine.Assets;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Text;

namespace Lumio.Engine.UI.Drawing;

public enum UIDrawKind : byte
{
    /// <summary>A filled rectangle with rounded corners (<see cref="UIDrawCommand.Radius"/>), optionally only its outline.</summary>
    RoundedRect,
    /// <summary>A textured quad: <see cref="UIDrawCommand.Texture"/>, <see cref="UIDrawCommand.RenderTexture"/> or <see cref="UIDrawCommand.Bitmap"/> with a UV rectangle; corners rounded by <see cref="UIDrawCommand.Radius"/>.</summary>
    Image,
    /// <summary>A pie of a circle or of a texture, clockwise from the top, <see cref="UIDrawCommand.Fill"/> of the way round.</summary>
    RadialFill,
}

/// <summary>One thing to draw, in window pixels (origin top-left). Everything is cut to <see cref="Clip"/>.</summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public UIRect Rect;
    public Color Color;
    public float Radius;
    /// <summary>Above zero: draw only an outline this many pixels wide.</summary>
    public float Outline;
    public Texture2D? Texture;
    /// <summary>A camera's target shown instead of <see cref="Texture"/>, what the camera drew in its last frame.</summary>
    public RenderTexture? RenderTexture;
    public TextBitmap? Bitmap;
    /// <summary>Normalised texture rectangle (0..1, v down).</summary>
    public UIRect Uv;
    public float Fill;
    public UIRect Clip;
}
