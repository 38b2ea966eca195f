/*
 * Builds a demonstration screen and a separate message box from the toolkit's widgets, and fills
 * the screen with sample data. Register ties each path to its builder. Build lays down the
 * background and blobs first, then the header, greetings, rooms and chat bar, whose fixed offsets
 * are chosen to fit each other, and finally adds UISampleController to the root. When the
 * controller starts, it finds the list, input and emoji button in that tree by type or by object
 * name, so the names used in the builders and in the controller must agree. BuildMessage makes a
 * tree of its own with no controller.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// A showcase screen of the toolkit and theme ("UIs/UISample"): greetings in six scripts with inline emoji,
/// a terms line with links, a recycling room list, a chat bar, and a message box ("UIs/UISampleMessage").
/// Used by the window test and as a reference for view templates.
/// </summary>
public static class UISampleScreen
{
    public const string PATH = "UIs/UISample";
    public const string MESSAGE_PATH = "UIs/UISampleMessage";

    /// <summary>
    /// Each code is shown in a chip and also becomes part of object names, such as "RowEN" and
    /// "LineEN", so codes should stay distinct. A sprite tag puts the emoji with that index inside
    /// the text.
    /// </summary>
    public static readonly (string Code, string Text)[] Greetings =
    [
        ("EN", "Hello, friends! <sprite=0>"),
        ("AR", "مرحبا يا أصدقاء"),
        ("HI", "नमस्ते दोस्तों, स्वागत है"),
        ("RU", "Привет, друзья!"),
        ("EL", "Γεια σας, φίλοι!"),
        ("ZH", "你好，朋友们！<sprite=10>"),
    ];

    public static void Register()
    {
        // Passes the methods themselves; nothing is built at this point.
        Resources.RegisterTemplate(PATH, Build);
        Resources.RegisterTemplate(MESSAGE_PATH, BuildMessage);
    }

    public static GameObject Build()
    {
        var root = UIFactory.Create("UISample", null);
        root.Stretch();
        var bg = root.GameObject.AddComponent<Image>();
        bg.Color = UITheme.Backdrop;
        // The blobs are created before the cards so that they lie behind them. Their offsets push
        // them partly off the screen: this one goes 120 past the right edge and 140 above the top.
        Blob(root, new Vector2(1, 0), 520, new Vector2(120, -140), UITheme.Secondary, 0.35f);
        Blob(root, new Vector2(0, 0.45f), 420, new Vector2(-180, 0), UITheme.Accent, 0.25f);
        Blob(root, new Vector2(0.8f, 1), 600, new Vector2(0, 220), UITheme.Warning, 0.22f);

        Header(root);
        GreetingsCard(root);
        RoomsCard(root);
        ChatBar(root);
        // Its Start looks for "ChatBar/Emoji" under this root; if either object is renamed, the
        // lookup gives null and the emoji button silently does nothing.
        root.GameObject.AddComponent<UISampleController>();
        return root.GameObject;
    }

    public static GameObject BuildMessage()
    {
        var root = UIFactory.Create("UISampleMessage", null);
        root.Stretch();
        // Created before the panel so that it lies behind it; made afterwards, it would cover the
        // buttons.
        UIFactory.Blocker(root, color: UITheme.Dim.WithAlpha(0.35f));
        var panel = UIFactory.Panel(root, "Panel");
        // The anchors span the bottom edge, so the width is the parent's less 96, or 48 on each
        // side, and the panel ends 36 above the bottom.
        panel.RectTransform.AnchorMin = new Vector2(0, 1);
        panel.RectTransform.AnchorMax = new Vector2(1, 1);
        panel.RectTransform.Pivot = new Vector2(0.5f, 1);
        panel.RectTransform.SizeDelta = new Vector2(-96, 430);
        panel.RectTransform.AnchoredPosition = new Vector2(0, -36);
        var face = UIFactory.Create("Emoji", panel.Transform);
        face.Place(Vector2.Zero, new Vector2(150, 150), new Vector2(44, 44));
        var faceImage = face.GameObject.AddComponent<Image>();
        faceImage.Texture = UIIcons.Emoji(3);
        faceImage.PreserveAspect = true;
        var title = UIFactory.Label(panel.Transform, "Title", "Welcome to Lumio!", UITheme.HeadingSize + 4, UITheme.Text, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.AnchorMin = Vector2.Zero;
        title.RectTransform.AnchorMax = new Vector2(1, 0);
        title.RectTransform.Pivot = Vector2.Zero;
        // The text starts at 220, past the picture that ends at 194, and the width of the panel
        // less 264 leaves 44 on the right. The message below uses the same two numbers; the title
        // covers 40 to 116 from the top and the message 124 to 244.
        title.RectTransform.SizeDelta = new Vector2(-264, 76);
        title.RectTransform.AnchoredPosition = new Vector2(220, 40);
        title.Wrap = false;
        var text = UIFactory.Label(panel.Transform, "Message",
            "Your room is ready <sprite=15> Invite friends to join you?", UITheme.BodySize, UITheme.TextMuted, TextAnchor.UpperLeft);
        text.RectTransform.AnchorMin = Vector2.Zero;
        text.RectTransform.AnchorMax = new Vector2(1, 0);
        text.RectTransform.Pivot = Vector2.Zero;
        text.RectTransform.SizeDelta = new Vector2(-264, 120);
        text.RectTransform.AnchoredPosition = new Vector2(220, 124);
        text.LineSpacing = 1.1f;

        var later = UIFactory.Button(panel.Transform, "Cancel", "Later", ButtonStyle.Secondary);
        HalfWidth(later.RectTransform, left: true);
        var invite = UIFactory.Button(panel.Transform, "OK", "Invite", ButtonStyle.Primary, UIIcons.Send);
        HalfWidth(invite.RectTransform, left: false);
        return root.GameObject;
    }

    /// <summary>A button filling one half of the panel's bottom row, 44 units from the edges and from each other.</summary>
    private static void HalfWidth(RectTransform rt, bool left)
    {
        // Each button spans half the panel less 66, which is the 44 outer margin plus half of the
        // 44 gap. In a panel 984 wide a half is 492 and a button 426: the left one covers 44 to
        // 470 and the right one 514 to 940.
        rt.AnchorMin = new Vector2(left ? 0 : 0.5f, 1);
        rt.AnchorMax = new Vector2(left ? 0.5f : 1, 1);
        rt.Pivot = new Vector2(left ? 0 : 1, 1);
        rt.SizeDelta = new Vector2(-66, UITheme.ButtonHeight);
        rt.AnchoredPosition = new Vector2(left ? 44 : -44, -40);
    }

    private static void Header(RectTransform root)
    {
        var header = UIFactory.Create("Header", root);
        header.AnchorMin = new Vector2(0, 0);
        header.AnchorMax = new Vector2(1, 0);
        header.Pivot = new Vector2(0.5f, 0);
        header.SizeDelta = new Vector2(0, 200);
        var title = UIFactory.Label(header, "Title", "Lumio", 84, UITheme.TextOnPrimary, TextAnchor.MiddleLeft, bold: true);
        // The title box covers 24 to 120 of the header's 200 units, and the subtitle takes over
        // from 120 to 180.
        title.RectTransform.Stretch(56, 24, 300, 80);
        var subtitle = UIFactory.Label(header, "Subtitle", "Meet friends in your room", UITheme.CaptionSize,
            new Color(0.85f, 0.82f, 1f, 1f));
        subtitle.RectTransform.Stretch(60, 120, 300, 20);
        var settings = UIFactory.IconButton(header, "Settings", UIIcons.Settings, ButtonStyle.Ghost, 112);
        settings.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(112, 112), new Vector2(-56, 0));
        var profile = UIFactory.IconButton(header, "Profile", UIIcons.User, ButtonStyle.Accent, 112);
        // Measured from the right edge: the settings button's margin of 56, its width of 112 and a
        // gap of 28 make 196.
        profile.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(112, 112), new Vector2(-196, 0));
    }

    private static void GreetingsCard(RectTransform root)
    {
        var card = UIFactory.Panel(root, "Greetings");
        card.RectTransform.AnchorMin = new Vector2(0, 0);
        card.RectTransform.AnchorMax = new Vector2(1, 0);
        card.RectTransform.Pivot = new Vector2(0.5f, 0);
        // The card covers 210 to 970 from the top. Inside its insets 706 units are left, and the
        // lines use 680: heading 76, six rows of 74, terms 104 and seven gaps of 8. One more
        // greeting needs 82, so the card must grow and the rooms card must move down with it.
        card.RectTransform.SizeDelta = new Vector2(-96, 760);
        card.RectTransform.AnchoredPosition = new Vector2(0, 210);
        var column = UIFactory.Create("Lines", card.Transform);
        column.Stretch(UITheme.PanelPadding, 30, UITheme.PanelPadding, 24);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 8;

        var heading = UIFactory.Label(column, "Heading", "Hello in six scripts", UITheme.HeadingSize, UITheme.Text, bold: true);
        heading.RectTransform.SizeDelta = new Vector2(0, 76);
        for (int i = 0; i < Greetings.Length; i++)
        {
            var (code, text) = Greetings[i];
            var row = UIFactory.Create("Row" + code, column);
            row.SizeDelta = new Vector2(0, 74);
            var chip = UIFactory.Panel(row, "Chip", i % 2 == 0 ? UITheme.SurfaceAlt : UITheme.SurfaceSunken, 22, shadow: false);
            chip.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(92, 56));
            var chipText = UIFactory.Label(chip.Transform, "Code", code, 28, UITheme.Primary, TextAnchor.MiddleCenter, bold: true);
            chipText.RectTransform.Stretch();
            var line = UIFactory.Label(row, "Line" + code, text, UITheme.BodySize, UITheme.Text);
            // Starts 28 units after the chip, which is 92 wide.
            line.RectTransform.Stretch(120, 0, 0, 0);
            line.Wrap = false;
        }
        var terms = UIFactory.Toggle(column, "Terms", "", isOn: true);
        terms.RectTransform.SizeDelta = new Vector2(0, 104);
        // The toggle is made with empty text, and its own child named "Label" is then given the
        // marked-up line. The lookup has to come before the label is renamed below, and it throws
        // if the toggle has no such child.
        var termsText = terms.Transform.Find("Label")!.GameObject.GetComponent<Label>()!;
        // The quoted link values are the identifiers of the two links, separate from the words
        // shown. Tags close in the reverse of the order they open.
        termsText.Text = "I agree with the <link=\"TermsOfService\"><#00A8C6><u>Terms of Service</u></color></link> and the "
                         + "<link=\"DataPolicy\"><#00A8C6><u>Data Policy</u></color></link>";
        termsText.FontSize = UITheme.CaptionSize;
        termsText.Name = "LineTerms";
    }

    private static void RoomsCard(RectTransform root)
    {
        var card = UIFactory.Panel(root, "Rooms");
        // The top inset of 1000 leaves 30 units under the greetings card, which ends at 970. The
        // bottom inset of 210 leaves 24 above the chat bar, which takes 36 + 150 = 186. The card
        // absorbs what remains of the screen's height.
        card.RectTransform.Stretch(48, 1000, 48, 210);
        var heading = UIFactory.Label(card.Transform, "Heading", "Rooms nearby", UITheme.HeadingSize, UITheme.Text, bold: true);
        heading.RectTransform.AnchorMin = new Vector2(0, 0);
        heading.RectTransform.AnchorMax = new Vector2(1, 0);
        heading.RectTransform.Pivot = new Vector2(0, 0);
        heading.RectTransform.SizeDelta = new Vector2(-96, 90);
        heading.RectTransform.AnchoredPosition = new Vector2(48, 24);

        // The list gets a parentless row as its pattern and stays empty until the controller calls
        // Setup.
        var list = UIFactory.ListView(card.Transform, "RoomList", RoomRow());
        list.RectTransform.Stretch(24, 120, 24, 24);
        list.Spacing = 12;
        list.Padding = new UIPadding(12, 0, 12, 12);
    }

    private static GameObject RoomRow()
    {
        // BuildRow asks for this pattern by the name "RoomRow" and finds "Name", "Count" and
        // "AvatarBg/Avatar" inside it by path, so renaming any of them here needs the same change
        // there.
        var row = UIFactory.Panel(null, "RoomRow", UITheme.SurfaceAlt, 32, shadow: false);
        row.RectTransform.SizeDelta = new Vector2(0, 132);
        var avatarBg = UIFactory.Panel(row.Transform, "AvatarBg", UITheme.Surface, 46, shadow: false);
        avatarBg.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(92, 92), new Vector2(22, 0));
        var avatar = UIFactory.Create("Avatar", avatarBg.Transform);
        avatar.Stretch(10, 10, 10, 10);
        // No picture is set here; BuildRow assigns one for each row.
        var avatarImage = avatar.GameObject.AddComponent<Image>();
        avatarImage.PreserveAspect = true;
        avatarImage.RaycastTarget = false;
        var name = UIFactory.Label(row.Transform, "Name", "", UITheme.BodySize, UITheme.Text, TextAnchor.LowerLeft, bold: true);
        // In a row 132 high the name covers 14 to 66 and the count 72 to 122. The right inset of
        // 240 holds the join button (190), its margin (22) and a gap of 28.
        name.RectTransform.Stretch(140, 14, 240, 66);
        name.Wrap = false;
        name.Ellipsis = true;
        var count = UIFactory.Label(row.Transform, "Count", "", UITheme.CaptionSize - 4, UITheme.TextMuted, TextAnchor.UpperLeft);
        count.RectTransform.Stretch(140, 72, 240, 10);
        count.Wrap = false;
        var join = UIFactory.Button(row.Transform, "Join", "Join", ButtonStyle.Primary);
        join.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(190, 88), new Vector2(-22, 0));
        join.Transform.Find("Label")!.GameObject.GetComponent<Label>()!.FontSize = UITheme.CaptionSize + 2;
        return row.GameObject;
    }

    private static void ChatBar(RectTransform root)
    {
        var bar = UIFactory.Panel(root, "ChatBar", UITheme.Surface, 60);
        bar.RectTransform.AnchorMin = new Vector2(0, 1);
        bar.RectTransform.AnchorMax = new Vector2(1, 1);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(-96, 150);
        bar.RectTransform.AnchoredPosition = new Vector2(0, -36);
        var emoji = UIFactory.IconButton(bar.Transform, "Emoji", UIIcons.Smile, ButtonStyle.Secondary, 104);
        emoji.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(104, 104), new Vector2(24, 0));
        var field = UIFactory.InputField(bar.Transform, "Input", "Say something…", 80);
        // The insets of 148 on both sides are a round button's margin (24), its width (104) and a
        // gap of 20.
        field.RectTransform.Stretch(148, 20, 148, 20);
        // Needed for the sprite tags that the emoji button appends to show as pictures instead of
        // plain markup.
        field.RichText = true;
        var send = UIFactory.IconButton(bar.Transform, "Send", UIIcons.Send, ButtonStyle.Primary, 104);
        send.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(104, 104), new Vector2(-24, 0));
    }

    private static void Blob(RectTransform root, Vector2 anchor, float size, Vector2 offset, Color color, float alpha)
    {
        // A radius of half the size turns the square panel into a circle.
        var blob = UIFactory.Panel(root, "Blob", color.WithAlpha(alpha), size / 2, shadow: false);
        blob.RectTransform.Place(anchor, new Vector2(size, size), offset);
        // Decoration only, so it must not catch presses meant for something else.
        blob.RaycastTarget = false;
    }
}

/// <summary>Fills the sample screen's room list.</summary>
public sealed class UISampleController : Behaviour
{
    /// <summary>
    /// Rows take their name by index modulo the length, so the list may be shorter than the row
    /// count but must not be empty. The second name is far longer than the rest and shows how a row
    /// cuts off its text.
    /// </summary>
    public static readonly string[] RoomNames =
    [
        "Cozy corner", "Sunny balcony with a view over the whole old town", "Late night lounge", "Study buddies", "Garden party", "Retro arcade",
        "Rainy café", "Rooftop stars", "Music jam", "Board games", "Book club", "Movie night",
    ];

    protected override void Start()
    {
        var list = GameObject.GetComponentInChildren<ListView>();
        // Announces 40 rows and leaves their making to BuildRow, which the list calls with an
        // index. A missing list is skipped.
        list?.Setup(40, BuildRow);
        var input = GameObject.GetComponentInChildren<InputField>();
        var emoji = Transform.Find("ChatBar/Emoji")?.GameObject.GetComponent<Button>();
        // Captured by the listener below, so the count carries on from one press to the next for
        // as long as the listener lives.
        int next = 0;
        // The emoji button appends the next picture's markup, as the chat dialog's panel does.
        emoji?.OnClick.AddListener(() =>
        {
            if (input == null) return;
            // The old value of next is used before it grows, so the first press adds sprite 0; the
            // remainder starts again at 0 once every emoji has been used.
            input.Text += $"<sprite={next++ % EmojiSet.Count}>";
            // Returns focus to the field, so typing can go on after the press.
            input.ActivateInputField();
        });
    }

    private static GameObject? BuildRow(ListView list, int index)
    {
        // A row may have been used before for another index, so everything that differs between
        // rows has to be set again below; anything left out would keep its old content.
        var row = list.NewRow("RoomRow");
        if (row == null) return null;
        row.Transform.Find("Name")!.GameObject.GetComponent<Label>()!.Text = RoomNames[index % RoomNames.Length];
        // The count runs from 1 to 6 and repeats. Row 13, for example, shows the second name (13 %
        // 12 = 1), "2 of 6 people here" (13 % 6 + 1) and emoji 3.
        row.Transform.Find("Count")!.GameObject.GetComponent<Label>()!.Text = $"{index % 6 + 1} of 6 people here";
        row.Transform.Find("AvatarBg/Avatar")!.GameObject.GetComponent<Image>()!.Texture = UIIcons.Emoji(index % 10);
        return row;
    }
}
