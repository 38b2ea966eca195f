using SkiaSharp;

namespace Lumio.Engine.UI.Text;

/// <summary>
/// A rasterised text: straight-alpha RGBA8 pixels, rows top to bottom. <see cref="Version"/> grows on every
/// new raster so a renderer uploads it once per change.
/// </summary>
public sealed class TextBitmap
{
    public int Width { get; private set; }
    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = [];
    public int Version { get; private set; }
    /// <summary>Where the pixels sit in the text's box, in box units.</summary>
    public SKRect Bounds { get; private set; }
    /// <summary>Renderer's texture for these pixels.</summary>
    public object? GpuHandle { get; set; }

    /// <summary>True once its label is gone: the renderer frees the texture without waiting for a collection.</summary>
    public bool IsReleased { get; private set; }

    internal void Release() => IsReleased = true;

    internal void Set(int width, int height, byte[] pixels, SKRect bounds)
    {
        Width = width;
        Height = height;
        Pixels = pixels;
        Bounds = bounds;
        Version++;
    }
}
