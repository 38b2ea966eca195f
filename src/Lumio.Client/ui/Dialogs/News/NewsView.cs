/*
 * Holds the close button, list parent and row template for NewsController.
 */
using Lumio.Engine.Objects;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class NewsView : BaseView
{
    public Button? mCloseBtn;
    public Transform? mParent;
    public NewsItemMono? mItem;
}
