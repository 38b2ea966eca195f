/*
 * Holds the widgets ChatHistoryController fills; mItem is the template for the pooled rows it
 * places under mItemGroup.
 */
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class ChatHistoryView : BaseView
{
    public Button? mClose;
    public ScrollRect? mScroll;
    public Transform? mItemGroup;
    public ChatHistoryItemMono? mItem;
    public Label? mEmptyText;
}
