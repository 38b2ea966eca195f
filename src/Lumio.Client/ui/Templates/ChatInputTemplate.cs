/*
 * Builds the chat input screen in code and returns its root object. Build makes the root and its
 * ChatInputView first, then the bar, then the emoji panel, and stores the controls in the view's
 * fields as it creates them. The layout numbers depend on each other: the field's insets are
 * computed from the button size and the panel's offset from the bar's height, so changing one
 * constant moves its neighbours. The emoji panel and its sample cell are handed back inactive,
 * while the bar is left active.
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
/// "UIs/ChatInput": a bar at the bottom of the room with the emoji, text, send, history and voice controls,
/// and over it the emoji panel of two rows of eight pictures.
/// </summary>
public static class ChatInputTemplate
{
    /// <summary>Most characters of a chat text, an emoji's markup included.</summary>
    public const int CHAT_LIMIT = 120;

    public const float BAR_WIDTH = 1040;
    public const float BAR_HEIGHT = 150;
    public const float BUTTON = 112;
    public const float EMOJI_CELL = 110;
    public const int EMOJI_COLUMNS = 8;

    public static GameObject Build()
    {
        var root = UIFactory.Create("ChatInput", null);
        root.Stretch();
        var view = root.GameObject.AddComponent<ChatInputView>();
        view.mScreenSapceType = ScreenSapceType.Camera;

        var bar = UIFactory.Panel(root, "Bar", UITheme.Backdrop.WithAlpha(0.9f), BAR_HEIGHT / 2);
        bar.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(BAR_WIDTH, BAR_HEIGHT), new Vector2(0, -36));

        // The 19 is (BAR_HEIGHT - BUTTON) / 2, so the round button sits concentric with the bar's
        // rounded left end.
        view.mEmoji = BarButton(bar, "mEmoji", UIIcons.Smile, ButtonStyle.Secondary, 0, 19);
        var field = UIFactory.InputField(bar.Transform, "mChatInputField", "Say something...", CHAT_LIMIT);
        // The left inset of 146 clears the emoji button, which spans 19 to 131. The right inset of
        // 402 clears the three buttons there, whose innermost edge is 376 from the bar's end. One
        // more button on the right needs a larger multiple here.
        field.RectTransform.Stretch(BUTTON + 34, 18, 3 * BUTTON + 66, 18);
        // Emoji sit in the text as markup; without rich text the field would show the raw tags.
        field.RichText = true;
        view.mChatInputField = field;
        // The right-hand offsets step inward by BUTTON + 12: mVoice at 16, mHistory at 140, mSend
        // at 264.
        view.mSend = BarButton(bar, "mSend", UIIcons.Send, ButtonStyle.Primary, 1, -(2 * BUTTON + 40));
        view.mHistory = BarButton(bar, "mHistory", UIIcons.Menu, ButtonStyle.Secondary, 1, -(BUTTON + 28));
        view.mVoice = BarButton(bar, "mVoice", UIIcons.Mic, ButtonStyle.Accent, 1, -16);

        EmojiPanel(root, view);
        return root.GameObject;
    }

    /// <summary>A round button on the bar's left (<paramref name="anchorX"/> 0) or right (1) edge, <paramref name="x"/> from it.</summary>
    private static Button BarButton(Image bar, string name, string icon, ButtonStyle style, float anchorX, float x)
    {
        var button = UIFactory.IconButton(bar.Transform, name, icon, style, BUTTON);
        button.RectTransform.Place(new Vector2(anchorX, 0.5f), new Vector2(BUTTON, BUTTON), new Vector2(x, 0));
        return button;
    }

    private static void EmojiPanel(RectTransform root, ChatInputView view)
    {
        // Integer division rounded up, so a part-filled last row still gets its height: 16 emoji
        // give 23 / 8 = 2 rows, 17 give 24 / 8 = 3.
        var rows = (ChatInputController.EMOJI_COUNT + EMOJI_COLUMNS - 1) / EMOJI_COLUMNS;
        // Two rows give 220 + 12 + 48 + 96 = 376. The 12 repeats the grid's row spacing and the 96
        // its top inset, which keeps the title strip free, so change them together.
        var height = rows * EMOJI_CELL + (rows - 1) * 12 + 48 + 96;
        var panel = UIFactory.Panel(root, "mEmojiRoot", UITheme.Surface, UITheme.PanelRadius);
        panel.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(BAR_WIDTH, height), new Vector2(0, -(36 + BAR_HEIGHT + 20)));
        view.mEmojiRoot = panel.GameObject;

        var title = UIFactory.Label(panel.Transform, "Title", "Emoji", UITheme.CaptionSize, UITheme.TextMuted, TextAnchor.MiddleLeft, bold: true);
        title.RectTransform.Place(Vector2.Zero, new Vector2(600, 88), new Vector2(40, 8));
        var close = UIFactory.IconButton(panel.Transform, "mEmojiClose", UIIcons.Close, ButtonStyle.Ghost, 80);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(80, 80), new Vector2(-16, 12));
        view.mEmojiClose = close;

        var group = UIFactory.Create("mEmojiGroup", panel.Transform);
        group.Stretch(24, 96, 24, 24);
        var grid = group.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(EMOJI_CELL, EMOJI_CELL);
        // Shares the leftover width between the columns so the cells fill the row exactly: (1040 -
        // 48 - 880) / 7 = 16. The 48 is the group's left and right insets of 24.
        grid.Spacing = new Vector2((BAR_WIDTH - 48 - EMOJI_COLUMNS * EMOJI_CELL) / (EMOJI_COLUMNS - 1), 12);
        grid.ColumnCount = EMOJI_COLUMNS;
        view.mEmojiGroup = group;

        // The cell hangs under the root and not under mEmojiGroup, so it takes no slot in the
        // grid.
        view.mEmojiItem = EmojiItem(root);
        panel.GameObject.SetActive(false);
    }

    private static ChatInputEmojiMono EmojiItem(RectTransform root)
    {
        var cell = UIFactory.Panel(root, "mEmojiItem", UITheme.SurfaceAlt, EMOJI_CELL / 2, shadow: false);
        cell.RectTransform.SizeDelta = new Vector2(EMOJI_CELL, EMOJI_CELL);
        var button = cell.GameObject.AddComponent<Button>();
        button.TargetGraphic = cell;
        var label = UIFactory.Label(cell.Transform, "mText", "", EMOJI_CELL * 0.62f, UITheme.Text, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch();
        label.RichText = true;
        label.Wrap = false;
        var item = cell.GameObject.AddComponent<ChatInputEmojiMono>();
        item.mText = label;
        item.mEmojiButton = button;
        cell.GameObject.SetActive(false);
        return item;
    }
}
