/*
 * Builds the object trees of the two permission dialogs in code and registers each builder under
 * its dialog's template path. A builder creates the controls first, then adds the view component
 * to the root and stores the controls in its fields. BaseController later looks for that component
 * on the root object itself, so it must not sit on a child. The texts given here are initial ones.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using UI.Templates;

namespace UI.PermissionTemplates;

/// <summary>
/// "UIs/PermissionPrompt": a card with a camera-or-microphone badge, the question, and "Don't allow" beside "Allow".
/// "UIs/PermissionSettings": a modal panel with a toggle for the camera and one for the microphone.
/// </summary>
public static class PermissionTemplates
{
    private const float PROMPT_WIDTH = 900;
    private const float SETTINGS_WIDTH = 920;
    private const float SETTINGS_HEIGHT = 880;

    public static void Register()
    {
        // Dialog.GetViewPath asks for "UIs/" plus the enum member's name, so the registered path
        // has to match that, for example "UIs/PermissionPrompt".
        Resources.RegisterTemplate(DialogTemplates.PathOf(DialogType.PermissionPrompt), BuildPrompt);
        Resources.RegisterTemplate(DialogTemplates.PathOf(DialogType.PermissionSettings), BuildSettings);
    }

    public static GameObject BuildPrompt()
    {
        var (root, panel, icon) = ModalKit.BadgeCard("PermissionPrompt", PROMPT_WIDTH, 600, 36, "mIcon");

        var title = UIFactory.Label(panel.Transform, "mTitleText", "Camera", UITheme.HeadingSize, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.SizeDelta = new Vector2(0, 80);
        var text = ModalKit.CardText(panel.Transform, "mMessageText", UITheme.BodySize + 2, UITheme.TextMuted);
        var (deny, allow) = ModalKit.ButtonPair(panel.Transform, PROMPT_WIDTH, ("mDeny", "Don't allow"), ("mAllow", "Allow"));
        var tween = ModalKit.CardEntrance(panel);

        var view = root.GameObject.AddComponent<PermissionPromptView>();
        // Replaces BaseView's default of Camera; BaseController reads this value when the view
        // loads to choose the safe area it is attached to.
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mTitleText = title;
        view.mMessageText = text;
        view.mIcon = icon;
        view.mAllow = allow;
        view.mDeny = deny;
        view.mShowTween = tween;
        return root.GameObject;
    }

    public static GameObject BuildSettings()
    {
        // The root is created without a parent, since BaseController attaches the loaded instance
        // to a canvas.
        var host = UIFactory.Create("PermissionSettings", null);
        host.Stretch();
        var panel = UIFactory.ModalPanel(host, "Modal", "Permissions", new Vector2(SETTINGS_WIDTH, SETTINGS_HEIGHT), out var close);
        var root = host.GameObject;
        // ModalPanel makes the heading itself, so it is found by its child name "Title". The
        // lookup has to come before the rename, and a missing child or label would throw here.
        var title = panel.Transform.Find("Title")!.GameObject.GetComponent<Label>()!;
        title.GameObject.Name = "mTitleText";
        close!.GameObject.Name = "mClose";

        var body = UIFactory.Create("Body", panel.Transform);
        // The side insets of PanelPadding + 8 reappear in the widths of the Done button and the
        // toggle rows; change them together.
        body.Stretch(UITheme.PanelPadding + 8, UIFactory.ModalTitleHeight + 10, UITheme.PanelPadding + 8, UITheme.PanelPadding);
        var column = body.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 36;

        var hint = UIFactory.Label(body, "mHintText", "", UITheme.BodySize, UITheme.TextMuted, TextAnchor.MiddleLeft);
        hint.RectTransform.SizeDelta = new Vector2(0, 110);
        var camera = Row(body, "mCamera", "Camera");
        var microphone = Row(body, "mMicrophone", "Microphone");
        var note = UIFactory.Label(body, "mMicrophoneNote", "", UITheme.CaptionSize + 2, UITheme.Danger, TextAnchor.MiddleLeft);
        note.RectTransform.SizeDelta = new Vector2(0, 90);

        var done = UIFactory.Button(body, "mDone", "Done", ButtonStyle.Primary, UIIcons.Check);
        // Panel width less both side insets: a padding of 32 would give 920 - 2 * 40 = 840.
        done.RectTransform.SizeDelta = new Vector2(SETTINGS_WIDTH - 2 * (UITheme.PanelPadding + 8), UITheme.ButtonHeight);

        var view = root.AddComponent<PermissionSettingsView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mTitleText = title;
        view.mHintText = hint;
        view.mCamera = camera;
        view.mMicrophone = microphone;
        view.mMicrophoneNote = note;
        view.mClose = close;
        view.mDone = done;
        return root;
    }

    private static Toggle Row(Transform parent, string name, string text)
    {
        var toggle = UIFactory.Toggle(parent, name, text);
        toggle.GetComponent<RectTransform>()!.SizeDelta = new Vector2(SETTINGS_WIDTH - 2 * (UITheme.PanelPadding + 8), 96);
        return toggle;
    }
}
