/*
 * Holds the sign-in screen's widgets. EntryController tolerates missing ones, though without
 * mToggleTerm it refuses every sign-in.
 */
using Lumio.Engine.UI;
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class EntryView : BaseView
{
    public Button? mLoginWithFacebook;
    public Button? mLoginWithTwitter;
    public Button? mLoginWithDeviceID;
    public Button? mSelectLanguage;
    public Label? mSelectedLanguage;
    public Toggle? mToggleTerm;
    public Label? mTermText;
    public Label? mVersion;
}
