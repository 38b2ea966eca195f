/*
 * Turns the roster into the complete list of output files, each with its path, bytes and triangle
 * count. All walks the looks, Files builds and exports one look, and the shadow comes last. Both
 * are iterators, so models are built only as the caller enumerates, and a second enumeration
 * builds them again.
 */
using Lumio.AvatarGen.Body;
using Lumio.AvatarGen.Export;

namespace Lumio.AvatarGen;

/// <summary>Every generated file, by its path under the client's Resources folder.</summary>
internal static class AvatarSet
{
    public const string ShadowPath = "Others/Shadow.glb";

    public static string LevelPath(string id, int level) => $"Avatars/{id}/{id}_LODChain_LOD{level}.vrm";

    public static string GroupPath(string id) => $"Avatars/{id}/{id}_LODChain_LODGroup.vrm";

    /// <summary>
    /// The range 1 to 3 must stay within AvatarBuilder.Budgets, which has one entry per level.
    /// </summary>
    public static IReadOnlyList<AvatarModel> Levels(Look look) => [.. Enumerable.Range(1, 3).Select(l => AvatarBuilder.Level(look, l))];

    public static IEnumerable<(string Path, byte[] Bytes, int Triangles)> Files(Look look)
    {
        var levels = Levels(look);
        for (var i = 0; i < levels.Count; i++)
            yield return (LevelPath(look.Id, i + 1), VrmExporter.Level(levels[i]), levels[i].TriangleCount);
        yield return (GroupPath(look.Id), VrmExporter.Group(look.Id + "_LODChain_LODGroup", levels), levels.Sum(l => l.TriangleCount));
    }

    public static IEnumerable<(string Path, byte[] Bytes, int Triangles)> All()
    {
        foreach (var look in Roster.All)
        {
            foreach (var file in Files(look))
                yield return file;
        }
        yield return (ShadowPath, ShadowModel.Glb(), 2);
    }
}
