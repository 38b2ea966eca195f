/*
 * Holds the input fields and buttons that SignUpController uses.
 */
using Lumio.Engine.UI.Widgets;

namespace UI;

public sealed class SignUpView : BaseView
{
    public InputField? mUserName;
    public InputField? mDisplayName;
    public InputField? mPassword;
    public Button? mSignUp;
    public Button? mClose;
}
