using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class MessageBoxView : BaseView
{
    public Label? mMessageText;
    public Button? mOK;
    public Button? mCancal;

    /// <summary>What a box opened without a text shows, so a reused view does not keep an old question.</summary>
    public string mDefaultMessage = string.Empty;

    /// <summary>Pops the panel in; optional.</summary>
    public Tween? mShowTween;
}
