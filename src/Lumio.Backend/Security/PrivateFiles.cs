namespace Lumio.Backend.Security;

/// <summary>The data folder holds secrets and every account: only its owner may read it.</summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder owner-only, and takes the group's and others' rights from one that exists.</summary>
    public static void EnsureFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        Restrict(path, FolderMode);
    }

    /// <summary>Creates an empty owner-only file when none exists; restricts one that does.</summary>
    public static void EnsureFile(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode }).Dispose();
        }
        catch (IOException) when (File.Exists(path))
        {
            Restrict(path, FileMode);
        }
    }

    /// <summary>Restricts a file that may exist (e.g. a database's journal).</summary>
    public static void RestrictIfPresent(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            Restrict(path, FileMode);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Restrict(string path, UnixFileMode allowed)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~allowed) != 0)
            File.SetUnixFileMode(path, mode & allowed);
    }
}
