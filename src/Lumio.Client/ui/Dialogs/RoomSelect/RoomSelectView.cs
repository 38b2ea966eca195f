using Lumio.Engine;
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
