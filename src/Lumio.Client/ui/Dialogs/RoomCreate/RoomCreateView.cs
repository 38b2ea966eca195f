using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class RoomCreateView : BaseView
{
    /// <summary>The largest room; the size list offers it first, then one fewer per row.</summary>
    public const byte MAX_PLAYER_NUMBER = 6;

    public Label? mRoomNamePlaceHolder;
    public InputField? mRoomName;
    public Dropdown? mMaxPlayerNumber;
    public OnOffSwapper? mPrivateRoom;
    public Button? mConfirm;
    public Button? mClose;
}
