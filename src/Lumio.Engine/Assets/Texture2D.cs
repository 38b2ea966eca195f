using Lumio.Engine.Objects;
using StbImageSharp;

namespace Lumio.Engine.Assets;

/// <summary>
/// An RGBA8 picture, rows top to bottom. The window host uploads it and keeps its handle in
/// <see cref="GpuHandle"/>; <see cref="Version"/> changes whenever the pixels do.
/// </summary>
public sealed class Texture2D : EngineObject
{
    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Texture2D(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA8, 4 bytes per pixel, rows top to bottom.</summary>
    public byte[] Pixels { get; }

    /// <summary>Whatever the host keeps for the uploaded copy.</summary>
    public object? GpuHandle { get; set; }

    public int Version { get; private set; }

    /// <summary>Marks the pixels changed so the host uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Decodes PNG (or JPEG, BMP, TGA) bytes; throws <see cref="InvalidDataException"/> when they do not decode.</summary>
    public static Texture2D Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a decodable image ({e.Message})", e);
        }
        if (image is null || image.Width <= 0 || image.Height <= 0)
            throw new InvalidDataException("not a decodable image");
        return new Texture2D(image.Width, image.Height, image.Data);
    }
}
