using LuAvatars;
using Msg;
using UserData;

namespace LuPlayer;

/// <summary>
/// The player object of one participant whose back-end data is ready: advances the participant's record every
/// frame and follows the participant's user data. The avatar and prop drivers join it with their modules.
/// </summary>
public sealed class LuPlayer : MsgListener
{
    public PlayerInfo? mPlayerInfo;
    public AvatarCompt mAvatarComp = new();
    private string mAvatarId = string.Empty;
    private string mPropId = string.Empty;
    public readonly Prop.PropComp mPropComp = new();

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.UserDataUpdate, OnUserDataUpdate);
    }

    public void Init(PlayerInfo info)
    {
        Init();
        mPlayerInfo = info;
        mPropComp.Init(GetGuid());
        mAvatarComp.Init(info, AvatarAnimatorType.Locomotions);
        Refresh();
    }

    public string GetGuid() => mPlayerInfo is { IsDestroyed: false } info ? info.GetGuid() : string.Empty;

    /// <summary>The avatar and prop the participant's user data names; empty until that data is there.</summary>
    public string GetAvatarId() => mAvatarId;

    public string GetPropId() => mPropId;

    public void Refresh()
    {
        var guid = GetGuid();
        var userData = UserDataMgr.Inst();
        if (userData is null || !userData.HasUserData(guid))
            return;
        mAvatarId = userData.GetUserDataString(guid, UserDataType.Avatar);
        mPropId = userData.GetUserDataString(guid, UserDataType.Prop);
        mPropComp.SetProp(mPropId);
        mAvatarComp.SetAvatar(mAvatarId);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mPlayerInfo is { IsDestroyed: false } info)
            info.FrameStep();
        mPropComp.Update(delta);
        mAvatarComp.Update(delta);
    }

    public override void Release()
    {
        base.Release();
        mPropComp.Release();
        mAvatarComp.Release();
    }

    private void OnUserDataUpdate(MsgParam para)
    {
        if (!string.IsNullOrEmpty(para.mStringParam1) && para.mStringParam1 == GetGuid())
            Refresh();
    }
}
