using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class PlayersListView : BaseView
{
    /// <summary>The grid the entries are placed in.</summary>
    public RectTransform? mPlayersGroup;
    public PlayerItemMono? mPlayerItem;
    public Button? mClose;

    /// <summary>Each tab has children "On" and "Off" for its selected and unselected look.</summary>
    public Button? mRoomPlayersButton;
    public Button? mFriendsButton;
}
