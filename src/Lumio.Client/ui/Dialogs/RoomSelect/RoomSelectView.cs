/*
 * Holds the room list's widgets, including the row template whose name RoomSelectController uses
 * to request rows.
 */
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class RoomSelectView : BaseView
{
    public ListView? mLoopListView;
    public RoomSelectItemMono? mRoomSelectItem;
    public Dropdown? mSortOption;
    public Button? mClose;
    public GameObject? mNoRoomTip;
}
