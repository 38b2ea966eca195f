/*
 * Builds the lobby's room menu and stores its three buttons in a RoomMenuView. Build makes a
 * full-size root, places one card on it, and lets a vertical layout stack the title, hint and
 * buttons in the order they are created. The view and the ModalEntrance sit on the root, while the
 * slide-in tween moves only the card. Wide gives the buttons their shared shape.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>"UIs/RoomMenu": a card at the bottom of the lobby with the three ways into a room, the quickest first.</summary>
public static class RoomMenuTemplate
{
    public const float CARD_WIDTH = 960;

    public static GameObject Build()
    {
        var root = UIFactory.Create("RoomMenu", null);
        root.Stretch();
        var view = root.GameObject.AddComponent<RoomMenuView>();
        view.mScreenSapceType = ScreenSapceType.Camera;

        var card = UIFactory.Panel(root, "Card", UITheme.Backdrop.WithAlpha(0.92f), UITheme.PanelRadius + 12);
        card.OutlineColor = Color.White.WithAlpha(0.16f);
        card.OutlineWidth = 3;
        // Anchored to the bottom edge, with y growing downwards, so -56 lifts the card 56 units
        // above it.
        card.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(CARD_WIDTH, 700), new Vector2(0, -56));
        var column = card.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new UIPadding(56, 44, 56, 56);
        column.Spacing = 30;
        column.FitContent = true;

        var title = UIFactory.Label(card.Transform, "Title", "Meet people", UITheme.HeadingSize, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.SizeDelta = new Vector2(0, 70);
        title.Wrap = false;
        var hint = UIFactory.Label(card.Transform, "Hint", "Hop into a room and say hello.", UITheme.CaptionSize, Color.White.WithAlpha(0.72f), TextAnchor.MiddleCenter);
        hint.RectTransform.SizeDelta = new Vector2(0, 48);
        hint.Wrap = false;
        hint.Ellipsis = true;

        view.mJoinRandomRoom = Wide(card.Transform, "mJoinRandomRoom", "Join a random room", ButtonStyle.Accent, UIIcons.Forward, 24);
        view.mSelectRoom = Wide(card.Transform, "mSelectRoom", "Choose a room", ButtonStyle.Primary, UIIcons.Search, 0);
        view.mCreateRoom = Wide(card.Transform, "mCreateRoom", "Create a room", ButtonStyle.Secondary, UIIcons.Plus, 0);

        card.GameObject.AddComponent<CanvasGroup>();
        // The end position repeats the card's placed offset of -56; change both together, or the
        // card comes to rest somewhere other than where it was laid out. It starts at 120, which
        // is 176 units lower.
        var tween = UIFactory.SlideIn(card.GameObject, new Vector2(0, 120), new Vector2(0, -56), 0.3f);
        var entrance = root.GameObject.AddComponent<ModalEntrance>();
        entrance.mTween = tween;
        return root.GameObject;
    }

    private static Button Wide(Transform parent, string name, string text, ButtonStyle style, string icon, float extraHeight)
    {
        var button = UIFactory.Button(parent, name, text, style, icon);
        // Only the height is set, with the width left to the column; the extra 24 makes the random
        // join button the tallest.
        button.RectTransform.SizeDelta = new Vector2(0, UITheme.ButtonHeight + extraHeight);
        return button;
    }
}
