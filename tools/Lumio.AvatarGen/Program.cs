/*
 * Parses the options, writes the models and then the pictures under the output folder, and draws
 * preview sheets only when a folder for them is given. Bad arguments end the run with exit code 2
 * before anything is written.
 */
using Lumio.AvatarGen;
using Lumio.AvatarGen.Body;
using Lumio.AvatarGen.Preview;

// Writes the avatar models, the blob shadow and the selection screens' pictures into the client's Resources:
//   dotnet run --project tools/Lumio.AvatarGen -- [--out RESOURCES_DIR] [--previews DIR]
string? output = null;
string? previews = null;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // An option in last place has no value, fails this guard and falls through to the usage
        // message.
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--previews" when i + 1 < args.Length:
            previews = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: Lumio.AvatarGen [--out RESOURCES_DIR] [--previews DIR]");
            return 2;
    }
}
// RepoRoot runs only without --out, so a run with --out works outside the repository too.
output ??= Path.Combine(RepoRoot(), "src", "Lumio.Client", "Resources");
foreach (var (path, bytes, triangles) in AvatarSet.All())
{
    var file = Path.Combine(output, path);
    // Paths from the generators contain subfolders, which must exist before the write; an existing
    // folder is left as it is.
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);
    Console.WriteLine($"{path}  {bytes.Length / 1024} KB  {triangles} triangles");
}
foreach (var (path, bytes) in SelectionPictures.All())
{
    var file = Path.Combine(output, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllBytes(file, bytes);
    Console.WriteLine($"{path}  {bytes.Length / 1024} KB");
}
if (previews is not null)
{
    Directory.CreateDirectory(previews);
    foreach (var look in Roster.All)
    {
        var file = Path.Combine(previews, look.Id + "_" + look.Name + ".png");
        PreviewSheet.Write(look, AvatarSet.Levels(look), file);
        Console.WriteLine("preview " + file);
    }
}
return 0;

// Climbs from the program's own folder, not the current directory, until it finds Lumio.slnx; past
// the drive root dir is null and the exception is thrown.
static string RepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
        dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("Run inside the repository or pass --out.");
}
