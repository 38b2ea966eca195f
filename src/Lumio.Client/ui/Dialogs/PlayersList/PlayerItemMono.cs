/*
 * Shows one person in the players list and turns presses on the row into events. Init stores the
 * guid and sets the labels, the portrait and which buttons show; OnEnable and OnDisable bind and
 * unbind the buttons. The actions read mGuid when pressed, so a row can be given to another person
 * without binding again. Friend and mute presses only broadcast a request and leave the row as it
 * is until Init runs again.
 */
using Friend;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using LuPlayer;
using Msg;
using Profile;
using UserData;

namespace UI;

/// <summary>One person in the players list: portrait, name, online and friend state, and what can be done about them.</summary>
public sealed class PlayerItemMono : Behaviour
{
    public RawImage? mPortraitRawImage;
    public Button? mPortraitBtn;
    public Label? mNameText;
    public GameObject? mOnLine;
    public GameObject? mOffLine;
    public Button? mJoin;
    public Image? mJoinImg;
    public Button? mAdd;
    public Button? mRemove;
    public Button? mMute;
    public GameObject? mMutedRoot;
    public Button? mUnMute;
    public GameObject? mStrangerRoot;
    public GameObject? mAppFriendRoot;

    [NoCopyOnInstantiate] public string mGuid = string.Empty;
    [NoCopyOnInstantiate] public string mName = string.Empty;

    /// <summary>
    /// Built on the first enable and kept, so OnDisable unbinds exactly the delegates that were
    /// bound.
    /// </summary>
    [NoCopyOnInstantiate] private List<(Button? Button, Action Action)>? mBindings;
    [NoCopyOnInstantiate] private SetPortraitDelegate? mSetPortrait;

    public void Init(string guid, bool online)
    {
        // With one of these widgets missing, Init stops before touching anything, so the row keeps
        // its previous guid and look. The remaining widgets are optional.
        if (mPortraitRawImage is null || mNameText is null || mOnLine is null || mOffLine is null || mStrangerRoot is null
            || mAppFriendRoot is null || mJoin is null || mJoinImg is null)
            return;
        mGuid = guid;
        mName = ProfileMgr.Inst()?.GetDisplayName(guid) ?? string.Empty;
        mNameText.Text = mName;
        mOnLine.SetActive(online);
        mOffLine.SetActive(!online);

        // Without a friend manager the person counts as a stranger.
        var friend = FriendMgr.Inst()?.IsFriend(guid) ?? false;
        mAppFriendRoot.SetActive(friend);
        mStrangerRoot.SetActive(!friend);

        var self = guid == LuTools.GetMyGuid();
        // One's own row offers neither joining nor adding; a friend's row keeps join but hides
        // add.
        mJoin.GameObject.SetActive(!self);
        LuTools.SetObjActive(mAdd, !self && !friend);

        var muted = UserDataMgr.Inst()?.IsPlayerMuted(LuTools.GetMyGuid(), guid) ?? false;
        if (mMute is not null && mMutedRoot is not null)
        {
            // At most one of the two shows: a muted person gets mMutedRoot, an unmuted one mMute,
            // and one's own row neither.
            mMute.GameObject.SetActive(!self && !muted);
            mMutedRoot.SetActive(muted && !self);
        }

        // Emptied first, so a reused row does not show the previous person's picture while the new
        // one loads.
        mPortraitRawImage.Texture = null;
        mSetPortrait ??= tex =>
        {
            if (mPortraitRawImage is not null)
                mPortraitRawImage.Texture = tex;
        };
        LuTools.LoadPortrait(ProfileMgr.Inst()?.GetPortrait(guid), mSetPortrait);
    }

    protected override void OnEnable()
    {
        mBindings ??=
        [
            (mAdd, () => Post(MsgType.AddFriend)),
            (mRemove, () => Post(MsgType.RemoveFriend)),
            (mMute, () => Post(MsgType.AddMutePlayer)),
            (mUnMute, () => Post(MsgType.RemoveMutePlayer)),
            (mPortraitBtn, OnPortraitClick),
            (mJoin, OnJoinClick),
        ];
        foreach (var (button, action) in mBindings)
            LuTools.BindUI(button, action);
    }

    protected override void OnDisable()
    {
        if (mBindings is null)
            return;
        foreach (var (button, action) in mBindings)
            LuTools.UnBindUI(button, action);
    }

    /// <summary>
    /// Sends the row's guid with the given event; when no parameter object is available the press
    /// has no effect.
    /// </summary>
    private void Post(MsgType type)
    {
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = mGuid;
        LuTools.BoardcastEvent(type, para);
    }

    private void OnPortraitClick() => ProfileController.Open(mGuid);

    private void OnJoinClick()
    {
        // The list closes first, even if nothing can be joined. The guid is still read afterwards,
        // so code that runs on closing must not clear it.
        LuTools.CloseDialog(DialogType.PlayersList);
        if (mGuid.Length == 0)
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        // Someone with a player record here is jumped to directly through its transform; anyone
        // else is joined by guid through their room.
        if (PlayerMgr.Inst()?.GetPlayerInfo(mGuid) is { } record)
        {
            para.mEngineObjectParam1 = record.Transform;
            para.mBoolParam1 = true;
            LuTools.BoardcastEvent(MsgType.ARJumpTo, para);
            /// <summary>
            /// Ends here so that the same parameter object is not broadcast a second time as a join
            /// request.
            /// </summary>
            return;
        }
        para.mStringParam1 = mGuid;
        LuTools.BoardcastEvent(MsgType.JoinFriendRoom, para);
    }
}
