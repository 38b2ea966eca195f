/*
 * Tests how a group avatar switches between its three detail levels: AvatarLODMono reads which
 * level's renderers are visible, then enables that level's animator and, for level 1, the extra
 * components. AvatarLODManager spreads this work over frames by examining one registered group per
 * frame, while a group without a client root updates itself. Nothing is drawn in a headless run,
 * so tests set visibility by hand through Show before calling UpdateLOD or stepping the host. The
 * later tests create avatars through messages and check registration, release and reuse from the
 * pool.
 */
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Vrm;
using LuAvatars;
using Msg;

namespace Lumio.Client.Tests.Avatar;

public sealed class AvatarLODTests : IDisposable
{
    private readonly AvatarWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private static AvatarLODMono NewGroup(string name = "V7_LODChain_LODGroup")
        => AvatarWorld.Group(name).AddComponent<AvatarLODMono>();

    /// <summary>
    /// Levels are numbered from 1 while the renderer array starts at 0. Levels not named are
    /// hidden, so a call without levels hides the whole group.
    /// </summary>
    private static void Show(AvatarLODMono group, params int[] levels)
    {
        for (var i = 1; i <= AvatarLODMono.LOD_COUNT; i++)
            AvatarWorld.SetVisible(group.mLODRenderers[i - 1], levels.Contains(i));
    }

    private static bool[] Running(AvatarLODMono group) => [.. group.mLODAnimators.Select(a => a!.Enabled)];

    /// <summary>
    /// The level 1 extras must switch together: a mix of on and off leaves two distinct states and
    /// fails Assert.Single, otherwise the shared state is returned.
    /// </summary>
    private static bool FirstLevelExtrasOn(AvatarLODMono group)
    {
        var states = group.mLOD1Bones.Select(b => b.Enabled).Append(group.mVRMLookAtHead!.Enabled).Append(group.mVRMLookAtBoneApplyer!.Enabled).Distinct().ToArray();
        Assert.Single(states);
        return states[0];
    }

    /// <summary>
    /// With nothing visible the level is 4, one past the last real level, and the animators rest.
    /// With 1 and 2 both visible, as during a crossover, level 2 wins and the extras stay off.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 4, new[] { false, false, false }, false)]
    [InlineData(new[] { 1 }, 1, new[] { true, false, false }, true)]
    [InlineData(new[] { 2 }, 2, new[] { false, true, false }, false)]
    [InlineData(new[] { 3 }, 3, new[] { false, false, true }, false)]
    [InlineData(new[] { 1, 2 }, 2, new[] { false, true, false }, false)]
    public void The_drawn_level_alone_runs_and_the_first_level_extras_only_with_level_1(int[] visible, int level, bool[] running, bool extras)
    {
        var group = NewGroup();
        Assert.All(group.mLODTransforms, Assert.NotNull);
        Assert.Single(group.mLOD1Bones);
        Show(group, visible);

        group.UpdateLOD();

        Assert.Equal(level, group.mCurrentLOD);
        Assert.Equal(running, Running(group));
        Assert.Equal(extras, FirstLevelExtrasOn(group));
    }

    [Fact]
    public void Applying_the_same_level_again_changes_nothing()
    {
        var group = NewGroup();
        Show(group, 2);
        group.UpdateLOD();
        // Turns on two parts that level 2 had switched off. If the second UpdateLOD applied the
        // level again they would go off, so their staying on shows that an unchanged level is
        // skipped.
        group.mLODAnimators[2]!.Enabled = true;
        group.mLOD1Bones[0].Enabled = true;

        group.UpdateLOD();

        Assert.Equal([false, true, true], Running(group));
        Assert.True(group.mLOD1Bones[0].Enabled);
        Assert.Equal(2, group.mLastLOD);
    }

    [Fact]
    public void With_three_avatars_each_is_examined_every_third_frame()
    {
        var manager = new AvatarLODManager();
        var groups = new[] { NewGroup(), NewGroup(), NewGroup() };
        foreach (var group in groups)
            manager.RegistAvatar(group);
        var examined = new List<int>();
        for (var frame = 0; frame < 6; frame++)
        {
            // The shown level runs 1, 2, 3, 1, 2, 3, so results left from one or two frames ago
            // cannot equal the current level by chance.
            foreach (var group in groups)
                Show(group, 1 + (frame % 3));
            mWorld.Host.Step();
            // A second call within the same frame must not move on to another avatar, since the
            // turn comes from the frame count: with three groups, frame 7 examines index 7 % 3 =
            // 1.
            manager.Update(0.02f);
            manager.Update(0.02f);
            // the level shown changes every frame, so only the avatar examined now has this frame's level
            var changed = Enumerable.Range(0, 3).Where(i => groups[i].mCurrentLOD == 1 + (frame % 3)).ToArray();
            Assert.Single(changed);
            examined.Add(changed[0]);
            Assert.Equal(Lumio.Engine.Timing.Time.FrameCount % 3, changed[0]);
        }
        // The first three frames reach each group once, in an order that depends on the frame
        // count at the start; the next three repeat that order.
        Assert.Equal(examined.Take(3).Order(), [0, 1, 2]);
        Assert.Equal(examined.Take(3), examined.Skip(3));

        manager.UnRegistAvatar(groups[1]);
        Assert.Equal([groups[0], groups[2]], manager.mAvatars);
        manager.Release();
        Assert.Empty(manager.mAvatars);
        // With no groups left the call must simply return; a remainder by a count of 0 would
        // throw.
        manager.Update(0.02f);
    }

    [Fact]
    public void A_group_avatar_registers_its_switch_and_puts_head_and_hand_on_level_1()
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT, level: AVATAR_LOD_LEVEL.LODGroup))!;
        var group = avatar.mAvatarLODMono!;

        Assert.Equal("Avatar_Instance" + avatar.mInstanceID + "_Res7001_GuidG1_VRMV7_LODGroup", avatar.mRoot!.GameObject.Name);
        Assert.Contains(group, AvatarWorld.Avatars.mAvatarLODManager!.mAvatars);
        var level1 = group.GetLOD(1)!;
        // Look-at and eye components come from the level 1 child, not from the group's root.
        Assert.Same(level1.GetComponent<IKLookAt>(), avatar.mHeadLookAt);
        Assert.Same(level1.GetComponent<VrmLookAtHead>(), avatar.mEyeLookAt);
        // GetLOD counts from 1 to 3 and answers null outside that range.
        Assert.Null(group.GetLOD(0));
        Assert.Null(group.GetLOD(4));
        Assert.Equal(group.mLODAnimators, avatar.mAvatarAnimator!.mAnimators);

        // nothing is drawn headless: after the module's turn every level rests
        mWorld.Host.Step(2);
        Assert.Equal(AvatarLODMono.LOD_NONE, group.mCurrentLOD);
        Assert.Null(avatar.mAvatarAnimator.GetActiveAnimator());

        // Release must also take the group off the manager's list, or a pooled model would go on
        // being examined.
        AvatarWorld.Post(MsgType.ReleaseAvatar, p => p.mIntParam1 = avatar.mInstanceID);
        Assert.DoesNotContain(group, AvatarWorld.Avatars.mAvatarLODManager.mAvatars);
    }

    [Fact]
    public void A_pooled_group_that_comes_back_renamed_finds_its_levels_again()
    {
        var first = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT, level: AVATAR_LOD_LEVEL.LODGroup))!;
        var model = first.mRoot!.GameObject;
        AvatarWorld.Post(MsgType.ReleaseAvatar, p => p.mIntParam1 = first.mInstanceID);

        var second = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT, level: AVATAR_LOD_LEVEL.LODGroup))!;

        // The pool returns the same object, whose root was renamed for the first avatar. Levels
        // must therefore be found by the children's names, which stay as they were.
        Assert.Same(model, second.mRoot!.GameObject);
        var group = second.mAvatarLODMono!;
        Assert.Equal(["V7_LODChain_LOD1", "V7_LODChain_LOD2", "V7_LODChain_LOD3"], group.mLODTransforms.Select(t => t!.GameObject.Name));
        Show(group, 1);
        group.UpdateLOD();
        Assert.Equal([true, false, false], Running(group));
        // Binding a reused model must take the switch it already has, not add a second one.
        Assert.Single(model.GetComponents<AvatarLODMono>());
    }

    [Fact]
    public void Without_a_root_a_group_switches_itself_every_frame()
    {
        // Without the client root LuTools reports editor mode and no manager drives the group, so
        // each host step has to update it by itself.
        EngineObject.DestroyImmediate(mWorld.Spine.Root!);
        Assert.True(LuTools.IsEditorMode());
        var group = NewGroup();
        Show(group, 3);
        mWorld.Host.Step();
        Assert.Equal(3, group.mCurrentLOD);
        Show(group, 1);
        mWorld.Host.Step();
        Assert.Equal(1, group.mCurrentLOD);
        Assert.True(FirstLevelExtrasOn(group));
    }
}
