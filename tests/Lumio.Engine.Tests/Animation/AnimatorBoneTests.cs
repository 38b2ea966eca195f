/*
 * Tests how an Animator finds humanoid bones through the paths in its avatar. Model builds a small
 * hierarchy with a matching path table, optionally without a head, and the tests query it directly
 * and through a clone. The headless host is created with each test instance and disposed after it.
 */
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Tests.Animation;

public sealed class AnimatorBoneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static GameObject Model(out Animator animator, bool withHead = true)
    {
        var root = new GameObject("model");
        var hips = new GameObject("hips");
        hips.Transform.SetParent(root.Transform);
        var paths = new Dictionary<HumanBodyBones, string> { [HumanBodyBones.Hips] = "hips" };
        if (withHead)
        {
            var head = new GameObject("head");
            head.Transform.SetParent(hips.Transform);
            paths[HumanBodyBones.Head] = "hips/head";
        }
        // Adds the remaining required bones directly under the hips. Head is excluded explicitly,
        // otherwise this loop would put it back when withHead is false.
        foreach (var bone in HumanoidAvatar.RequiredBones.Where(b => !paths.ContainsKey(b) && b != HumanBodyBones.Head))
        {
            new GameObject(bone.ToString()).Transform.SetParent(hips.Transform);
            // Paths are relative to the animator's object and leave out its own name, so they
            // apply equally to a clone.
            paths[bone] = "hips/" + bone;
        }
        animator = root.AddComponent<Animator>();
        animator.Avatar = new HumanoidAvatar(paths);
        return root;
    }

    [Fact]
    public void Bones_resolve_below_the_animator_and_clones_find_their_own()
    {
        var template = Model(out var animator);
        Assert.True(animator.IsHuman);
        var head = animator.GetBoneTransform(HumanBodyBones.Head);
        Assert.Same(template.Transform.Find("hips/head"), head);
        // Jaw has no entry in the path table, so the lookup gives null rather than throwing.
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.Jaw));
        Assert.Null(animator.GetBoneTransform(HumanBodyBones.LastBone));

        var clone = EngineObject.Instantiate(template);
        var cloneHead = clone.GetComponent<Animator>()!.GetBoneTransform(HumanBodyBones.Head);
        Assert.NotNull(cloneHead);
        Assert.NotSame(head, cloneHead);
        // Being different from the template's head is not enough; the bone must also belong to the
        // clone's own hierarchy.
        Assert.True(cloneHead!.IsChildOf(clone.Transform));
    }

    [Fact]
    public void A_skeleton_without_a_required_bone_is_not_human()
    {
        Model(out var animator, withHead: false);
        Assert.False(animator.IsHuman);
        // Failing the human check does not block lookups: a mapped bone still resolves.
        Assert.NotNull(animator.GetBoneTransform(HumanBodyBones.Hips));
        // An animator that was given no avatar also reports false.
        Assert.False(new Animator().IsHuman);
    }
}
