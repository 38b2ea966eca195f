/*
 * Describes an off-screen target by size, depth and colour format, all checked and set on
 * construction and without setters, so a different size needs a new instance.
 */
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>An off-screen picture a camera can draw into and a material can show.</summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
        : this(width, height, depthBits, RenderTextureFormat.Default, name)
    {
    }

    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format, string name = "RenderTexture")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        // Zero is accepted here, unlike for width and height. The checks run before any
        // assignment, and the shorter constructor passes through them too.
        if (depthBits is not (0 or 16 or 24))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth bits must be 0, 16 or 24.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }
}
