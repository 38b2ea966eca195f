using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class TutorialView : BaseView
{
    public Button? mCloseBtn;
    public Button? mCloseForverBtn;

    /// <summary>Shows the signed-in user's display name in the welcome; optional.</summary>
    public Label? mDisplayName;
}
