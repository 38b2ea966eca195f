using Lumio.Engine.Objects;
using Lumio.Engine.Vrm;

namespace Lumio.Engine.Tests.Vrm;

internal static class VrmFixtures
{
    /// <summary>
    /// The folder of the real sample files: "shared/testdata/vrm" beside the repository (found by
    /// walking up to Lumio.slnx) or beside one of its parent folders; null when there is none.
    /// </summary>
    public static string? SampleFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
            dir = dir.Parent;
        for (var up = dir?.Parent; up is not null; up = up.Parent)
        {
            var folder = Path.Combine(up.FullName, "shared", "testdata", "vrm");
            if (Directory.Exists(folder))
                return folder;
        }
        return null;
    }

    public static GameObject Load(TestVrm vrm, string name = "test")
        => VrmLoader.Load(vrm.Write(), name) ?? throw new InvalidOperationException("the test model did not load");

    public static Transform Find(GameObject root, string name)
        => root.GetComponentsInChildren<Transform>(includeInactive: true).FirstOrDefault(t => t.GameObject.Name == name)
            ?? throw new InvalidOperationException($"no {name} below {root.Name}");
}
