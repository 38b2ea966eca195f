using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/VoiceInput": the push-to-talk pad at the bottom of the room: the round voice button between the chat
/// and option buttons, the volume bar above it while held, and the option card with the two voice lists.
/// </summary>
public static class VoiceInputTemplate
{
    public const float VOICE_SIZE = 230;
    public const float SIDE_SIZE = 132;
    public const float BOTTOM = 70;
    public const float SIDE_OFFSET = 270;
    private const float BAR_WIDTH = 440;
    private const float BAR_HEIGHT = 30;
    private const float CARD_WIDTH = 940;
    private const float CARD_HEIGHT = 600;

    public static readonly string[] SOURCES = ["Male", "Female"];
    public static readonly string[] TARGETS = ["Original", "Female", "Little girl", "Male", "Little boy"];

    public static GameObject Build()
    {
        var root = UIFactory.Create("VoiceInput", null);
        root.Stretch();
        var view = root.GameObject.AddComponent<VoiceInputView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        var bottom = new Vector2(0.5f, 1);

        var voice = UIFactory.Panel(root, "mVoice", UITheme.Primary, VOICE_SIZE / 2);
        voice.OutlineColor = UITheme.Surface;
        voice.OutlineWidth = 10;
        voice.RectTransform.Place(bottom, new Vector2(VOICE_SIZE, VOICE_SIZE), new Vector2(0, -BOTTOM));
        var mic = UIFactory.Icon(voice.Transform, "Icon", UIIcons.Mic, UITheme.TextOnPrimary);
        mic.RaycastTarget = false;
        mic.RectTransform.Stretch(VOICE_SIZE * 0.27f, VOICE_SIZE * 0.27f, VOICE_SIZE * 0.27f, VOICE_SIZE * 0.27f);
        view.mVoice = voice.GameObject.AddComponent<PressEventTrigger>();
        view.mVoiceBtnImg = voice;

        var hint = UIFactory.Label(root, "Hint", "Hold to talk", UITheme.CaptionSize, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        hint.RaycastTarget = false;
        hint.RectTransform.Place(bottom, new Vector2(BAR_WIDTH, 60), new Vector2(0, -BOTTOM - VOICE_SIZE - 16));

        view.mMsg = SideButton(root, "mMsg", UIIcons.Smile, -SIDE_OFFSET);
        view.mOption = SideButton(root, "mOption", UIIcons.Settings, SIDE_OFFSET);
        VolumeBar(root, view, new Vector2(0, -BOTTOM - VOICE_SIZE - 30));
        OptionCard(root, view);
        return root.GameObject;
    }

    private static Button SideButton(RectTransform root, string name, string icon, float x)
    {
        var button = UIFactory.IconButton(root, name, icon, ButtonStyle.Secondary, SIDE_SIZE);
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(SIDE_SIZE, SIDE_SIZE), new Vector2(x, -BOTTOM - (VOICE_SIZE - SIDE_SIZE) / 2));
        return button;
    }

    /// <summary>The bar over the hint: a sunken track whose fill grows from the left with the level.</summary>
    private static void VolumeBar(RectTransform root, VoiceInputView view, Vector2 offset)
    {
        var track = UIFactory.Panel(root, "mVolumeRoot", UITheme.Surface, BAR_HEIGHT / 2);
        track.RaycastTarget = false;
        track.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(BAR_WIDTH, BAR_HEIGHT + 20), offset);
        var fill = UIFactory.Panel(track.Transform, "mVolumeLeft", UITheme.Success, BAR_HEIGHT / 2, shadow: false);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.RectTransform.Stretch(10, 10, 10, 10);
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        view.mVolumeRoot = track.GameObject;
        view.mVolumeLeft = fill;
        track.GameObject.SetActive(false);
    }

    private static void OptionCard(RectTransform root, VoiceInputView view)
    {
        var card = UIFactory.Panel(root, "mOptionRoot", UITheme.Surface, UITheme.PanelRadius);
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(CARD_WIDTH, CARD_HEIGHT), new Vector2(0, -BOTTOM - VOICE_SIZE - 90));
        var title = UIFactory.Label(card.Transform, "Title", "Voice changer", UITheme.TitleSize - 8, UITheme.Text, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Stretch(56, 30, 180, CARD_HEIGHT - 130);
        var close = UIFactory.IconButton(card.Transform, "mClose", UIIcons.Close, ButtonStyle.Ghost, 104);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(104, 104), new Vector2(-30, 30));
        view.mClose = close;

        var column = UIFactory.Create("Content", card.Transform);
        column.Stretch(56, 150, 56, 40);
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
