/*
 * Creates the generated avatar in a running client and checks that its parts are found, bound and
 * moving. One test loads the single-level model and drives it with pose and head-look messages
 * over many frames; the other loads the group model and checks which level becomes active. Both go
 * through AvatarWorld, so the avatar is built from messages and resources as in the client.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Vrm;
using LuAvatars;
using Msg;

namespace Lumio.Client.Tests.Avatar;

/// <summary>The generated avatar "0001" as the resource manager serves it.</summary>
public sealed class GeneratedAvatarTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so each one starts with its own
    /// client and an empty avatar list.
    /// </summary>
    private readonly AvatarWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    [Fact]
    public void The_first_level_model_binds_animates_and_walks()
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.GENERATED, "G1"))!;

        Assert.True(avatar.mInited);
        Assert.Equal("Avatar_Instance" + avatar.mInstanceID + "_Res0001_GuidG1_VRM0001_LOD1", avatar.mRoot!.GameObject.Name);
        var animator = avatar.mAvatarAnimator!.mAnimators[0]!;
        Assert.True(animator.IsHuman);
        Assert.Equal("Locomotions_LOD1", animator.RuntimeAnimatorController?.Name);
        Assert.NotNull(avatar.mEyeLookAt);
        Assert.True(avatar.mHeadLookAt!.mEnable);
        Assert.NotEmpty(avatar.mRoot.GameObject.GetComponentsInChildren<VrmSpringBone>());
        Assert.Equal("Shadow", avatar.mShadow!.Name);

        var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
        var position = Vector3.Zero;
        // Sixty frames of 0.02 s at 0.02 units a frame make 1.2 s of walking at 1 unit per second,
        // which has to lift Speed above 0.3.
        for (var i = 0; i < 60; i++)
        {
            position.Z += 0.02f;
            AvatarWorld.Post(MsgType.AvatarPose, p => { p.mIntParam1 = avatar.mInstanceID; p.mPosParam1 = position; p.mRotateParam1 = Quaternion.Identity; });
            // The target is set anew from the head's current position, so it keeps the same
            // bearing while the avatar walks: 2 to the side and 1 ahead, about 63 degrees toward
            // +X.
            AvatarWorld.Post(MsgType.AvatarHeadLook, p => { p.mIntParam1 = avatar.mInstanceID; p.mPosParam1 = head.Position + new Vector3(2, 0, 1); });
            mWorld.Host.Step();
        }
        Assert.True(animator.GetFloat(Animator.StringToHash("Speed")) > 0.3f);
        Assert.Equal(1, avatar.mHeadLookAt.mWeight);
        // the head turns toward its target on the model's left (+X)
        Assert.True(Vector3.Transform(Vector3.UnitZ, head.Rotation).X > 0.1f, "the head did not turn toward the target");
        Assert.All(avatar.mRoot.GameObject.GetComponentsInChildren<Transform>(), t => Assert.True(float.IsFinite(t.Position.X)));
    }

    [Fact]
    public void The_group_model_finds_its_three_levels_and_runs_the_drawn_one()
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.GENERATED, level: AVATAR_LOD_LEVEL.LODGroup))!;
        var group = avatar.mAvatarLODMono!;

        Assert.Equal(["0001_LODChain_LOD1", "0001_LODChain_LOD2", "0001_LODChain_LOD3"], group.mLODTransforms.Select(t => t!.GameObject.Name));
        Assert.All(group.mLODAnimators, a => Assert.True(a!.IsHuman));
        Assert.NotEmpty(group.mLOD1Bones);
        Assert.NotNull(group.mVRMLookAtHead);
        // Index 1 is LOD2. Once its renderer counts as drawn, UpdateLOD has to pick that level's
        // animator and switch off the spring bones of LOD1, which is no longer shown.
        AvatarWorld.SetVisible(group.mLODRenderers[1], true);
        group.UpdateLOD();
        Assert.Same(group.mLODAnimators[1], avatar.mAvatarAnimator!.GetActiveAnimator());
        Assert.All(group.mLOD1Bones, b => Assert.False(b.Enabled));
    }
}
