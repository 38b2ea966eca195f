/*
 * Replaces a file in one step: the bytes go to a uniquely named temporary file beside the target,
 * are flushed to disk, and the file is then renamed over it.
 */
using System.Text;

namespace Lumio.Engine.Storage;

/// <summary>Writes a file through a temporary file in the same folder and a rename, so readers never see half of it.</summary>
internal static class AtomicFile
{
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void WriteAllText(string path, string text, bool ownerOnly)
        => WriteAllBytes(path, Encoding.UTF8.GetBytes(text), ownerOnly);

    public static void WriteAllBytes(string path, byte[] bytes, bool ownerOnly)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        EnsureFolder(folder, ownerOnly);
        // The same folder keeps the rename within one volume, and the random part keeps parallel
        // writers from sharing a temporary file.
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        // Setting UnixCreateMode throws on Windows. Elsewhere the mode is 600 for the owner only
        // or 644 otherwise, further limited by the process umask.
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = ownerOnly ? OwnerOnlyFile : OwnerOnlyFile | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // Flushed before the rename, so the final name does not point at data still
                // waiting in a cache.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // The target still has its old content; only the temporary file is removed, and the
            // caller gets the exception.
            File.Delete(temp);
            throw;
        }
    }

    public static void EnsureFolder(string folder, bool ownerOnly)
    {
        // An existing folder keeps its permissions; ownerOnly matters only for a new one, 700
        // against 755.
        if (Directory.Exists(folder))
            return;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, ownerOnly ? OwnerOnlyFolder : OwnerOnlyFolder | UnixFileMode.GroupRead
                | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }
}
