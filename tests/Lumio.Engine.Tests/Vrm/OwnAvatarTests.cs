/*
 * Loads the real avatar and shadow models from the client's resource folder and checks the assets:
 * skeleton, facing, rest pose, outline and the VRM extras that belong to the first detail level
 * alone. Each test case gets its own host and sets the resource root before its first load. The
 * avatar folders on disk supply the ids, so a new folder is tested without a change here.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Vrm;

namespace Lumio.Engine.Tests.Vrm;

/// <summary>Our generated avatars, read from the client's resources as the avatar module reads them.</summary>
public sealed class OwnAvatarTests : IDisposable
{
    /// <summary>
    /// As a field initialiser this runs before the constructor body, so the host exists when the
    /// resource root is set.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public OwnAvatarTests() => Resources.SetRoot(Path.Combine(VrmFixtures.RepoRoot()!.FullName, "src", "Lumio.Client", "Resources"));

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static, because xUnit reads it without a test instance; it therefore builds the full path
    /// itself and does not use the root set by the constructor. Ordinal sorting keeps the case
    /// order independent of the machine's culture.
    /// </summary>
    public static TheoryData<string> Ids => [.. Directory.GetDirectories(Path.Combine(VrmFixtures.RepoRoot()!.FullName, "src", "Lumio.Client", "Resources", "Avatars"))
        .Select(d => Path.GetFileName(d)).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_level_loads_as_a_humanoid_at_rest_facing_plus_z(string id)
    {
        for (var level = 1; level <= 3; level++)
        {
            var model = EngineObject.Instantiate(Resources.Load<GameObject>($"Avatars/{id}/{id}_LODChain_LOD{level}")!);
            var animator = model.GetComponent<Animator>()!;
            Assert.True(animator.IsHuman, $"{id} level {level}");
            var head = animator.GetBoneTransform(HumanBodyBones.Head)!.Position;
            // These two checks fix the facing: a figure turned half round would have its left hand
            // at negative X and its eyes behind the head in Z.
            Assert.True(animator.GetBoneTransform(HumanBodyBones.LeftHand)!.Position.X > 0.2f);
            Assert.True(animator.GetBoneTransform(HumanBodyBones.LeftEye)!.Position.Z > head.Z);
            var renderers = model.GetComponentsInChildren<SkinnedMeshRenderer>();
            Assert.NotEmpty(renderers);
            foreach (var renderer in renderers)
            {
                // At rest a joint's matrix cancels its inverse bind matrix. Anything but an
                // identity would mean that the mesh is deformed before any animation plays.
                foreach (var m in renderer.GetPalette().ToArray())
                    Assert.True(Near(Matrix4x4.Identity, m), $"{id} level {level}: the rest palette should be identities");
            }
            // A missing material or toon block makes the comparison false, so such a renderer
            // counts as having no outline.
            var outlined = renderers.Any(r => r.Material?.Toon?.OutlineWidth > 0f);
            // Tests both directions: level 1 must have an outline, and levels 2 and 3 must not.
            Assert.Equal(level == 1, outlined);
            if (level == 1)
            {
                Assert.NotEmpty(model.GetComponents<VrmSpringBone>());
                Assert.NotNull(model.GetComponent<VrmLookAtBoneApplier>());
                Assert.True(model.GetComponent<VrmExpressions>()!.Has("blink"));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void The_group_model_has_three_humanoid_levels_with_the_extras_on_the_first(string id)
    {
        var group = EngineObject.Instantiate(Resources.Load<GameObject>($"Avatars/{id}/{id}_LODChain_LODGroup")!);
        Assert.StartsWith(id + "_", group.Name);
        for (var level = 1; level <= 3; level++)
        {
            var child = group.Transform.Find($"{id}_LODChain_LOD{level}")!;
            Assert.True(child.GetComponent<Animator>()!.IsHuman);
            Assert.NotNull(child.GetComponentInChildren<SkinnedMeshRenderer>());
            // Includes inactive objects, since extras on a switched-off lower level would
            // otherwise go unnoticed.
            Assert.Equal(level == 1, child.GetComponentsInChildren<VrmSpringBone>(includeInactive: true).Length > 0);
            Assert.Equal(level == 1, child.GetComponent<VrmLookAtHead>() is not null);
        }
    }

    [Fact]
    public void The_blob_shadow_loads_as_an_unlit_transparent_model()
    {
        var shadow = EngineObject.Instantiate(Resources.Load<GameObject>("Others/Shadow")!);
        var renderer = shadow.GetComponentInChildren<Renderer>()!;
        Assert.True(renderer.Material!.Transparent);
        Assert.False(renderer.Material.Lit);
        Assert.NotNull(renderer.Material.Texture);
    }

    /// <summary>
    /// Compares element by element within 0.001, because float matrix products seldom give exact
    /// ones and zeros.
    /// </summary>
    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-3f)
                    return false;
            }
        }
        return true;
    }
}
