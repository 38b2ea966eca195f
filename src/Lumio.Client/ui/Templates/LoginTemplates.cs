/*
 * Builds the sign-in, sign-up and display name dialogs on the shared ModalKit frame. Each builder
 * asks for a modal, adds its view to the root and then appends fields and buttons to the column,
 * so the order of the calls is the order on screen. The controls are stored in the view's fields
 * and no click handlers are attached here. The number given to Modal is set per dialog, so adding
 * or removing a row means adjusting it as well.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;

namespace UI.Templates;

/// <summary>"UIs/Login", "UIs/SignUp" and "UIs/NameSetting": modal cards with captioned fields.</summary>
public static class LoginTemplates
{
    /// <summary>
    /// One limit for both user names and display names, applied by the input fields while typing.
    /// </summary>
    public const int NAME_LIMIT = 24;
    public const int PASSWORD_LIMIT = 64;

    public static GameObject BuildLogin()
    {
        var (root, _, column, close) = ModalKit.Modal("Login", "Welcome back", 1110, "mClose");
        var view = root.GameObject.AddComponent<LoginView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mClose = close;
        view.mUserName = ModalKit.Field(column, "mUserName", "User name", "Your user name", limit: NAME_LIMIT);
        view.mPassword = ModalKit.Field(column, "mPassword", "Password", "Your password", password: true, limit: PASSWORD_LIMIT);
        ModalKit.Gap(column, 12);
        view.mLogin = ModalKit.WideButton(column, "mLogin", "Sign in", ButtonStyle.Primary, UIIcons.Forward);
        view.mSignUp = ModalKit.WideButton(column, "mSignUp", "Create an account", ButtonStyle.Secondary, UIIcons.Plus);
        // Made with UIFactory directly and not WideButton, so its height has to be set here; it is
        // 20 lower than the standard button, which marks it as the lesser choice.
        var language = UIFactory.Button(column, "mSelectLanguage", "Language", ButtonStyle.Ghost, UIIcons.Settings);
        language.RectTransform.SizeDelta = new Vector2(0, UITheme.ButtonHeight - 20);
        view.mSelectLanguage = language;
        return root.GameObject;
    }

    public static GameObject BuildSignUp()
    {
        var (root, _, column, close) = ModalKit.Modal("SignUp", "Create an account", 1100, "mClose");
        var view = root.GameObject.AddComponent<SignUpView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mClose = close;
        view.mUserName = ModalKit.Field(column, "mUserName", "User name", "Letters and digits", limit: NAME_LIMIT);
        view.mDisplayName = ModalKit.Field(column, "mDisplayName", "Display name", "How others see you", limit: NAME_LIMIT);
        // The password flag and the limit match those in BuildLogin, so a password that can be
        // entered here can also be entered there in full.
        view.mPassword = ModalKit.Field(column, "mPassword", "Password", "Choose a password", password: true, limit: PASSWORD_LIMIT);
        ModalKit.Gap(column, 12);
        view.mSignUp = ModalKit.WideButton(column, "mSignUp", "Create an account", ButtonStyle.Primary, UIIcons.Check);
        return root.GameObject;
    }

    public static GameObject BuildNameSetting()
    {
        var (root, _, column, close) = ModalKit.Modal("NameSetting", "Display name", 630, "mClose");
        var view = root.GameObject.AddComponent<NameSettingView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mClose = close;
        ModalKit.Paragraph(column, "Hint", "This is the name other people see over your avatar.", UITheme.TextMuted, UITheme.CaptionSize + 2);
        // A bare input field without a caption, since the modal's title already says "Display
        // name". The placeholder is left empty and its label is handed to the view, so the hint
        // can be filled in later.
        var field = UIFactory.InputField(column, "mDisplayName", "", NAME_LIMIT);
        field.RectTransform.SizeDelta = new Vector2(0, UITheme.FieldHeight);
        view.mDisplayName = field;
        // The placeholder is cast because its label properties are needed; a field made with
        // another kind of placeholder would throw here.
        var placeHolder = (Label)field.Placeholder!;
        placeHolder.GameObject.Name = "mPlaceHolder";
        placeHolder.Alignment = TextAnchor.MiddleLeft;
        view.mPlaceHolder = placeHolder;
        ModalKit.Gap(column, 12);
        view.mOK = ModalKit.WideButton(column, "mOK", "OK", ButtonStyle.Primary, UIIcons.Check);
        return root.GameObject;
    }
}
