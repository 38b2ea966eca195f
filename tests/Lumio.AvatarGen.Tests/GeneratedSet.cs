/*
 * Runs the avatar generator once and holds the resulting files in memory, so that the test classes
 * in the collection share one run instead of each generating again. Tests open a file through Read
 * for the strictly validated glTF model or through Json for the raw document. Levels and Ids are
 * static because theory data is collected without the fixture instance.
 */
using System.Text;
using System.Text.Json;
using Lumio.AvatarGen.Body;
using SharpGLTF.Schema2;

namespace Lumio.AvatarGen.Tests;

/// <summary>One run of the generator, shared by the tests; files by their path under Resources.</summary>
public sealed class GeneratedSet
{
    public GeneratedSet() => Files = AvatarSet.All().ToDictionary(f => f.Path, f => f.Bytes);

    public IReadOnlyDictionary<string, byte[]> Files { get; }

    public static IEnumerable<object[]> Levels()
        => Roster.All.SelectMany(l => Enumerable.Range(1, 3).Select(level => new object[] { l.Id, level }));

    public static IEnumerable<object[]> Ids() => Roster.All.Select(l => new object[] { l.Id });

    public ModelRoot Read(string path) => ModelRoot.ParseGLB(Files[path], new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });

    /// <summary>The JSON chunk of a GLB, for the VRM extensions SharpGLTF keeps opaque.</summary>
    public JsonElement Json(string path)
    {
        // A GLB has a 12-byte header, then the first chunk's length at 12, its type at 16 and its
        // content from 20.
        var glb = Files[path];
        var length = BitConverter.ToInt32(glb, 12);
        Assert.Equal(0x4E4F534A, BitConverter.ToInt32(glb, 16));
        return JsonDocument.Parse(Encoding.UTF8.GetString(glb, 20, length)).RootElement;
    }

    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test binaries to the folder holding the solution file; with none above,
        // dir ends null and the return throws.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
            dir = dir.Parent;
        return dir!.FullName;
    }
}

[CollectionDefinition(Name)]
public sealed class GeneratedCollection : ICollectionFixture<GeneratedSet>
{
    public const string Name = "generated avatars";
}
