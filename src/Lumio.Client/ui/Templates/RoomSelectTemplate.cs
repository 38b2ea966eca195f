/*
 * Builds the room browser and hands its parts to a RoomSelectView. Build places the sort caption
 * and dropdown along the top, the list under them and the empty-list tip in the middle, each
 * positioned by hand. Row makes a single parentless row whose controls are stored in a
 * RoomSelectItemMono; the list takes that object as its row pattern and the view keeps the
 * component. Filling rows, sorting and switching the tip are not done here.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/RoomSelect": a full-height card with the sort choice over the recycling list of rooms; each row
/// shows the room's name, how full it is and a join button. A friendly tip stands in for an empty list.
/// </summary>
public static class RoomSelectTemplate
{
    /// <summary>
    /// Shared by the row pattern, the list's default row height and the split between the two text
    /// lines inside a row, so they change together.
    /// </summary>
    public const float ROW_HEIGHT = 170;
    public const string UNNAMED_ROOM = "Unnamed room";
    /// <summary>
    /// The dropdown shows these in this order, so code that reads the choice as an index depends on
    /// it.
    /// </summary>
    public static readonly string[] SORT_OPTIONS = ["Most people", "Largest rooms", "Name"];

    public static GameObject Build()
    {
        // With layout off the column does not stack its children, which is why each one below
        // places itself.
        var (root, _, column, close) = ModalKit.Modal("RoomSelect", "Rooms", 0, "mClose", layout: false);
        var view = root.GameObject.AddComponent<RoomSelectView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mClose = close;

        var sortCaption = UIFactory.Label(column, "SortCaption", "Sort by", UITheme.CaptionSize, UITheme.TextMuted, TextAnchor.MiddleLeft, bold: true);
        sortCaption.RectTransform.Place(Vector2.Zero, new Vector2(300, UITheme.FieldHeight));
        sortCaption.Wrap = false;
        var sort = UIFactory.Dropdown(column, "mSortOption", SORT_OPTIONS);
        sort.RectTransform.Place(new Vector2(1, 0), new Vector2(520, UITheme.FieldHeight));
        view.mSortOption = sort;

        var item = Row();
        var list = UIFactory.ListView(column, "mLoopListView", item.GameObject);
        // The top inset keeps the list clear of the sort controls, which are FieldHeight tall,
        // plus one gap.
        list.RectTransform.Stretch(0, UITheme.FieldHeight + UITheme.Gap, 0, 0);
        list.DefaultRowHeight = ROW_HEIGHT;
        list.Spacing = 20;
        list.Padding = new UIPadding(4, 4, 4, 4);
        view.mLoopListView = list;
        view.mRoomSelectItem = item;

        // The tip is left active next to the list; whichever code holds mNoRoomTip decides when it
        // shows.
        view.mNoRoomTip = NoRoomTip(column);
        return root.GameObject;
    }

    private static RoomSelectItemMono Row()
    {
        var row = UIFactory.Create("mRoomSelectItem", null);
        row.SizeDelta = new Vector2(0, ROW_HEIGHT);
        var item = row.GameObject.AddComponent<RoomSelectItemMono>();
        // The same text as the name label starts with, so the fallback and the pattern agree.
        item.mDefaultRoomName = UNNAMED_ROOM;

        var card = UIFactory.Panel(row, "mRoot", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        card.RectTransform.Stretch();
        card.OutlineColor = UITheme.Outline;
        card.OutlineWidth = UITheme.OutlineWidth;
        item.mRoot = card.GameObject;

        var badge = UIFactory.Panel(card.Transform, "Badge", UITheme.Primary, 50, shadow: false);
        badge.RaycastTarget = false;
        // A 100 unit square with a corner radius of 50 comes out as a circle.
        badge.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(100, 100), new Vector2(32, 0));
        var face = UIFactory.Create("Face", badge.Transform);
        face.Stretch(14, 14, 14, 14);
        var image = face.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Emoji(15);
        image.PreserveAspect = true;
        image.RaycastTarget = false;

        var name = UIFactory.Label(card.Transform, "mRoomName", UNNAMED_ROOM, UITheme.BodySize, UITheme.Text, TextAnchor.LowerLeft, bold: true);
        // The name sits above the row's middle and the count below it: with a height of 170, the
        // name spans 22 to 83 and the count 97 to 154. The right inset of 270 leaves room for the
        // join button (220), its margin (28) and a gap of 22.
        name.RectTransform.Stretch(160, 22, 270, ROW_HEIGHT / 2 + 2);
        name.Wrap = false;
        name.Ellipsis = true;
        item.mRoomName = name;

        var people = UIFactory.Icon(card.Transform, "People", UIIcons.User, UITheme.Accent);
        // The icon covers 160 to 200 across, so the count text starting at 212 follows it after 12
        // units.
        people.RectTransform.Place(new Vector2(0, 0), new Vector2(40, 40), new Vector2(160, ROW_HEIGHT / 2 + 14));
        var count = UIFactory.Label(card.Transform, "mPlayerNumber", "", UITheme.CaptionSize, UITheme.TextMuted, TextAnchor.UpperLeft, bold: true);
        count.RectTransform.Stretch(212, ROW_HEIGHT / 2 + 12, 270, 16);
        count.Wrap = false;
        item.mPlayerNumber = count;

        var join = UIFactory.Button(card.Transform, "mJoin", "Join", ButtonStyle.Primary);
        join.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(220, 104), new Vector2(-28, 0));
        item.mJoin = join;
        return item;
    }

    private static GameObject NoRoomTip(RectTransform column)
    {
        var tip = UIFactory.Create("mNoRoomTip", column);
        // The positive y offset sets the tip 40 units below the column's centre.
        tip.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 420), new Vector2(0, 40));
        var face = UIFactory.Create("Face", tip);
        face.Place(new Vector2(0.5f, 0), new Vector2(180, 180));
        var image = face.GameObject.AddComponent<Image>();
        image.Texture = UIIcons.Emoji(11);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var text = UIFactory.Label(tip, "Text", "No rooms open yet. Create one and invite your friends!", UITheme.BodySize, UITheme.TextMuted, TextAnchor.UpperCenter);
        // The picture takes the top 180 units, so the text starts 30 below it and has the
        // remaining 210 of the tip's 420.
        text.RectTransform.Stretch(0, 210, 0, 0);
        text.LineSpacing = 1.15f;
        return tip.GameObject;
    }
}
