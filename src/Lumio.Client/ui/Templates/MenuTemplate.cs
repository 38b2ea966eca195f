/*
 * Builds the in-room menu as two side parts and a wake-up button. Side makes a part with its own
 * sideways Tween, Column adds a vertical stack below the part's top row, and Tile and ProfileCard
 * fill them and store their buttons in the MenuView. The tweens are handed to the view as
 * mLeftAnim and mRightAnim, one per side, so hiding the menu means running both. The wake-up
 * button belongs to the root, not to a side, and so stays in place when the sides leave.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/Menu": the user's card and the screen buttons down the left edge, the room tools down the
/// right edge; both slide out sideways when the menu rests, leaving the round wake-up button in the top corner.
/// </summary>
public static class MenuTemplate
{
    public const float TILE = 150;
    public const float EDGE = 32;
    private const float CARD_WIDTH = 560;
    private const float CARD_HEIGHT = 150;
    /// <summary>
    /// Must be more than CARD_WIDTH + EDGE = 592, or part of the profile card would stay in view;
    /// 720 leaves 128 to spare.
    /// </summary>
    private const float SLIDE = 720;

    public static GameObject Build()
    {
        var root = UIFactory.Create("Menu", null);
        root.Stretch();
        var view = root.GameObject.AddComponent<MenuView>();
        view.mScreenSapceType = ScreenSapceType.Camera;

        var left = Side(root, "Left", 0, CARD_WIDTH, -SLIDE, out view.mLeftAnim);
        ProfileCard(left, view);
        // Starts 36 below the profile card, at 186 within the side.
        var tiles = Column(left, CARD_HEIGHT + 36, 0);
        view.mAvatar = Tile(tiles, "mAvatar", UIIcons.User, "Avatar", UITheme.Primary);
        view.mProp = Tile(tiles, "mProp", UIIcons.Star, "Props", UITheme.Warning);
        view.mFriend = Tile(tiles, "mFriend", UIIcons.Heart, "Friends", UITheme.Secondary);
        view.mNews = Tile(tiles, "mNews", UIIcons.Info, "News", UITheme.Accent);

        var right = Side(root, "Right", 1, TILE, SLIDE, out view.mRightAnim);
        // The first TILE of height is left free for the wake-up button, so the tools start at 186,
        // level with the left column.
        var tools = Column(right, TILE + 36, 1);
        view.mDetectPlaneDisable = Tile(tools, "mDetectPlaneDisable", UIIcons.Search, "Find floor", UITheme.TextMuted);
        view.mDetectPlaneEnable = Tile(tools, "mDetectPlaneEnable", UIIcons.Search, "Finding", UITheme.Success);
        // The two floor tiles are the two states of one switch and share an icon. One starts
        // hidden so that a single tile shows; the other has to be hidden whenever this one is
        // shown.
        view.mDetectPlaneEnable.GameObject.SetActive(false);
        view.mTakeScreenshotAndPost = Tile(tools, "mTakeScreenshotAndPost", UIIcons.Send, "Share", UITheme.Accent);
        view.mFeedback = Tile(tools, "mFeedback", UIIcons.Smile, "Feedback", UITheme.Primary);
        view.mLeave = Tile(tools, "mLeave", UIIcons.Back, "Leave", UITheme.Danger);

        var wake = UIFactory.IconButton(root, "mWakeUp", UIIcons.Menu, ButtonStyle.Primary, TILE - 20);
        // The button is 20 smaller than a tile, and the extra 10 on both axes centres it in the
        // tile-sized corner space above the tools.
        wake.RectTransform.Place(new Vector2(1, 0), new Vector2(TILE - 20, TILE - 20), new Vector2(-EDGE - 10, EDGE + 10));
        view.mWakeUp = wake;
        return root.GameObject;
    }

    /// <summary>A part anchored to one top corner whose slide moves it <paramref name="slide"/> units sideways out of view.</summary>
    private static RectTransform Side(RectTransform root, string name, float anchorX, float width, float slide, out Tween? tween)
    {
        var side = UIFactory.Create(name, root);
        var offset = new Vector2(anchorX == 0 ? EDGE : -EDGE, EDGE);
        side.Place(new Vector2(anchorX, 0), new Vector2(width, 1300), offset);
        tween = side.GameObject.AddComponent<Tween>();
        tween.From = offset;
        // The left part moves from x 32 to -688 and the right part from -32 to 688, while y stays
        // at 32. From is the visible position and To the hidden one, so showing the menu again
        // means running the tween backwards.
        tween.To = offset + new Vector2(slide, 0);
        tween.Duration = 0.35f;
        tween.Ease = TweenEase.InOutCubic;
        return side;
    }

    private static RectTransform Column(RectTransform side, float top, float anchorX)
    {
        var column = UIFactory.Create("Buttons", side);
        column.Place(new Vector2(anchorX, 0), new Vector2(TILE, 1000), new Vector2(0, top));
        var layout = column.GameObject.AddComponent<Lumio.Engine.UI.Layout.VerticalLayoutGroup>();
        layout.Spacing = 22;
        return column;
    }

    private static void ProfileCard(RectTransform left, MenuView view)
    {
        // A radius of half the height gives the card round ends, which the portrait ring follows.
        var card = UIFactory.Panel(left, "mPortraitBtn", UITheme.Surface, CARD_HEIGHT / 2);
        card.RectTransform.Place(Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT));
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        view.mPortraitBtn = button;

        var ring = UIFactory.Panel(card.Transform, "Ring", UITheme.Primary, (CARD_HEIGHT - 24) / 2, shadow: false);
        ring.RaycastTarget = false;
        // The ring is 126 across with 12 free on its left, top and bottom.
        ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(CARD_HEIGHT - 24, CARD_HEIGHT - 24), new Vector2(12, 0));
        // Created before the portrait so that it lies underneath and the user's picture covers it.
        var placeholder = UIFactory.Icon(ring.Transform, "Placeholder", UIIcons.User, UITheme.TextOnPrimary);
        placeholder.RectTransform.Stretch(28, 28, 28, 28);
        var portrait = UIFactory.Create("mPortraitRawImage", ring.Transform).GameObject.AddComponent<RawImage>();
        portrait.RectTransform.Stretch(6, 6, 6, 6);
        // The portrait is inset by 6 in the ring of 126, which leaves 114, so a radius of 57 makes
        // it a full circle with an even rim.
        portrait.CornerRadius = (CARD_HEIGHT - 36) / 2;
        portrait.RaycastTarget = false;
        view.mPortraitRawImage = portrait;

        var hello = UIFactory.Label(card.Transform, "Hello", "Hi!", UITheme.CaptionSize - 2, UITheme.TextMuted, TextAnchor.LowerLeft, bold: true);
        // The two lines meet without overlapping: in the height of 150 the greeting covers 22 to
        // 71 and the name 71 to 134. Both start at 158, past the ring's end at 138.
        hello.RectTransform.Stretch(CARD_HEIGHT + 8, 22, 36, CARD_HEIGHT / 2 + 4);
        var name = UIFactory.Label(card.Transform, "mName", "", UITheme.BodySize, UITheme.Text, TextAnchor.UpperLeft, bold: true);
        name.RectTransform.Stretch(CARD_HEIGHT + 8, CARD_HEIGHT / 2 - 4, 36, 16);
        name.Wrap = false;
        name.Ellipsis = true;
        view.mName = name;
    }

    /// <summary>A white square button with a coloured icon over its caption, readable over any scene.</summary>
    private static Button Tile(Transform parent, string name, string icon, string caption, Color tint)
    {
        var tile = UIFactory.Panel(parent, name, UITheme.Surface, 40);
        tile.RectTransform.SizeDelta = new Vector2(TILE, TILE);
        var button = tile.GameObject.AddComponent<Button>();
        button.TargetGraphic = tile;
        var badge = UIFactory.Panel(tile.Transform, "Badge", tint, 36, shadow: false);
        // The badge lets taps through to the tile, whose panel is the button's target.
        badge.RaycastTarget = false;
        badge.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(72, 72), new Vector2(0, 18));
        var image = UIFactory.Icon(badge.Transform, "Icon", icon, UITheme.TextOnPrimary);
        image.RectTransform.Stretch(14, 14, 14, 14);
        var label = UIFactory.Label(tile.Transform, "Label", caption, UITheme.CaptionSize - 6, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        // The badge ends at 18 + 72 = 90, so the caption gets the strip from 96 to 140; longer
        // translations are cut with an ellipsis rather than wrapped.
        label.RectTransform.Stretch(6, 96, 6, 10);
        label.Wrap = false;
        label.Ellipsis = true;
        return button;
    }
}
