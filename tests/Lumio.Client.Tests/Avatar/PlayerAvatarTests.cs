/*
 * Checks how a player's stored choice becomes an avatar, how that avatar follows the player's
 * record, and when it is replaced or removed. StoreAvatar delivers user data by message; the
 * player tests do so before LuPlayer.Init, which then creates the avatar through its avatar
 * component. The instance id held by that component is the key for looking the avatar up in
 * AvatarMgr. The last two tests go without a LuPlayer: one creates a preview directly by message,
 * the other drives AvatarCompt with no record.
 */
using System.Numerics;
using Lumio.Backend.Contracts;
using Lumio.Engine.Objects;
using LuAvatars;
using LuPlayer;
using Msg;

namespace Lumio.Client.Tests.Avatar;

public sealed class PlayerAvatarTests : IDisposable
{
    private readonly AvatarWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    /// <summary>
    /// The value is an avatar id from the model table, not a model name. Records share one
    /// timestamp, so a second call for the same player counts as a change by its value and not by
    /// being newer.
    /// </summary>
    private static void StoreAvatar(string guid, string avatar)
        => AvatarWorld.Post(MsgType.PlayerCombinedInfoResult, p =>
        {
            p.mStringParam1 = guid;
            p.mSystemObjectParam1 = new CombinedInfo(guid, null, new Dictionary<string, UserDataRecord>
            {
                ["Avatar"] = new(avatar, DateTimeOffset.UnixEpoch, UserDataPermission.Public),
                ["Prop"] = new("8001", DateTimeOffset.UnixEpoch, UserDataPermission.Public),
            }, null);
        });

    /// <summary>
    /// Sets the player type and no GUID. The avatar is still expected under ME, which is the GUID
    /// that the world's identity returns.
    /// </summary>
    private static PlayerInfo MainRecord()
    {
        var info = new GameObject("Record").AddComponent<PlayerInfo>();
        info.mPlayerType = PlayerType.MainPlayer;
        return info;
    }

    [Fact]
    public void A_player_shows_its_chosen_avatar_at_level_1_with_head_look_at_on_its_own_layer()
    {
        StoreAvatar(AvatarWorld.ME, AvatarWorld.HAND_BUILT);
        var player = new LuPlayer.LuPlayer();
        player.Init(MainRecord());

        var avatar = AvatarWorld.Avatars.GetAvatar(player.mAvatarComp.mAvatarInstanceID)!;
        Assert.Equal(AVATAR_LOD_LEVEL.LOD1, avatar.mLODLevel);
        Assert.True(avatar.mEnableHeadIK);
        Assert.True(avatar.mHeadLookAt!.mEnable);
        Assert.Equal(Layers.NameToLayer("MainPlayer"), avatar.mRoot!.GameObject.Layer);
        Assert.Equal(AvatarWorld.ME, avatar.mGUID);
        player.Release();
        Assert.Empty(AvatarWorld.Avatars.mAvatars);
    }

    [Fact]
    public void Every_frame_the_avatar_stands_on_the_records_ground_point_facing_its_yaw_and_looking_ahead()
    {
        StoreAvatar(AvatarWorld.ME, AvatarWorld.HAND_BUILT);
        var info = MainRecord();
        var player = new LuPlayer.LuPlayer();
        player.Init(info);
        var avatar = AvatarWorld.Avatars.GetAvatar(player.mAvatarComp.mAvatarInstanceID)!;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The record's rotation combines both turns: the body is expected to take the yaw alone,
        // while the pitch shows up in the look target.
        var pitch = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        info.mPosition = new Vector3(2, 1.5f, 3);
        info.mRotate = yaw * pitch;

        player.Update(0.02f);
        player.Update(0.02f);

        // The record's height of 1.5 is dropped, so the avatar stands at y = 0.
        Assert.Equal(new Vector3(2, 0, 3), avatar.GetPosition());
        Assert.True(Quaternion.Dot(yaw, avatar.GetRotation()) > 0.9999f);
        // The look target starts at half the record's height, 1.5 / 2 = 0.75, and goes one unit
        // along the full rotation. Pitch is applied first and yaw second, which gives roughly
        // (2.96, 0.45, 3).
        var expectedLook = new Vector3(2, 0.75f, 3) + Vector3.Transform(Vector3.UnitZ, yaw * pitch);
        Assert.True(Vector3.Distance(expectedLook, avatar.mHeadLookAt!.mTargetPos) < 1e-5f);
        player.Release();
    }

    [Fact]
    public void A_data_update_for_someone_else_changes_nothing_and_one_that_keeps_the_avatar_does_not_recreate_it()
    {
        StoreAvatar(AvatarWorld.ME, AvatarWorld.HAND_BUILT);
        var player = new LuPlayer.LuPlayer();
        player.Init(MainRecord());
        var id = player.mAvatarComp.mAvatarInstanceID;
        mWorld.Spine.Host.Step();

        // Three events that must leave the instance alone: another player's data, a bare update
        // notice, and the same choice stored again. The other player gets a different avatar id,
        // so reacting to it by mistake would show as a new instance.
        StoreAvatar("SOMEONE", AvatarWorld.GENERATED);
        AvatarWorld.Post(MsgType.UserDataUpdate, p => p.mStringParam1 = "");
        StoreAvatar(AvatarWorld.ME, AvatarWorld.HAND_BUILT);

        Assert.Equal(id, player.mAvatarComp.mAvatarInstanceID);
        Assert.Single(AvatarWorld.Avatars.mAvatars);

        // A different choice replaces the avatar: the component holds a new id and the old id no
        // longer resolves.
        StoreAvatar(AvatarWorld.ME, AvatarWorld.GENERATED);
        var changed = player.mAvatarComp.mAvatarInstanceID;
        Assert.NotEqual(id, changed);
        Assert.Null(AvatarWorld.Avatars.GetAvatar(id));
        Assert.Equal("0001", AvatarWorld.Avatars.GetAvatar(changed)!.GetResID());
        player.Release();
    }

    [Fact]
    public void A_preview_has_head_look_at_off_and_follows_its_anchor()
    {
        var anchor = new GameObject("Anchor");
        anchor.Transform.Position = new Vector3(0, 2, 0);
        var id = AvatarWorld.Create(AvatarWorld.HAND_BUILT, "", headIK: false);
        AvatarWorld.Post(MsgType.AvatarSetParent, p => { p.mIntParam1 = id; p.mEngineObjectParam1 = anchor.Transform; });
        var avatar = AvatarWorld.Avatars.GetAvatar(id)!;
        Assert.False(avatar.mHeadLookAt!.mEnable);
        // No frame is stepped in between, so setting the parent has to move the avatar at once.
        Assert.Equal(new Vector3(0, 2, 0), avatar.GetPosition());
    }

    [Fact]
    public void A_driver_without_a_record_creates_nothing_and_releases_nothing()
    {
        // This avatar acts as a witness: the driver without a record must neither add to the list
        // nor release an instance that it did not create.
        var other = AvatarWorld.Create(AvatarWorld.HAND_BUILT);
        var driver = new AvatarCompt();
        driver.Init(null, AvatarAnimatorType.Locomotions);
        driver.SetAvatar(AvatarWorld.HAND_BUILT);
        driver.Update(0.02f);
        driver.Release();
        Assert.Equal([other], AvatarWorld.Avatars.mAvatars.Select(a => a.mInstanceID));
    }
}
