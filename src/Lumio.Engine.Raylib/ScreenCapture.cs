using StbImageWriteSharp;

namespace Lumio.Engine.Raylib;

/// <summary>Writes what has been drawn so far this frame to a PNG file.</summary>
internal static class ScreenCapture
{
    /// <exception cref="IOException">The file could not be written.</exception>
    public static unsafe void SavePng(string path)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            // The back buffer's alpha is whatever blending left there; a screenshot is opaque.
            for (var i = 3; i < bytes.Length; i += 4)
                bytes[i] = 255;
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = full + ".part";
            using (var stream = File.Create(temporary))
                new ImageWriter().WritePng(bytes, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
