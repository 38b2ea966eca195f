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
    private const float BADGE_SIZE = 150;
    private const float SETTINGS_WIDTH = 920;
    private const float SETTINGS_HEIGHT = 880;

    public static void Register()
    {
        Resources.RegisterTemplate(DialogTemplates.PathOf(DialogType.PermissionPrompt), BuildPrompt);
        Resources.RegisterTemplate(DialogTemplates.PathOf(DialogType.PermissionSettings), BuildSettings);
    }

    public static GameObject BuildPrompt()
    {
        var root = UIFactory.Create("PermissionPrompt", null);
        root.Stretch();
        UIFactory.Blocker(root);

        var panel = UIFactory.Panel(root, "Panel");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PROMPT_WIDTH, 600));
        var column = panel.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new UIPadding(UITheme.PanelPadding + 8, BADGE_SIZE / 2 + 40, UITheme.PanelPadding + 8, UITheme.PanelPadding);
        column.Spacing = 36;
        column.FitContent = true;

        var badge = UIFactory.Panel(panel.Transform, "Badge", UITheme.Primary, BADGE_SIZE / 2);
        badge.OutlineColor = UITheme.Surface;
        badge.OutlineWidth = 10;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(BADGE_SIZE, BADGE_SIZE), new Vector2(0, -BADGE_SIZE / 2 + 20));
        badge.GameObject.AddComponent<LayoutIgnore>();
        var icon = UIFactory.Icon(badge.Transform, "mIcon", UIIcons.Info, UITheme.TextOnPrimary);
        icon.RectTransform.Stretch(38, 38, 38, 38);

        var title = UIFactory.Label(panel.Transform, "mTitleText", "Camera", UITheme.HeadingSize, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.SizeDelta = new Vector2(0, 80);
        var text = UIFactory.Label(panel.Transform, "mMessageText", "", UITheme.BodySize + 2, UITheme.TextMuted, TextAnchor.MiddleCenter);
        text.LineSpacing = 1.15f;
        text.GameObject.AddComponent<ContentSizeFitter>().MinHeight = 120;

        var buttons = UIFactory.Create("Buttons", panel.Transform);
        buttons.SizeDelta = new Vector2(0, UITheme.ButtonHeight);
        var row = buttons.GameObject.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = UITheme.Gap;
        row.ChildAlignment = TextAnchor.MiddleCenter;
        var buttonWidth = (PROMPT_WIDTH - 2 * (UITheme.PanelPadding + 8) - UITheme.Gap) / 2;
        var deny = UIFactory.Button(buttons, "mDeny", "Don't allow", ButtonStyle.Secondary, UIIcons.Close);
        deny.RectTransform.SizeDelta = new Vector2(buttonWidth, UITheme.ButtonHeight);
        var allow = UIFactory.Button(buttons, "mAllow", "Allow", ButtonStyle.Primary, UIIcons.Check);
        allow.RectTransform.SizeDelta = new Vector2(buttonWidth, UITheme.ButtonHeight);

        panel.GameObject.AddComponent<CanvasGroup>();
        var tween = UIFactory.SlideIn(panel.GameObject, new Vector2(0, 70), Vector2.Zero, 0.24f);

        var view = root.GameObject.AddComponent<PermissionPromptView>();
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
        var host = UIFactory.Create("PermissionSettings", null);
        host.Stretch();
        var panel = UIFactory.ModalPanel(host, "Modal", "Permissions", new Vector2(SETTINGS_WIDTH, SETTINGS_HEIGHT), out var close);
        var root = host.GameObject;
        var title = panel.Transform.Find("Title")!.GameObject.GetComponent<Label>()!;
        title.GameObject.Name = "mTitleText";
        close!.GameObject.Name = "mClose";

        var body = UIFactory.Create("Body", panel.Transform);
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
