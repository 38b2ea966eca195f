/*
 * Builds the lobby's welcome card and the news list on top of the shared ModalKit frame, whose
 * column receives the content. Each public builder adds its view component to the modal's root,
 * fills the column from top to bottom and stores in the view the controls whose content or clicks
 * are handled later. The tutorial's tips are fixed content made from the Tips table, while the
 * news builder leaves the list empty and supplies one inactive card as mItem. Name, date, title
 * and content labels start blank.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Platform.Localization;

namespace UI.Templates;

/// <summary>
/// "UIs/Tutorial" (the lobby's welcome card: the user's name and first tips) and "UIs/News" (a
/// scrolling list of news cards).
/// </summary>
public static class CommonTemplates
{
    /// <summary>
    /// Emoji is the index given to UIIcons.Emoji. Text is both the label's wording and its
    /// translation term, so rewording a tip also changes the term that is looked up. The tips
    /// appear in this order.
    /// </summary>
    public static readonly (int Emoji, string Text)[] Tips =
    [
        (15, "Create a room or pick one from the list to meet people."),
        (1, "Hold the microphone button to talk, and pick a voice that suits you."),
        (11, "Chat messages and emoji appear over your avatar's head."),
    ];

    public static GameObject BuildTutorial()
    {
        // No close button name is passed and the fourth result is dropped; the "Got it" button
        // below takes the mCloseBtn role instead.
        var (root, _, column, _) = ModalKit.Modal("Tutorial", "You are in the lobby", 1280, null);
        var view = root.GameObject.AddComponent<TutorialView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        // The lobby stays visible around the card: lighter dim than a question.
        root.Transform.Find("Modal/Blocker")!.GameObject.GetComponent<Image>()!.Color = UITheme.Dim.WithAlpha(0.25f);

        var welcome = UIFactory.Panel(column, "Welcome", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        welcome.RectTransform.SizeDelta = new Vector2(0, 190);
        var face = UIFactory.Create("Face", welcome.Transform);
        face.Place(new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(28, 0));
        var image = face.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Emoji(3);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var hello = UIFactory.Label(welcome.Transform, "Hello", "Welcome", UITheme.CaptionSize, UITheme.TextMuted, TextAnchor.LowerLeft, bold: true);
        // The face ends at 28 + 140 = 168, so both labels start at 196, leaving a gap of 28. In
        // the card's height of 190 this line covers 30 to 80 and the name 84 to 170.
        hello.RectTransform.Stretch(196, 30, 32, 110);
        var name = UIFactory.Label(welcome.Transform, "mDisplayName", "", UITheme.HeadingSize + 4, UITheme.Primary, TextAnchor.UpperLeft, bold: true);
        name.RectTransform.Stretch(196, 84, 32, 20);
        // A long name stays on one line and is cut with an ellipsis, because the box has no room
        // for a second line.
        name.Wrap = false;
        name.Ellipsis = true;
        view.mDisplayName = name;

        foreach (var (emoji, text) in Tips)
            Tip(column, emoji, text);
        ModalKit.Gap(column, 8);
        view.mCloseBtn = ModalKit.WideButton(column, "mCloseBtn", "Got it", ButtonStyle.Primary, UIIcons.Check);
        view.mCloseForverBtn = ModalKit.WideButton(column, "mCloseForverBtn", "Don't show again", ButtonStyle.Ghost);
        return root.GameObject;
    }

    public static GameObject BuildNews()
    {
        // With layout off the column does not stack its children, so the scroll view can stretch
        // over the whole of it.
        var (root, _, column, close) = ModalKit.Modal("News", "News", 0, "mCloseBtn", layout: false);
        var view = root.GameObject.AddComponent<NewsView>();
        view.mScreenSapceType = ScreenSapceType.Overlay;
        view.mCloseBtn = close;
        var scroll = UIFactory.ScrollView(column, "List", spacing: UITheme.Gap);
        scroll.RectTransform.Stretch();
        // The scroll view's content object is renamed to match the view field that holds it; news
        // cards belong under this transform.
        scroll.Content!.GameObject.Name = "mParent";
        view.mParent = scroll.Content;
        // The sample card is placed beside the scroll view, not inside mParent, so it does not
        // count as a row of the list.
        view.mItem = NewsItem(column);
        return root.GameObject;
    }

    private static void Tip(Transform column, int emoji, string text)
    {
        var row = UIFactory.Create("Tip", column);
        // Tall enough for two lines in the scripts with the tallest lines (Arabic, Hindi).
        row.SizeDelta = new Vector2(0, 150);
        var icon = UIFactory.Create("Emoji", row);
        // The icon covers 8 to 92 from the left, and the text starts at 120, leaving 28 between
        // them.
        icon.Place(new Vector2(0, 0.5f), new Vector2(84, 84), new Vector2(8, 0));
        var image = icon.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Emoji(emoji);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var label = UIFactory.Label(row, "Text", text, UITheme.CaptionSize + 2, UITheme.Text, TextAnchor.MiddleLeft);
        label.RectTransform.Stretch(120, 0, 0, 0);
        label.LineSpacing = 1.1f;
        // Translated (and mirrored for right-to-left) when the dialog opens: a template translated
        // here would hand its mirrored alignment to every copy as the authored one.
        label.GameObject.AddComponent<TermBinding>().mTerm = text;
    }

    /// <summary>
    /// Makes the inactive sample card: date, title and content stacked in that order, with their
    /// labels handed to NewsItemMono so the texts can be set without searching the hierarchy.
    /// </summary>
    private static NewsItemMono NewsItem(Transform parent)
    {
        var card = UIFactory.Panel(parent, "mItem", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        card.RectTransform.SizeDelta = new Vector2(0, 200);
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new UIPadding(36, 28, 36, 28);
        column.Spacing = 10;
        // Lets the card's height follow its paragraphs, as titles and contents differ in length;
        // the 200 above is just the starting height.
        column.FitContent = true;
        var item = card.GameObject.AddComponent<NewsItemMono>();
        item.mDate = ModalKit.Paragraph(card.Transform, "mDate", "", UITheme.Accent, UITheme.CaptionSize - 4);
        item.mTitle = ModalKit.Paragraph(card.Transform, "mTitle", "", UITheme.Text, UITheme.BodySize + 2);
        item.mTitle.Bold = true;
        item.mContent = ModalKit.Paragraph(card.Transform, "mContent", "", UITheme.TextMuted, UITheme.CaptionSize + 2);
        card.GameObject.SetActive(false);
        return item;
    }
}
