/*
 * Builds the avatar and prop cards in code and wires their widgets into an AvatarView. Both go
 * through Build, which differs only in the name and button texts; it places the preview at the top
 * left, the details to its right and the list below them. One row of cells is built up front and
 * given to the list as its row template. Positions are set by hand from the constants here, with y
 * growing downwards, so a changed size has to be followed through the offsets that depend on it.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace UI.Templates;

/// <summary>
/// "UIs/Avatar" and "UIs/Prop": a full-height card with the selected item on top (its preview, number,
/// description and buttons) over the recycling list of rows of three pictures.
/// </summary>
public static class AvatarTemplate
{
    public const float PREVIEW_WIDTH = 360;
    public const float PREVIEW_HEIGHT = 540;
    public const float CELL_GAP = 20;
    public const float ROW_HEIGHT = 300;
    public const string FILTERED = "Filtered";
    private const float CONTENT_WIDTH = ModalKit.WIDTH - 2 * (UITheme.PanelPadding + 8);
    /// <summary>
    /// The 8 is the list's left and right padding of 4 each, and the two gaps lie between three
    /// cells, so another cell count needs another gap count. With three cells, a content width of
    /// 948 would give (948 - 8 - 40) / 3 = 300.
    /// </summary>
    private static readonly float CELL_WIDTH = (CONTENT_WIDTH - 8 - 2 * CELL_GAP) / AvatarGroup.ITEM_COUNT_PER_ROW;

    public static GameObject BuildAvatar() => Build("Avatar", "Wear", "Filter out", "Show again");

    public static GameObject BuildProp() => Build("Prop", "Use", "", "");

    private static GameObject Build(string name, string equipText, string filterText, string unFilterText)
    {
        // The modal gets an empty title because the view needs a title label of its own, made
        // below. Layout is off because the children of the column are placed by hand.
        var (root, panel, column, close) = ModalKit.Modal(name, "", 0, "mClose", layout: false);
        var view = root.GameObject.AddComponent<AvatarView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mClose = close;

        var title = UIFactory.Label(panel.Transform, "mStoreTitle", AvatarModel.DEFAULT_TITLE, UITheme.HeadingSize, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(560, UIFactory.ModalTitleHeight - UITheme.PanelPadding), new Vector2(0, UITheme.PanelPadding));
        title.Wrap = false;
        title.Ellipsis = true;
        view.mStoreTitle = title;

        Preview(column, view);
        Details(column, view, equipText, filterText, unFilterText);

        var group = Row();
        var list = UIFactory.ListView(column, "mLoopListView", group.GameObject);
        // Starts the list two gaps below the preview and lets it fill the rest of the column. The
        // details must therefore stay within the preview's height or they run into the list.
        list.RectTransform.Stretch(0, PREVIEW_HEIGHT + 2 * UITheme.Gap, 0, 0);
        // Must equal the height given to the row template in Row, as the cells are laid out for
        // ROW_HEIGHT.
        list.DefaultRowHeight = ROW_HEIGHT;
        list.Spacing = CELL_GAP;
        list.Padding = new UIPadding(4, 4, 4, 4);
        view.mLoopListView = list;
        view.mAvatarGroup = group;
        return root.GameObject;
    }

    /// <summary>
    /// Fills the stage with a still picture, a backdrop and a live 3D preview. The banned marker is
    /// added last so that it comes after the pictures among the stage's children.
    /// </summary>
    private static void Preview(RectTransform column, AvatarView view)
    {
        var stage = UIFactory.Panel(column, "Stage", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        stage.RectTransform.Place(Vector2.Zero, new Vector2(PREVIEW_WIDTH, PREVIEW_HEIGHT));
        stage.OutlineColor = UITheme.Outline;
        stage.OutlineWidth = UITheme.OutlineWidth;
        stage.RaycastTarget = false;

        var picture = UIFactory.Create("mPreview", stage.Transform).GameObject.AddComponent<RawImage>();
        picture.RectTransform.Stretch(24, 24, 24, 24);
        picture.RaycastTarget = false;
        // The still picture starts hidden, while the backdrop behind the live preview starts
        // active.
        picture.GameObject.SetActive(false);
        view.mPreview = picture;

        var backdrop = UIFactory.Create("mAvatarPicture", stage.Transform).GameObject.AddComponent<RawImage>();
        backdrop.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PREVIEW_WIDTH - 24, PREVIEW_WIDTH - 24));
        backdrop.RaycastTarget = false;
        view.mAvatarPicture = backdrop;

        // The kit returns the parent for the 3D model and passes out the image that shows it,
        // which is then inset by 8 inside the stage.
        view.m3DParent = PreviewStageKit.Add(stage.RectTransform, backdrop, "m3DParent", out var live);
        live.RectTransform.Stretch(8, 8, 8, 8);

        view.mBanned = Marker(stage.Transform, "mBanned", new Vector2(0, 0), new Vector2(16, 16)).GameObject;
    }

    private static void Details(RectTransform column, AvatarView view, string equipText, string filterText, string unFilterText)
    {
        // The details begin to the right of the preview, one gap and 8 units further on. Every
        // item below uses this same left edge.
        var left = PREVIEW_WIDTH + UITheme.Gap + 8;
        var id = UIFactory.Label(column, "mIDText", "", UITheme.HeadingSize, UITheme.Primary, TextAnchor.MiddleLeft, bold: true);
        id.RectTransform.Stretch(left, 0, 0, 0);
        // These two lines must follow Stretch, since they turn the stretched label into a strip 80
        // high at the top. The negative width takes the left inset off the column's width.
        id.RectTransform.SizeDelta = new Vector2(-left, 80);
        id.RectTransform.AnchorMax = new Vector2(1, 0);
        view.mIDText = id;

        var mail = UIFactory.Label(column, "mMailText", "", UITheme.BodySize - 4, UITheme.TextMuted, TextAnchor.UpperLeft);
        mail.RectTransform.AnchorMin = Vector2.Zero;
        mail.RectTransform.AnchorMax = new Vector2(1, 0);
        mail.RectTransform.Pivot = Vector2.Zero;
        mail.RectTransform.SizeDelta = new Vector2(-left, 170);
        // The vertical steps depend on each other: the number ends at 80, the description runs
        // from 96 to 266, and the first button starts at 284.
        mail.RectTransform.AnchoredPosition = new Vector2(left, 96);
        mail.LineSpacing = 1.15f;
        view.mMailText = mail;

        view.mEquip = SideButton(column, "mEquip", equipText, ButtonStyle.Primary, UIIcons.Check, left, 284);
        // This button and the two after it share one slot under the equip button. They start
        // hidden, and showing more than one at a time would make them overlap.
        view.mFilter = SideButton(column, "mFilter", filterText, ButtonStyle.Secondary, UIIcons.Close, left, 284 + UITheme.ButtonHeight + UITheme.Gap);
        view.mUnFilter = SideButton(column, "mUnFilter", unFilterText, ButtonStyle.Secondary, UIIcons.Back, left, 284 + UITheme.ButtonHeight + UITheme.Gap);
        view.mClear = SideButton(column, "mClear", "Take off", ButtonStyle.Secondary, UIIcons.Close, left, 284 + UITheme.ButtonHeight + UITheme.Gap);
        view.mFilter.GameObject.SetActive(false);
        view.mUnFilter.GameObject.SetActive(false);
        view.mClear.GameObject.SetActive(false);
    }

    private static Button SideButton(RectTransform column, string name, string text, ButtonStyle style, string icon, float left, float top)
    {
        var button = UIFactory.Button(column, name, text, style, icon);
        var rt = button.RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        // With the pivot at the top left corner, left and top are the button's corner. The anchors
        // span the column, so a width of -left ends the button at the column's right edge: left
        // 400 in a column of 900 gives a button 500 wide.
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(-left, UITheme.ButtonHeight);
        rt.AnchoredPosition = new Vector2(left, top);
        return button;
    }

    /// <summary>
    /// Builds the row without a parent, because it serves as the list's template. Its mItems are
    /// filled in order from left to right, so an index in the array is also a column.
    /// </summary>
    private static AvatarGroup Row()
    {
        var row = UIFactory.Create(AvatarGroup.TEMPLATE_NAME, null);
        row.SizeDelta = new Vector2(0, ROW_HEIGHT);
        var group = row.GameObject.AddComponent<AvatarGroup>();
        for (var i = 0; i < AvatarGroup.ITEM_COUNT_PER_ROW; i++)
            group.mItems[i] = Cell(row, i);
        return group;
    }

    private static AvatarItemMono Cell(RectTransform row, int index)
    {
        var card = UIFactory.Panel(row, "Item" + index, UITheme.Surface, UITheme.FieldRadius, shadow: false);
        // Cells have a fixed size and step by one width plus one gap, so the first sits at 0 and
        // the second at CELL_WIDTH + 20.
        card.RectTransform.Place(Vector2.Zero, new Vector2(CELL_WIDTH, ROW_HEIGHT), new Vector2(index * (CELL_WIDTH + CELL_GAP), 0));
        card.OutlineColor = UITheme.Outline;
        card.OutlineWidth = UITheme.OutlineWidth;
        var item = card.GameObject.AddComponent<AvatarItemMono>();
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        item.mButton = button;

        var picture = UIFactory.Create("mPreviewTex", card.Transform).GameObject.AddComponent<RawImage>();
        // The bottom inset of 64 leaves room for the number. In a cell 300 high the picture runs
        // from 14 to 236, and the label starts at 236.
        picture.RectTransform.Stretch(14, 14, 14, 64);
        // The picture, ring and badge ignore raycasts so that a press over them reaches the card,
        // which is the button's target graphic.
        picture.RaycastTarget = false;
        item.mPreviewTex = picture;

        var id = UIFactory.Label(card.Transform, "mIDText", "", UITheme.CaptionSize, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        id.RectTransform.Stretch(8, ROW_HEIGHT - 64, 8, 8);
        id.Wrap = false;
        item.mIDText = id;

        // The fill is fully transparent, so only the outline shows and the picture stays visible
        // inside it. Ring and badge are left active here; only the banned marker starts hidden.
        var ring = UIFactory.Panel(card.Transform, "mSelected", UITheme.Primary.WithAlpha(0), UITheme.FieldRadius, shadow: false);
        ring.RectTransform.Stretch();
        ring.OutlineColor = UITheme.Primary;
        ring.OutlineWidth = 8;
        ring.RaycastTarget = false;
        item.mSelected = ring.GameObject;

        // A radius of 28 on a 56 square makes the badge a circle.
        var worn = UIFactory.Panel(card.Transform, "mEquiped", UITheme.Success, 28, shadow: false);
        worn.RectTransform.Place(new Vector2(1, 0), new Vector2(56, 56), new Vector2(-12, 12));
        worn.RaycastTarget = false;
        var check = UIFactory.Icon(worn.Transform, "Icon", UIIcons.Check, UITheme.TextOnPrimary);
        check.RectTransform.Stretch(10, 10, 10, 10);
        item.mEquiped = worn.GameObject;

        item.mBanned = Marker(card.Transform, "mBanned", Vector2.Zero, new Vector2(12, 12)).GameObject;
        return item;
    }

    /// <summary>The red pill that says an avatar is shown as the default one.</summary>
    private static Image Marker(Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        // A radius of 24 is half the pill's height of 48, which rounds its ends completely.
        var pill = UIFactory.Panel(parent, name, UITheme.Danger, 24, shadow: false);
        pill.RectTransform.Place(anchor, new Vector2(150, 48), offset);
        pill.RaycastTarget = false;
        var label = UIFactory.Label(pill.Transform, "Text", FILTERED, UITheme.CaptionSize - 8, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        label.RectTransform.Stretch(6, 0, 6, 0);
        label.Wrap = false;
        label.Ellipsis = true;
        // Hidden until shown through the mBanned reference, both on the stage and in each cell.
        pill.GameObject.SetActive(false);
        return pill;
    }
}
