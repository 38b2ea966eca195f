using Lumio.ClipGen;

// Writes the locomotion clips and controllers into the client's Resources folder (or the folder given).
var root = args.Length > 0 ? args[0] : Path.Combine(RepoRoot.Find(), "src", "Lumio.Client", "Resources");
foreach (var (path, text) in Library.Files())
{
    var file = Path.Combine(root, path);
    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
    File.WriteAllText(file, text);
    Console.WriteLine(path);
}
