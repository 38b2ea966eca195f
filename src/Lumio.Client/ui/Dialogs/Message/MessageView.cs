using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class MessageView : BaseView
{
    public Label? mMessageText;

    /// <summary>Slides the toast in; optional.</summary>
    public Tween? mShowTween;
}
