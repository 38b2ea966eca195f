/*
 * Climbs from the current directory, then from the program's own folder, until a parent holds the
 * solution file, and gives Program its default output root.
 */
namespace Lumio.ClipGen;

public static class RepoRoot
{
    /// <summary>The folder holding Lumio.slnx, above the current one or above this program.</summary>
    public static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // Parent is null at the drive's root, which ends this climb.
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("Lumio.slnx not found above " + Directory.GetCurrentDirectory());
    }
}
