using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/VoiceInput": the push-to-talk pad in the room's bottom right corner: the round voice button under the
/// hint (the volume bar while held) and the option and chat buttons, and the option card with the two voice lists.
/// </summary>
public static class VoiceInputTemplate
{
    public const float VOICE_SIZE = 230;
    public const float SIDE_SIZE = 132;
    public const float EDGE = 40;
    public const float BOTTOM = 60;
    private const float GAP = 24;
    private const float PILL_WIDTH = 270;
    private const float PILL_HEIGHT = 66;
    private const float CARD_WIDTH = 760;
    private const float CARD_HEIGHT = 560;

    public static readonly string[] SOURCES = ["Male", "Female"];
    public static readonly string[] TARGETS = ["Original", "Female", "Little girl", "Male", "Little boy"];

    private static readonly Vector2 CORNER = new(1, 1);

    /// <summary>The pad keeps to the bottom right corner, so name tags pinned at the bottom edge stay readable.</summary>
    public static GameObject Build()
    {
        var root = UIFactory.Create("VoiceInput", null);
        root.Stretch();
        var view = root.GameObject.AddComponent<VoiceInputView>();
        view.mScreenSapceType = ScreenSapceType.Camera;

        // the control takes the press; its picture inside is what the readiness tints
        var voice = UIFactory.Panel(root, "mVoice", Color.Clear, VOICE_SIZE / 2, shadow: false);
        voice.RectTransform.Place(CORNER, new Vector2(VOICE_SIZE, VOICE_SIZE), new Vector2(-EDGE, -BOTTOM));
        var picture = UIFactory.Panel(voice.Transform, "mVoiceBtnImg", UITheme.Primary, VOICE_SIZE / 2);
        picture.RaycastTarget = false;
        picture.OutlineColor = UITheme.Surface;
        picture.OutlineWidth = 10;
        picture.RectTransform.Stretch();
        var mic = UIFactory.Icon(picture.Transform, "Icon", UIIcons.Mic, UITheme.TextOnPrimary);
        mic.RaycastTarget = false;
        mic.RectTransform.Stretch(VOICE_SIZE * 0.27f, VOICE_SIZE * 0.27f, VOICE_SIZE * 0.27f, VOICE_SIZE * 0.27f);
        view.mVoice = voice.GameObject.AddComponent<PressEventTrigger>();
        view.mVoiceBtnImg = picture;

        // over the button: the hint while idle, the volume bar while held; the option and chat buttons above
        var above = new Vector2(-EDGE - (VOICE_SIZE - PILL_WIDTH) / 2, -BOTTOM - VOICE_SIZE - GAP / 2);
        var column = -EDGE - (VOICE_SIZE - SIDE_SIZE) / 2;
        var first = -BOTTOM - VOICE_SIZE - PILL_HEIGHT - GAP;
        view.mOption = SideButton(root, "mOption", UIIcons.Settings, new Vector2(column, first));
        view.mMsg = SideButton(root, "mMsg", UIIcons.Smile, new Vector2(column, first - GAP - SIDE_SIZE));

        var hint = UIFactory.Panel(root, "Hint", UITheme.Dim, PILL_HEIGHT / 2, shadow: false);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(CORNER, new Vector2(PILL_WIDTH, PILL_HEIGHT), above);
        var text = UIFactory.Label(hint.Transform, "Text", "Hold to talk", UITheme.CaptionSize, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        text.RaycastTarget = false;
        text.RectTransform.Stretch(16, 0, 16, 0);
        VolumeBar(root, view, above);
        OptionCard(root, view);
        return root.GameObject;
    }

    private static Button SideButton(RectTransform root, string name, string icon, Vector2 offset)
    {
        var button = UIFactory.IconButton(root, name, icon, ButtonStyle.Secondary, SIDE_SIZE);
        button.RectTransform.Place(CORNER, new Vector2(SIDE_SIZE, SIDE_SIZE), offset);
        return button;
    }

    /// <summary>Over the hint while held: a white track whose green fill grows from the left with the level.</summary>
    private static void VolumeBar(RectTransform root, VoiceInputView view, Vector2 offset)
    {
        var track = UIFactory.Panel(root, "mVolumeRoot", UITheme.Surface, PILL_HEIGHT / 2);
        track.RaycastTarget = false;
        track.RectTransform.Place(CORNER, new Vector2(PILL_WIDTH, PILL_HEIGHT), offset);
        var fill = UIFactory.Panel(track.Transform, "mVolumeLeft", UITheme.Success, (PILL_HEIGHT - 24) / 2, shadow: false);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.RectTransform.Stretch(12, 12, 12, 12);
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        view.mVolumeRoot = track.GameObject;
        view.mVolumeLeft = fill;
        track.GameObject.SetActive(false);
    }

    private static void OptionCard(RectTransform root, VoiceInputView view)
    {
        var card = UIFactory.Panel(root, "mOptionRoot", UITheme.Surface, UITheme.PanelRadius);
        // beside the pad, bottom aligned, clear of the menu above
        card.RectTransform.Place(CORNER, new Vector2(CARD_WIDTH, CARD_HEIGHT), new Vector2(-EDGE - VOICE_SIZE - GAP, -BOTTOM));
        var title = UIFactory.Label(card.Transform, "Title", "Voice changer", UITheme.TitleSize - 8, UITheme.Text, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Stretch(56, 26, 180, CARD_HEIGHT - 126);
        var close = UIFactory.IconButton(card.Transform, "mClose", UIIcons.Close, ButtonStyle.Ghost, 104);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(104, 104), new Vector2(-30, 30));
        view.mClose = close;

        var column = UIFactory.Create("Content", card.Transform);
        column.Stretch(56, 140, 56, 36);
        column.GameObject.AddComponent<Lumio.Engine.UI.Layout.VerticalLayoutGroup>().Spacing = UITheme.Gap;
        ModalKit.Caption(column, "My voice");
        view.mSource = List(column, "mSource", SOURCES);
        ModalKit.Caption(column, "Sound like");
        view.mTarget = List(column, "mTarget", TARGETS);
        card.GameObject.SetActive(false);
        view.mOptionRoot = card.GameObject;
    }

    private static Dropdown List(RectTransform column, string name, string[] options)
    {
        var list = UIFactory.Dropdown(column, name, options);
        list.RectTransform.SizeDelta = new Vector2(0, UITheme.FieldHeight);
        return list;
    }
}
