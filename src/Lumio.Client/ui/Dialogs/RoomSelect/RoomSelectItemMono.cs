using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;
using Lumio.RoomNet.Client;
using Msg;

namespace UI;

/// <summary>One row of the room list: the room's name, how full it is, and a join button.</summary>
public sealed class RoomSelectItemMono : Behaviour
{
    /// <summary>The room property that holds the display name the creator gave.</summary>
    public const string ROOM_NAME_PROPERTY = "n";

    public Label? mRoomName;
    public Label? mPlayerNumber;
    public Button? mJoin;
    public GameObject? mRoot;

    [NoCopyOnInstantiate]
    public RoomInfo? mRoomInfo;

    /// <summary>Shown for a room whose creator gave no name; a reused row must not keep the last room's.</summary>
    public string mDefaultRoomName = string.Empty;

    [NoCopyOnInstantiate]
    private Action? mOnJoinClick;

    /// <summary>The display name from the room property "n", or none when it is not a non-empty text.</summary>
    public static string? GetRoomName(RoomInfo room) =>
        room.CustomProperties.GetValueOrDefault(ROOM_NAME_PROPERTY) is string { Length: > 0 } name ? name : null;

    public void SetItemData(RoomInfo? info)
    {
        mRoomInfo = info;
        if (mRoot is null)
            return;
        if (info is null)
        {
            mRoot.SetActive(false);
            return;
        }
        mRoot.SetActive(true);
        LuTools.SetText(mRoomName, GetRoomName(info) ?? mDefaultRoomName);
        if (mPlayerNumber is not null)
            mPlayerNumber.Text = info.PlayerCount + "/" + info.MaxPlayers;
    }

    protected override void OnEnable()
    {
        mOnJoinClick ??= OnJoinClick;
        LuTools.BindUI(mJoin, mOnJoinClick);
    }

    protected override void OnDisable() => LuTools.UnBindUI(mJoin, mOnJoinClick);

    protected override void Update()
    {
        if (mJoin is not null)
            mJoin.Interactable = mRoomInfo is { RemovedFromList: false };
    }

    private void OnJoinClick()
    {
        if (mRoomInfo is null)
            return;
        var para = LuTools.GetMsgParam();
        if (para is null)
            return;
        para.mStringParam1 = mRoomInfo.Name;
        LuTools.BoardcastEvent(MsgType.JoinSpecificRoom, para);
    }
}
