/*
 * Guards the generated avatars as files on disk: repeated runs must agree byte for byte, the
 * checked-in copies must match a fresh run, sizes stay under a cap, and each roster look must
 * appear in the client config and the backend catalog. The expected bytes come from the shared
 * GeneratedSet, keyed by forward-slash paths relative to Resources. Everything else is read from
 * the source tree found through RepoRoot, so the tests must run from inside a checkout.
 */
namespace Lumio.AvatarGen.Tests;

[Collection(GeneratedCollection.Name)]
public sealed class FilesTests(GeneratedSet set)
{
    [Fact]
    public void Two_runs_write_the_same_bytes()
    {
        var again = AvatarSet.All().ToDictionary(f => f.Path, f => f.Bytes);
        Assert.Equal(set.Files.Keys.Order(), again.Keys.Order());
        foreach (var (path, bytes) in set.Files)
            Assert.True(bytes.AsSpan().SequenceEqual(again[path]), path + " differs between runs");
    }

    [Fact]
    public void Checked_in_files_equal_a_fresh_run()
    {
        var resources = Path.Combine(GeneratedSet.RepoRoot(), "src", "Lumio.Client", "Resources");
        foreach (var (path, bytes) in set.Files)
        {
            var file = Path.Combine(resources, path);
            Assert.True(File.Exists(file), path + " is not checked in");
            Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes), path + " is stale: run tools/Lumio.AvatarGen");
        }
        // The loop above finds missing and stale files; this finds the reverse, files under
        // Avatars that the generator does not write. Separators are normalised because the set's
        // keys use forward slashes.
        var stray = Directory.EnumerateFiles(Path.Combine(resources, "Avatars"), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(resources, f).Replace('\\', '/'))
            .Where(f => !set.Files.ContainsKey(f));
        Assert.Empty(stray);
    }

    [Fact]
    public void Files_stay_small()
    {
        foreach (var (path, bytes) in set.Files)
        {
            var limit = path.EndsWith("LODGroup.vrm", StringComparison.Ordinal) ? 900 * 1024 : 450 * 1024;
            Assert.True(bytes.Length < limit, $"{path} is {bytes.Length / 1024} KB");
        }
    }

    [Fact]
    public void Every_roster_id_has_its_config_row_and_catalog_entry()
    {
        var root = GeneratedSet.RepoRoot();
        var config = File.ReadAllText(Path.Combine(root, "src", "Lumio.Client", "Resources", "Configs", "VRMConfig.json"));
        var catalog = File.ReadAllText(Path.Combine(root, "src", "Lumio.Backend", "Content", "default-content.json"));
        foreach (var look in Body.Roster.All)
        {
            // Matched as raw text, so property order and spacing in both JSON files matter, not
            // just their values.
            Assert.Contains($"\"AvatarID\": \"{look.Id}\", \"VRM_ID\": \"{look.Id}\"", config, StringComparison.Ordinal);
            Assert.Contains($"\"itemId\": \"{look.Id}\", \"itemClass\": \"Avatar\", \"displayName\": \"{look.Name}\"", catalog, StringComparison.Ordinal);
            // The search runs from the Avatar store's first mention to the end of the text.
            // Without such a store IndexOf gives -1 and the slice throws, which also fails the
            // test.
            Assert.Contains($"\"{look.Id}\"", catalog[catalog.IndexOf("\"storeId\": \"Avatar\"", StringComparison.Ordinal)..], StringComparison.Ordinal);
        }
    }
}
