/*
 * Holds the name field, placeholder and buttons that NameSettingController uses.
 */
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class NameSettingView : BaseView
{
    public InputField? mDisplayName;
    public Button? mOK;
    public Button? mClose;
    public Label? mPlaceHolder;
}
