/*
 * Holds the input fields and buttons that LoginController fills, reads and binds.
 */
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class LoginView : BaseView
{
    public InputField? mUserName;
    public InputField? mPassword;
    public Button? mLogin;
    public Button? mSignUp;
    public Button? mClose;
    public Button? mSelectLanguage;
}
