/*
 * Tests the avatar module through the messages the rest of the client uses: create, pose, look,
 * hand IK, attach and release. A create lists an avatar and hands its id to the callback; later
 * messages carry that id in mIntParam1 and are meant for the avatar that has it. When the model
 * can be loaded it is bound as mRoot, named after the instance, with a shadow and IK components;
 * otherwise the avatar stays listed but unbound. A release takes the avatar off the list and
 * returns its model for reuse, so several tests check that nothing from the earlier owner remains
 * or is doubled.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using LuAvatars;
using Msg;

namespace Lumio.Client.Tests.Avatar;

public sealed class AvatarMgrTests : IDisposable
{
    private readonly AvatarWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private static LuAvatar Avatar(int id) => AvatarWorld.Avatars.GetAvatar(id)!;

    [Fact]
    public void Two_creates_of_one_item_give_two_bound_avatars_with_their_own_ids_and_root_names()
    {
        // Layer 9 is asked for the first avatar but not for the second, whose shadow must then
        // stay on layer 0.
        var first = AvatarWorld.Create(AvatarWorld.HAND_BUILT, "G1", layer: 9);
        var second = AvatarWorld.Create(AvatarWorld.HAND_BUILT, "G2");

        Assert.NotEqual(first, second);
        Assert.True(first > 0 && second > 0);
        var a = Avatar(first);
        var b = Avatar(second);
        // the first row of the model table for an item wins
        Assert.Equal("Avatar_Instance" + first + "_Res7001_GuidG1_VRMV7_LOD1", a.mRoot!.GameObject.Name);
        Assert.Equal("Avatar_Instance" + second + "_Res7001_GuidG2_VRMV7_LOD1", b.mRoot!.GameObject.Name);
        Assert.NotSame(a.mRoot, b.mRoot);
        Assert.True(a.mInited && b.mInited);
        // The one-argument Vector3 sets x, y and z alike, so the scale is uniform.
        Assert.Equal(new Vector3(LuAvatar.AVATAR_SCALE), a.mRoot.LocalScale);
        Assert.Equal([a, b], AvatarWorld.Avatars.mAvatars);

        // the shadow stands under the root, and the whole model is on the requested layer
        Assert.NotNull(a.mShadow);
        Assert.Same(a.mRoot, a.mShadow!.Transform.Parent);
        // Passing true takes in inactive children as well, so a part that is hidden now does not
        // show up later on the wrong layer. The shadow is covered too, as it stands under the
        // root.
        Assert.All(a.mRoot.GameObject.GetComponentsInChildren<Transform>(true), t => Assert.Equal(9, t.GameObject.Layer));
        Assert.Equal(0, b.mShadow!.Layer);
    }

    [Fact]
    public void An_empty_item_is_listed_with_id_0_and_a_release_of_an_id_listed_twice_releases_only_the_first()
    {
        // An empty item still adds a list entry, but without a model and with id 0, which real
        // avatars do not get. Two such entries therefore share one id.
        Assert.Equal(0, AvatarWorld.Create(""));
        Assert.Equal(0, AvatarWorld.Create(""));
        var listed = AvatarWorld.Avatars.mAvatars.ToArray();
        Assert.Equal(2, listed.Length);
        Assert.All(listed, a => Assert.Null(a.mRoot));

        // The search stops at the first match, so the second entry with id 0 stays.
        AvatarWorld.Post(MsgType.ReleaseAvatar, p => p.mIntParam1 = 0);
        Assert.Equal([listed[1]], AvatarWorld.Avatars.mAvatars);

        // An id that is not listed leaves the list as it is.
        AvatarWorld.Post(MsgType.ReleaseAvatar, p => p.mIntParam1 = 12345);
        Assert.Equal([listed[1]], AvatarWorld.Avatars.mAvatars);
    }

    [Fact]
    public void A_create_without_callback_is_ignored()
    {
        // The id goes back through a callback; without one the caller could never address or
        // release the avatar, and none is listed.
        AvatarWorld.Post(MsgType.CreateAvatar, p => p.mStringParam1 = AvatarWorld.HAND_BUILT);
        Assert.Empty(AvatarWorld.Avatars.mAvatars);
    }

    /// <summary>
    /// Two ways to have no model: item 7999 gives an empty path, while the other has a path with no
    /// resource behind it. Both still get a positive id, so the caller can release them.
    /// </summary>
    [Theory]
    [InlineData("7999", "ResMgr:path is empty")]
    [InlineData(AvatarWorld.NO_MODEL, "ResMgr:OnLoadRes Avatars/V9/V9_LODChain_LOD1 not found!")]
    public void An_item_without_a_model_is_listed_unbound_after_the_resource_line(string item, string line)
    {
        mWorld.Host.ExpectLog(line);
        var id = AvatarWorld.Create(item);

        var avatar = Avatar(id);
        Assert.True(id > 0);
        Assert.False(avatar.mInited);
        Assert.Null(avatar.mRoot);
        Assert.Contains(mWorld.Host.LogEntries, e => e.Text.Contains(line, StringComparison.Ordinal));
        // commands and frames find nothing to act on
        AvatarWorld.Post(MsgType.AvatarPose, p => { p.mIntParam1 = id; p.mPosParam1 = Vector3.One; });
        mWorld.Host.Step(3);
        // The pose message asked for (1, 1, 1), but without a root there is nowhere to keep it,
        // and the getters fall back to zero and identity.
        Assert.Equal(Vector3.Zero, avatar.GetPosition());
        Assert.Equal(Quaternion.Identity, AvatarWorld.Avatars.GetAvatarRotation(id));
    }

    [Fact]
    public void Head_look_at_is_on_for_a_player_avatar_and_off_for_a_preview()
    {
        var player = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT, headIK: true));
        var preview = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT, headIK: false));

        Assert.True(player.mHeadLookAt!.mEnable);
        Assert.False(preview.mHeadLookAt!.mEnable);
        Assert.NotNull(player.mIKCtrlRightHand);
        // The hand component is added at creation but stays off until a hand message enables it;
        // head look-at follows the headIK argument at once.
        Assert.False(player.mIKCtrlRightHand!.mEnable);
        Assert.Same(player.mRoot!.GetComponent<Lumio.Engine.Vrm.VrmLookAtHead>(), player.mEyeLookAt);
        Assert.Same(player.mRoot.GetComponent<Lumio.Engine.Animation.Animator>(), player.mAvatarAnimator!.mAnimators[0]);
    }

    [Fact]
    public void Commands_reach_only_the_avatar_with_their_id()
    {
        var a = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT));
        var b = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        // The four messages go to b alone. Checking a afterwards matters because a handler that
        // ignored the id would still satisfy the checks on b.
        AvatarWorld.Post(MsgType.AvatarPose, p => { p.mIntParam1 = b.mInstanceID; p.mPosParam1 = new(1, 0, 2); p.mRotateParam1 = turn; });
        AvatarWorld.Post(MsgType.AvatarHeadLook, p => { p.mIntParam1 = b.mInstanceID; p.mPosParam1 = new(1, 1, 5); });
        AvatarWorld.Post(MsgType.AvatarHandIK, p => { p.mIntParam1 = b.mInstanceID; p.mBoolParam1 = true; p.mPosParam1 = new(1, 1, 3); p.mRotateParam1 = turn; });
        AvatarWorld.Post(MsgType.AvatarEyeLook, p => { p.mIntParam1 = b.mInstanceID; p.mPosParam1 = new(0, 1, 9); });

        Assert.Equal(new Vector3(1, 0, 2), b.GetPosition());
        Assert.Equal(turn, b.GetRotation());
        Assert.Equal(new Vector3(1, 1, 5), b.mHeadLookAt!.mTargetPos);
        Assert.True(b.mIKCtrlRightHand!.mEnable);
        Assert.Equal(new Vector3(1, 1, 3), b.mIKCtrlRightHand.mTargetPos);
        Assert.True(b.mEyeLookAt!.HasTarget);
        Assert.Equal(Vector3.Zero, a.GetPosition());
        Assert.Equal(Vector3.Zero, a.mHeadLookAt!.mTargetPos);
        Assert.False(a.mIKCtrlRightHand!.mEnable);
        Assert.False(a.mEyeLookAt!.HasTarget);
    }

    [Fact]
    public void Objects_attach_to_a_child_path_and_to_a_humanoid_bone_at_the_given_local_pose()
    {
        var avatar = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT));
        var hat = new GameObject("Hat");
        hat.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        // The path is relative to the avatar's root. This message carries no position, so the hat
        // must keep the local offset of 0.2 it had before.
        AvatarWorld.Post(MsgType.AvatarAttachObject, p => { p.mIntParam1 = avatar.mInstanceID; p.mEngineObjectParam1 = hat; p.mStringParam2 = "Hips/Spine"; });
        Assert.Equal("Spine", hat.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(0, 0.2f, 0), hat.Transform.LocalPosition);

        var cup = new GameObject("Cup");
        AvatarWorld.Post(MsgType.AvatarBoneAttachObject, p =>
        {
            // Here the bone is given as the HumanBodyBones number, and the local position comes
            // from the message, not from the object.
            p.mIntParam1 = avatar.mInstanceID;
            p.mEngineObjectParam1 = cup;
            p.mIntParam2 = (int)Lumio.Engine.Animation.HumanBodyBones.RightHand;
            p.mPosParam1 = new Vector3(0.01f, 0.02f, 0.03f);
        });
        Assert.Equal("RightHand", cup.Transform.Parent!.GameObject.Name);
        Assert.Equal(new Vector3(0.01f, 0.02f, 0.03f), cup.Transform.LocalPosition);

        var lost = new GameObject("Lost");
        AvatarWorld.Post(MsgType.AvatarAttachObject, p => { p.mIntParam1 = avatar.mInstanceID; p.mEngineObjectParam1 = lost; p.mStringParam2 = "Hips/Tail"; });
        // Neither the missing child nor the number 999 names a place, so the object must stay
        // unparented instead of landing on the root.
        AvatarWorld.Post(MsgType.AvatarBoneAttachObject, p => { p.mIntParam1 = avatar.mInstanceID; p.mEngineObjectParam1 = lost; p.mIntParam2 = 999; });
        Assert.Null(lost.Transform.Parent);
    }

    [Fact]
    public void A_released_avatar_gives_its_model_back_and_a_later_avatar_reuses_it_under_its_own_name()
    {
        var first = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT));
        var model = first.mRoot!.GameObject;
        AvatarWorld.Post(MsgType.ReleaseAvatar, p => p.mIntParam1 = first.mInstanceID);

        Assert.Null(first.mRoot);
        Assert.Null(first.mShadow);
        Assert.False(model.ActiveInHierarchy);
        // The model now lies in the pool and may soon belong to another avatar, so a late message
        // with the old id must not move it.
        AvatarWorld.Post(MsgType.AvatarPose, p => { p.mIntParam1 = first.mInstanceID; p.mPosParam1 = Vector3.One; });
        Assert.NotEqual(Vector3.One, model.Transform.Position);

        var second = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT, "G3"));
        // The same object comes back, so its name has to be rebuilt from the new id and guid.
        Assert.Same(model, second.mRoot!.GameObject);
        Assert.Equal("Avatar_Instance" + second.mInstanceID + "_Res7001_GuidG3_VRMV7_LOD1", model.Name);
        // The components added for the first avatar are still on the model; binding must find them
        // again, since a second copy would run beside the first.
        Assert.Single(model.GetComponents<IKLookAt>());
        Assert.Single(model.GetComponents<AnimCallback>());
    }

    [Fact]
    public void The_module_release_releases_every_avatar()
    {
        var avatar = Avatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT));
        var model = avatar.mRoot!.GameObject;
        AvatarWorld.Avatars.Release();
        Assert.Empty(AvatarWorld.Avatars.mAvatars);
        Assert.Null(avatar.mRoot);
        // After the module's release the model may either be destroyed or wait switched off in the
        // pool; both are accepted, as long as it is no longer shown.
        Assert.True(model.IsDestroyed || !model.ActiveInHierarchy);
    }
}
