/*
 * Builds the chat history card in code and wires its widgets into a ChatHistoryView. The scroll
 * list and the empty text fill the same column, and one message row is built beside them as the
 * view's mItem. The row's fixed insets and its mHeaderHeight must agree, since both describe the
 * space around the message text.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;

namespace UI.Templates;

/// <summary>"UIs/ChatHistory": a card with the room's messages, each under its speaker's name and time.</summary>
public static class ChatHistoryTemplate
{
    public const float ROW_HEADER = 56;

    public static GameObject Build()
    {
        var (root, _, column, close) = ModalKit.Modal("ChatHistory", "Chat history", 1500, "mClose", layout: false);
        var view = root.GameObject.AddComponent<ChatHistoryView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mClose = close;

        var scroll = UIFactory.ScrollView(column, "mScroll", spacing: 18);
        scroll.RectTransform.Stretch();
        view.mScroll = scroll;
        scroll.Content!.GameObject.Name = "mItemGroup";
        // The scroll's content is the parent for message rows; the prepared row itself stays
        // outside it, under the root.
        view.mItemGroup = scroll.Content;

        // Covers the same area as the scroll list and is left active here.
        var empty = UIFactory.Label(column, "mEmptyText", "No messages yet. Say hello!", UITheme.BodySize, UITheme.TextMuted, TextAnchor.MiddleCenter);
        empty.RectTransform.Stretch();
        view.mEmptyText = empty;

        view.mItem = Item(root);
        return root.GameObject;
    }

    private static ChatHistoryItemMono Item(RectTransform root)
    {
        var row = UIFactory.Panel(root, "mItem", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        row.RaycastTarget = false;
        row.RectTransform.SizeDelta = new Vector2(0, ROW_HEADER + 60);
        var item = row.GameObject.AddComponent<ChatHistoryItemMono>();
        // This is the height a row needs besides its text: the message label is inset by
        // ROW_HEADER + 8 = 64 at the top and 16 at the bottom, together 80. A text 100 high
        // therefore needs a row of 180.
        item.mHeaderHeight = ROW_HEADER + 24;

        var name = UIFactory.Label(row.Transform, "mNameText", "", UITheme.CaptionSize, UITheme.Primary, TextAnchor.MiddleLeft, bold: true);
        name.RectTransform.Place(Vector2.Zero, new Vector2(560, ROW_HEADER), new Vector2(28, 10));
        name.Wrap = false;
        name.Ellipsis = true;
        item.mNameText = name;
        var time = UIFactory.Label(row.Transform, "mTimeText", "", UITheme.CaptionSize - 4, UITheme.TextMuted, TextAnchor.MiddleRight);
        time.RectTransform.Place(new Vector2(1, 0), new Vector2(160, ROW_HEADER), new Vector2(-28, 10));
        time.Wrap = false;
        item.mTimeText = time;
        var text = UIFactory.Label(row.Transform, "mMessageText", "", UITheme.BodySize - 4, UITheme.Text, TextAnchor.UpperLeft);
        text.RectTransform.Stretch(28, ROW_HEADER + 8, 28, 16);
        text.RichText = true;
        item.mMessageText = text;
        // The prepared row is kept inactive so that it does not show as an empty message.
        row.GameObject.SetActive(false);
        return item;
    }
}
