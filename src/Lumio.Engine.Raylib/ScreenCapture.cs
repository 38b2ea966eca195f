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
            // Encoded straight from raylib's copy: a managed copy put a window-sized array on the large object heap per picture.
            var bytes = new Span<byte>(image.Data, image.Width * image.Height * 4);
            // The back buffer's alpha is whatever blending left there; a screenshot is opaque.
            for (var i = 3; i < bytes.Length; i += 4)
                bytes[i] = 255;
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var temporary = full + ".part";
            using (var stream = File.Create(temporary))
                new ImageWriter().WritePng(image.Data, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, stream);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }
}
