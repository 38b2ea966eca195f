/*
 * Holds the three buttons that RoomMenuController binds.
 */
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class RoomMenuView : BaseView
{
    public Button? mJoinRandomRoom;
    public Button? mSelectRoom;
    public Button? mCreateRoom;
}
