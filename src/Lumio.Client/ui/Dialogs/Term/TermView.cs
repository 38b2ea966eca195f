/*
 * Holds the close button that TermController binds.
 */
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class TermView : BaseView
{
    public Button? mCloseBtn;
}
