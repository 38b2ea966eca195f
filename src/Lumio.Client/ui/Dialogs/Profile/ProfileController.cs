/*
 * Shows one user's profile and turns its buttons into broadcast messages. Init stores the GUID
 * from the message parameter, asks for profile or user data that is not held yet, and draws what
 * there is. Later messages about the shown user or the local user go through OnRefresh, which
 * reloads the model and draws again with InitProfile. Buttons and their actions sit in one table,
 * mBindings, which binding and unbinding both walk. Other code comes in through Open, which
 * broadcasts an OpenDialog message with the GUID in the field that Init reads.
 */
using Friend;
using Lumio.Client;
using Lumio.Engine.Assets;
using LuPlayer;
using Msg;
using Profile;
using UserData;

namespace UI;

/// <summary>
/// One user's profile: name, place, portrait, a live model of the avatar and the actions that apply to
/// that user; shown again whenever the data behind it changes.
/// </summary>
public sealed class ProfileController : BaseController<ProfileModel, ProfileView>
{
    /// <summary>
    /// The button is held as a function because the table is filled in the constructor, while mView
    /// is to be looked up at bind time. The action is stored so that unbinding passes the same
    /// delegate that was bound.
    /// </summary>
    private readonly List<(Func<Lumio.Engine.UI.Widgets.Button?> Button, Action Action)> mBindings = [];
    private readonly SetPortraitDelegate mSetPortrait;
    private readonly PreviewAvatar mPreviewAvatar;
    private readonly EngineObjCallback mOnAvatarPictureLoaded;
    private readonly EventListenerDeletate mOnRefresh;

    public ProfileController()
    {
        mSetPortrait = tex => mView?.SetPortrait(tex);
        mPreviewAvatar = new PreviewAvatar(() => mView?.mAvatarParent);
        // A result that is not a Texture2D becomes null, which leaves the picture empty.
        mOnAvatarPictureLoaded = res => mView?.SetAvatarPicture(res as Texture2D);
        mOnRefresh = OnRefresh;
        // The GUID is read from the model at the click, so one action serves whichever user is
        // shown then.
        mBindings.Add((() => mView?.mJoin, () => PostForUser(MsgType.JoinFriendRoom, mModel.mGuid)));
        mBindings.Add((() => mView?.mAdd, () => PostForUser(MsgType.AddFriend, mModel.mGuid)));
        mBindings.Add((() => mView?.mRemove, () => PostForUser(MsgType.RemoveFriend, mModel.mGuid)));
        mBindings.Add((() => mView?.mMute, () => PostForUser(MsgType.AddMutePlayer, mModel.mGuid)));
        mBindings.Add((() => mView?.mUnMute, () => PostForUser(MsgType.RemoveMutePlayer, mModel.mGuid)));
        // The two filter messages carry the avatar's resource ID, not the user's GUID.
        mBindings.Add((() => mView?.mAvatarFilter, () => PostForUser(MsgType.AddFilterItem, mModel.mAvatarResID)));
        mBindings.Add((() => mView?.mAvatarUnFilter, () => PostForUser(MsgType.RemoveFilterItem, mModel.mAvatarResID)));
        mBindings.Add((() => mView?.mNameSetting, static () => LuTools.OpenDialog(DialogType.NameSetting)));
        mBindings.Add((() => mView?.mCloseBtn, static () => LuTools.CloseDialog(DialogType.Profile)));
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.FriendsStatusUpdated, mOnRefresh);
        AddEventCallback(MsgType.UserDataUpdate, mOnRefresh);
        AddEventCallback(MsgType.FriendsInfoUpdated, mOnRefresh);
        AddEventCallback(MsgType.ProfileUpdate, mOnRefresh);
    }

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Without a parameter the GUID is empty, and RequestMissingData then asks for nothing.
        var guid = para?.mStringParam1 ?? string.Empty;
        mModel.Init(guid);
        RequestMissingData(guid);
        InitProfile();
    }

    public override void BindCallbacks()
    {
        base.BindCallbacks();
        foreach (var (button, action) in mBindings)
            LuTools.BindUI(button(), action);
    }

    public override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        foreach (var (button, action) in mBindings)
            LuTools.UnBindUI(button(), action);
    }

    public override void Release()
    {
        base.Release();
        // The preview is made by this controller and not by the view, so it is released with the
        // controller.
        mPreviewAvatar.Release();
    }

    /// <summary>A user met for the first time has no profile or user data here yet; their arrival refreshes the page.</summary>
    private static void RequestMissingData(string guid)
    {
        if (guid.Length == 0)
            return;
        if (ProfileMgr.Inst() is { } profile && profile.GetProfile(guid) is null)
            profile.RequestProfile(guid);
        if (UserDataMgr.Inst() is { } userData && !userData.HasUserData(guid))
            userData.RequestUserData(guid);
    }

    private void OnRefresh(MsgParam para)
    {
        // The local user's updates count too, because the mute state is looked up under the local
        // GUID. If A looks at B's profile, messages for A or B redraw it and one for C is ignored.
        if (para.mStringParam1 != mModel.mGuid && para.mStringParam1 != LuTools.GetMyGuid())
            return;
        mModel.Init(mModel.mGuid);
        InitProfile();
    }

    public void InitProfile()
    {
        if (mView is not { } view)
            return;
        view.SetName(mModel.mName);
        view.SetGeographicalPosition(mModel.mGeographicalPosition);
        LuTools.LoadPortrait(mModel.mPortrait, mSetPortrait);

        // The filtered ID decides which model and picture are displayed. The unfiltered
        // mAvatarResID further down decides the filter buttons, the banned mark and the ID text,
        // so the two must not be swapped.
        var filteredId = mModel.GetFilteredAvatarID();
        mPreviewAvatar.Replace(filteredId);
        // Copied after Replace, so that the model follows the preview as it is now.
        mModel.mAvatarInstanceID = mPreviewAvatar.mAvatarInstanceID;
        // Cleared before the request, so the previous avatar's picture does not stay while the new
        // one loads or when the filtered ID is empty.
        view.SetAvatarPicture(null);
        if (filteredId.Length > 0)
            LuTools.RequestRes(AvatarModel.AVATAR_PREVIEW_PATH + filteredId, false, mOnAvatarPictureLoaded);

        var resId = mModel.mAvatarResID;
        var filtered = UserDataMgr.Inst()?.IsItemFiltered(resId) ?? false;
        // The second argument hides both filter buttons: it is true for the default avatar and for
        // an empty ID.
        view.SetAvatarFiltered(filtered, resId == UserDataMgr.DEFAULT_AVATAR || resId.Length == 0);
        view.SetAvatarBanned(resId.Length > 0 && LuTools.IsFilteredOrBanned(resId));
        view.SetAvatarID(resId);

        var mine = mModel.IsMine();
        view.SetIsMuted(UserDataMgr.Inst()?.IsPlayerMuted(LuTools.GetMyGuid(), mModel.mGuid) ?? false, mine);
        view.SetIsFriend(FriendMgr.Inst()?.IsFriend(mModel.mGuid) ?? false, mine);
        // The null test binds tighter than ??, so FriendMgr's answer is taken whenever that
        // manager exists. Only without it does having a player record in the room count as online.
        view.SetOnline(FriendMgr.Inst()?.isOnLine(mModel.mGuid) ?? PlayerMgr.Inst()?.GetPlayerInfo(mModel.mGuid) is not null);
        // Joining is offered only while the user has no player record in the current room.
        view.SetJoinInterable(PlayerMgr.Inst()?.GetPlayerInfo(mModel.mGuid) is null);
    }

    /// <summary>Opens the profile of <paramref name="guid"/>, as list entries and name tags do.</summary>
    public static void Open(string guid)
    {
        if (string.IsNullOrEmpty(guid))
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mIntParam1 = (int)DialogType.Profile;
        para.mStringParam1 = guid;
        LuTools.BoardcastEvent(MsgType.OpenDialog, para);
    }

    /// <summary>
    /// Puts the user's GUID or the avatar's ID in the string parameter and broadcasts it. If no
    /// parameter object is available, nothing is sent.
    /// </summary>
    private static void PostForUser(MsgType type, string id)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = id;
        LuTools.BoardcastEvent(type, para);
    }
}
