/*
 * Builds the people dialog on top of the shared modal card. Build places two tabs and a scroll
 * view by hand in the card's column, then makes one row with Entry and keeps it switched off as
 * the view's mPlayerItem. Tab and TabLook make the two looks of a tab, while State, Slot and
 * Action make the pieces of a row. Parts that exclude each other, such as online and offline or
 * add and remove, share one place, so the code that fills a row has to show just one of them.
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
/// "UIs/PlayersList": a full-height card with the room and friends tabs over a scrolling column of
/// entries; each entry shows portrait, name and online state, with join, friend and mute buttons on its right.
/// </summary>
public static class PlayersListTemplate
{
    public const float ROW_HEIGHT = 170;
    public const float TAB_HEIGHT = 104;
    /// <summary>
    /// Side of a round action button. Slot, Action and the actions width in Entry all derive their
    /// spacing from it.
    /// </summary>
    public const float ACTION = 96;
    /// <summary>
    /// Width of the modal's column, repeating the side insets ModalKit.Modal gives it. If those
    /// change, this must follow, or tabs and rows no longer fit.
    /// </summary>
    private const float CONTENT_WIDTH = ModalKit.WIDTH - 2 * (UITheme.PanelPadding + 8);

    public static GameObject Build()
    {
        // Height 0 asks for a card as high as the screen less its margins, and layout: false
        // leaves the column without a layout group, so everything in it is positioned here.
        var (root, _, column, close) = ModalKit.Modal("PlayersList", "People", 0, "mClose", layout: false);
        var view = root.GameObject.AddComponent<PlayersListView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mClose = close;

        // Two tabs and the gap between them fill the content width exactly.
        var tabWidth = (CONTENT_WIDTH - UITheme.Gap) / 2;
        view.mRoomPlayersButton = Tab(column, "mRoomPlayersButton", "In this room", 0, tabWidth);
        view.mFriendsButton = Tab(column, "mFriendsButton", "Friends", tabWidth + UITheme.Gap, tabWidth);

        var scroll = UIFactory.ScrollView(column, "Players", withLayout: false);
        // The top inset starts the list one gap below the tabs, and it takes the rest of the
        // column.
        scroll.RectTransform.Stretch(0, TAB_HEIGHT + UITheme.Gap, 0, 0);
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        grid.ColumnCount = 1;
        // The 8 taken off the width is the grid's left and right padding of 4 each, so one cell
        // fills the row.
        grid.CellSize = new Vector2(CONTENT_WIDTH - 8, ROW_HEIGHT);
        grid.Spacing = new Vector2(0, 20);
        grid.Padding = new UIPadding(4, 4, 4, 4);
        // Lets the content grow with its rows so it can scroll: five rows need 5 * 170 + 4 * 20 +
        // 8 = 938.
        grid.FitContent = true;
        view.mPlayersGroup = scroll.Content;

        var item = Entry();
        // Parented to the root and not to the scroll content, so the grid gives the spare row no
        // cell.
        item.Transform.SetParent(root, false);
        item.GameObject.SetActive(false);
        view.mPlayerItem = item;
        return root.GameObject;
    }

    /// <summary>
    /// A tab is a transparent touch area with two complete looks stacked under it. Selecting swaps
    /// which look is active, so colours never have to be changed at run time. Each tab is built
    /// with the ON look showing.
    /// </summary>
    private static Button Tab(RectTransform column, string name, string text, float x, float width)
    {
        var tab = UIFactory.Create(name, column);
        tab.Place(Vector2.Zero, new Vector2(width, TAB_HEIGHT), new Vector2(x, 0));
        var hit = tab.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = tab.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        // The looks carry the controller's ON and OFF constants as object names, so the names used
        // here and there stay the same.
        TabLook(tab, PlayersListController.ON, text, UITheme.Primary, UITheme.TextOnPrimary);
        TabLook(tab, PlayersListController.OFF, text, UITheme.SurfaceSunken, UITheme.Text).GameObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// Touches pass through a look to the tab's own image, so the button works whichever look is
    /// active.
    /// </summary>
    private static Image TabLook(RectTransform tab, string name, string text, Color fill, Color ink)
    {
        var look = UIFactory.Panel(tab, name, fill, TAB_HEIGHT / 2, shadow: false);
        look.RectTransform.Stretch();
        look.RaycastTarget = false;
        var label = UIFactory.Label(look.Transform, "Label", text, UITheme.BodySize, ink, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch(16, 0, 16, 0);
        label.Wrap = false;
        label.Ellipsis = true;
        return look;
    }

    /// <summary>
    /// Built without a parent; Build attaches the row afterwards. The portrait sits on the left,
    /// name and state share the middle, and three action places are counted from the right edge.
    /// </summary>
    private static PlayerItemMono Entry()
    {
        var card = UIFactory.Panel(null, "mPlayerItem", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        card.RectTransform.SizeDelta = new Vector2(CONTENT_WIDTH - 8, ROW_HEIGHT);
        card.OutlineColor = UITheme.Outline;
        card.OutlineWidth = UITheme.OutlineWidth;
        var item = card.GameObject.AddComponent<PlayerItemMono>();

        var ring = UIFactory.Panel(card.Transform, "mPortraitBtn", UITheme.Primary, 60, shadow: false);
        ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(24, 0));
        var portraitButton = ring.GameObject.AddComponent<Button>();
        // Here the ring itself is the button's graphic, so unlike the portrait on top of it, it
        // must keep taking raycasts.
        portraitButton.TargetGraphic = ring;
        item.mPortraitBtn = portraitButton;
        var placeholder = UIFactory.Icon(ring.Transform, "Placeholder", UIIcons.User, UITheme.TextOnPrimary);
        placeholder.RectTransform.Stretch(26, 26, 26, 26);
        var portrait = UIFactory.Create("mPortraitRawImage", ring.Transform).GameObject.AddComponent<RawImage>();
        portrait.RectTransform.Stretch(5, 5, 5, 5);
        portrait.CornerRadius = 55;
        portrait.RaycastTarget = false;
        item.mPortraitRawImage = portrait;

        // Width kept free for the buttons: 3 * (96 + 14) + 24 = 354. The leftmost button ends 340
        // from the right edge, so 14 remains between it and the text. A fourth action place would
        // need a larger factor.
        const float actions = 3 * (ACTION + 14) + 24;
        var name = UIFactory.Label(card.Transform, "mNameText", "", UITheme.BodySize, UITheme.Text, TextAnchor.LowerLeft, bold: true);
        // The left inset of 168 is the ring's end at 144 plus 24. The bottom inset of 87 keeps the
        // name in the upper half, and with its low alignment it sits just above the state line.
        name.RectTransform.Stretch(168, 20, actions, ROW_HEIGHT / 2 + 2);
        name.Wrap = false;
        name.Ellipsis = true;
        item.mNameText = name;
        item.mOnLine = State(card.Transform, "mOnLine", "Online", UITheme.Success, actions).GameObject;
        item.mOffLine = State(card.Transform, "mOffLine", "Offline", UITheme.TextMuted, actions).GameObject;

        var join = Action(card.Transform, "mJoin", UIIcons.Forward, ButtonStyle.Accent, 0);
        item.mJoin = join;
        // Stays null when the button has no child called Icon, so users of mJoinImg must allow for
        // that.
        item.mJoinImg = join.Transform.Find("Icon")?.GameObject.GetComponent<Image>();

        // The friend and stranger holders both take place 1, and switching a holder takes its
        // button along.
        var friend = Slot(card.Transform, "mAppFriendRoot", 1);
        item.mRemove = Action(friend, "mRemove", UIIcons.Heart, ButtonStyle.Secondary, -1);
        item.mAppFriendRoot = friend.GameObject;
        var stranger = Slot(card.Transform, "mStrangerRoot", 1);
        item.mAdd = Action(stranger, "mAdd", UIIcons.Plus, ButtonStyle.Primary, -1);
        item.mStrangerRoot = stranger.GameObject;

        item.mMute = Action(card.Transform, "mMute", UIIcons.Mic, ButtonStyle.Ghost, 2);
        // Lies over the mute button at place 2 and is created after it. Showing this holder puts
        // unmute on top, so mMute need not be hidden.
        var muted = Slot(card.Transform, "mMutedRoot", 2);
        item.mUnMute = Action(muted, "mUnMute", UIIcons.Mic, ButtonStyle.Danger, -1);
        item.mMutedRoot = muted.GameObject;
        muted.GameObject.SetActive(false);
        return item;
    }

    private static RectTransform State(Transform card, string name, string text, Color color, float right)
    {
        var state = UIFactory.Create(name, card);
        // Starts 95 from the top, in the lower half of the row, with the same side insets as the
        // name so the two line up.
        state.Stretch(168, ROW_HEIGHT / 2 + 10, right, 20);
        var dot = UIFactory.Panel(state, "Dot", color, 11, shadow: false);
        dot.RectTransform.Place(new Vector2(0, 0), new Vector2(22, 22), new Vector2(0, 8));
        dot.RaycastTarget = false;
        var label = UIFactory.Label(state, "Text", text, UITheme.CaptionSize, color, TextAnchor.UpperLeft, bold: true);
        label.RectTransform.Stretch(34, 0, 0, 0);
        label.Wrap = false;
        return state;
    }

    /// <summary>A holder at action place <paramref name="index"/> from the right, for a button that comes and goes with it.</summary>
    private static RectTransform Slot(Transform card, string name, int index)
    {
        var slot = UIFactory.Create(name, card);
        // Counts from the right edge: index 0 is at -24, 1 at -134 and 2 at -244. Action repeats
        // this formula for buttons without a holder, so change both together.
        slot.Place(new Vector2(1, 0.5f), new Vector2(ACTION, ACTION), new Vector2(-24 - index * (ACTION + 14), 0));
        return slot;
    }

    /// <summary>A round icon button at action place <paramref name="index"/> from the right, or filling its holder for -1.</summary>
    private static Button Action(Transform parent, string name, string icon, ButtonStyle style, int index)
    {
        var button = UIFactory.IconButton(parent, name, icon, style, ACTION);
        // Inside a slot the holder already has the position and size, so the button only fills it.
        if (index < 0)
            button.RectTransform.Stretch();
        else
            button.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(ACTION, ACTION), new Vector2(-24 - index * (ACTION + 14), 0));
        return button;
    }
}
