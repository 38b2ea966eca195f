/*
 * Builds the sign-in screen from back to front: the drifting decorations, the logo and headline,
 * the language pill, then the bottom card. Siblings made later are drawn over earlier ones, so the
 * order of calls in Build decides what covers what. LanguagePill returns its controls because the
 * EntryView does not exist yet when it runs, while Card receives the view and fills it directly.
 * LayOutAgreement is public and holds the whole placement of the agreement line, so it can be
 * applied again when the text direction changes.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/Entry": the sign-in screen over the island backdrop. Floating bubbles and emoji (the "Video"
/// object) drift up behind the title; the language pill sits top right; a dark card at the bottom
/// holds the device sign-in button, the agreement toggle with the terms line, and the version.
/// </summary>
public static class EntryTemplate
{
    public const float CARD_WIDTH = 1000;
    public const string TITLE = "Lumio";
    public const string SUBTITLE = "AR cartoon social platform.";
    public const string DEVICE_BUTTON_TEXT = "Play with this device";

    private static readonly Color Ink = new(0.86f, 0.84f, 1f, 1f);

    public static GameObject Build()
    {
        var root = UIFactory.Create("Entry", null);
        root.Stretch();
        // Must come first, so that the bubbles stay behind the title, pill and card.
        Video(root);
        Title(root);
        var (language, languageLabel) = LanguagePill(root);
        var view = root.GameObject.AddComponent<EntryView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mSelectLanguage = language;
        view.mSelectedLanguage = languageLabel;
        Card(root, view);
        return root.GameObject;
    }

    /// <summary>
    /// Places 14 decorations by fixed arithmetic on the index instead of random numbers, so the
    /// arrangement is the same on each build. Indexes 1, 4, 7, 10 and 13 become emoji, the other
    /// nine become bubbles.
    /// </summary>
    private static void Video(RectTransform root)
    {
        // The name comes from the controller's constant, so both sides refer to this object by the
        // same name.
        var video = UIFactory.Create(EntryController.VIDEO_OBJECT, root);
        video.Stretch();
        var colors = new[] { UITheme.Secondary, UITheme.Accent, UITheme.Warning, UITheme.Primary, UITheme.Success };
        // Cheerful faces only: smile, grin, heart eyes, star, sparkles.
        var faces = new[] { 0, 1, 3, 12, 15 };
        for (var i = 0; i < 14; i++)
        {
            // Two side bands, so nothing drifts across the title column.
            var x = (i % 2 == 0 ? 0.05f : 0.64f) + i / 2 * 0.05f;
            // The remainder is taken before the addition, so sizes stay within 70 to 179; index 3
            // gives 70 + 111 % 110 = 71.
            var size = 70 + i * 37 % 110;
            // Measured down from the bottom edge, so everything starts below the screen at
            // staggered depths: index 0 at 160, index 1 at 333, and index 12 wraps round to 160 +
            // 76 = 236.
            var offset = new Vector2(0, 160 + i * 173 % 2000);
            if (i % 3 == 1)
            {
                var face = UIFactory.Create("Emoji", video);
                face.Place(new Vector2(x, 1), new Vector2(size, size), offset);
                var image = face.GameObject.AddComponent<Image>();
                // For the emoji indexes i / 3 yields 0, 1, 2, 3 and 4, so each of the five faces
                // is used once.
                image.Texture = UIIcons.Emoji(faces[i / 3 % faces.Length]);
                image.PreserveAspect = true;
                image.Color = Color.White.WithAlpha(0.8f);
                // Decorations must not catch taps, or they would take them from the controls as
                // they drift.
                image.RaycastTarget = false;
                continue;
            }
            // A radius of half the size makes the panel a circle; the 2f keeps the half of an odd
            // size.
            var bubble = UIFactory.Panel(video, "Bubble", colors[i % colors.Length].WithAlpha(0.28f), size / 2f, shadow: false);
            bubble.OutlineColor = Color.White.WithAlpha(0.45f);
            bubble.OutlineWidth = 4;
            bubble.RaycastTarget = false;
            bubble.RectTransform.Place(new Vector2(x, 1), new Vector2(size, size), offset);
        }
        video.GameObject.AddComponent<LoginVideoMono>();
    }

    private static void Title(RectTransform root)
    {
        var badge = UIFactory.Panel(root, "Logo", UITheme.Surface, 80);
        badge.OutlineColor = UITheme.Primary;
        badge.OutlineWidth = 8;
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(180, 180), new Vector2(0, 110));
        var face = UIFactory.Create("Face", badge.Transform);
        face.Stretch(26, 26, 26, 26);
        var image = face.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Emoji(0);
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        // The badge spans 110 to 290 from the top, the title starts right at 290, and the
        // subtitle's box at 450 overlaps the title's box by 10.
        Headline(root, "Title", TITLE, 140, new Vector2(900, 170), 290);
        Headline(root, "Subtitle", SUBTITLE, UITheme.HeadingSize - 4, new Vector2(960, 76), 450);
    }

    /// <summary>A bold white line with a soft drop shade drawn under it.</summary>
    private static void Headline(RectTransform root, string name, string text, float size, Vector2 box, float y)
    {
        // Made before the main label so that it lies underneath, shifted 3 right and 4 down. Both
        // labels need the same text, size and box, or the shade would not line up with the
        // letters.
        var shade = UIFactory.Label(root, name + "Shade", text, size, UITheme.Backdrop.WithAlpha(0.35f), TextAnchor.MiddleCenter, bold: true);
        shade.RectTransform.Place(new Vector2(0.5f, 0), box, new Vector2(3, y + 4));
        shade.Wrap = false;
        var label = UIFactory.Label(root, name, text, size, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Place(new Vector2(0.5f, 0), box, new Vector2(0, y));
        label.Wrap = false;
        label.Ellipsis = true;
    }

    private static (Button Button, Label Label) LanguagePill(RectTransform root)
    {
        var pill = UIFactory.Panel(root, "mSelectLanguage", UITheme.Backdrop.WithAlpha(0.82f), 50);
        pill.OutlineColor = Color.White.WithAlpha(0.35f);
        pill.OutlineWidth = 3;
        pill.RectTransform.Place(new Vector2(1, 0), new Vector2(360, 100), new Vector2(-40, 40));
        var button = pill.GameObject.AddComponent<Button>();
        button.TargetGraphic = pill;
        var label = UIFactory.Label(pill.Transform, "mSelectedLanguage", "", UITheme.CaptionSize + 2, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        // The right inset of 84 keeps a long language name off the arrow, which covers 32 to 80
        // from the right edge.
        label.RectTransform.Stretch(28, 0, 84, 0);
        label.Wrap = false;
        label.Ellipsis = true;
        var arrow = UIFactory.Icon(pill.Transform, "Arrow", UIIcons.ChevronDown, UITheme.Accent);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(48, 48), new Vector2(-32, 0));
        return (button, label);
    }

    private static void Card(RectTransform root, EntryView view)
    {
        var card = UIFactory.Panel(root, "Card", UITheme.Backdrop.WithAlpha(0.95f), UITheme.PanelRadius + 12);
        card.OutlineColor = Color.White.WithAlpha(0.16f);
        card.OutlineWidth = 3;
        var rt = card.RectTransform;
        rt.AnchorMin = new Vector2(0.5f, 1);
        rt.AnchorMax = new Vector2(0.5f, 1);
        // With the pivot at the bottom the card grows upward when its content changes height, and
        // its lower edge stays 48 above the screen's bottom.
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(CARD_WIDTH, 470);
        rt.AnchoredPosition = new Vector2(0, -48);
        card.GameObject.AddComponent<ScaleToFit>().mMargin = 24;
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new UIPadding(56, 56, 56, 36);
        column.Spacing = 34;
        column.FitContent = true;

        var device = UIFactory.Button(card.Transform, "mLoginWithDeviceID", DEVICE_BUTTON_TEXT, ButtonStyle.Accent, UIIcons.User);
        device.RectTransform.SizeDelta = new Vector2(0, UITheme.ButtonHeight + 24);
        // Relies on UIFactory.Button naming its text child "Label"; if that name changed, Find
        // would return null and this line would throw.
        device.Transform.Find("Label")!.GameObject.GetComponent<Label>()!.FontSize = UITheme.ButtonTextSize + 4;
        view.mLoginWithDeviceID = device;

        var agree = UIFactory.Create("Agreement", card.Transform);
        agree.SizeDelta = new Vector2(0, 110);
        var toggle = UIFactory.Toggle(agree, "mToggleTerm", "");
        // The toggle's own caption is switched off because the terms are a separate label, which
        // can wrap, take taps and change sides.
        toggle.Transform.Find("Label")!.GameObject.SetActive(false);
        view.mToggleTerm = toggle;

        var terms = UIFactory.Label(agree, "mTermText", "", UITheme.CaptionSize + 2, Ink, TextAnchor.MiddleLeft);
        // The template is laid out left to right; the other direction is chosen through a later
        // call with rightToLeft true.
        LayOutAgreement(toggle, terms, rightToLeft: false);
        terms.LineSpacing = 1.1f;
        // The text itself has to receive taps so that CommonTextSelector on the same object can
        // react to them.
        terms.RaycastTarget = true;
        terms.GameObject.AddComponent<CommonTextSelector>();
        view.mTermText = terms;

        var version = UIFactory.Label(card.Transform, "mVersion", "", UITheme.CaptionSize - 4, Ink.WithAlpha(0.7f), TextAnchor.MiddleCenter);
        version.RectTransform.SizeDelta = new Vector2(0, 40);
        version.Wrap = false;
        view.mVersion = version;
    }

    /// <summary>The tick box at the line's start and the terms beside it; a right-to-left language starts at the right.</summary>
    public static void LayOutAgreement(Toggle toggle, Label terms, bool rightToLeft)
    {
        const float box = 88;
        // The box's 88 plus a gap of 24.
        const float indent = 112;
        // Anchor, insets and alignment are set on each call, so switching back and forth leaves
        // nothing behind. For right-to-left the box is anchored at 1 and the 112 inset moves to
        // the terms' right side.
        toggle.RectTransform.Place(new Vector2(rightToLeft ? 1 : 0, 0.5f), new Vector2(box, box));
        terms.RectTransform.Stretch(rightToLeft ? 0 : indent, 0, rightToLeft ? indent : 0, 0);
        terms.Alignment = rightToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
    }
}
