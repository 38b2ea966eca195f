using Lumio.Engine.Objects;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class LocalicationView : BaseView
{
    public Button? mCloseBtn;

    /// <summary>The template of one language row, kept inactive in the view.</summary>
    public LocalicationItem? mLocalicationItem;

    /// <summary>Where the rows go.</summary>
    public Transform? mContent;

    /// <summary>Pops the panel in; optional.</summary>
    public Tween? mShowTween;
}
