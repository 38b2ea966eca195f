namespace Lumio.Engine.Rendering;

/// <summary>How a render texture stores its colour.</summary>
public enum RenderTextureFormat
{
    /// <summary>The platform's own colour format (8-bit RGBA on desktop OpenGL).</summary>
    Default,
    ARGB32,
    BGRA32,
    ARGBInt,
    RGB565,

    /// <summary>Depth in a colour channel, for depth maps that shaders sample.</summary>
    Depth,

    /// <summary>The platform's shadow-map format: a depth map that shaders sample.</summary>
    Shadowmap,
}
