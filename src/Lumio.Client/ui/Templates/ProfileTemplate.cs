/*
 * Builds the profile dialog on the shared modal card and stores each part the view needs in its
 * fields. Build opens the card, then Header, Stage and Actions fill its column from top to bottom
 * at fixed offsets, because the column has no layout group. The offsets come from the constants at
 * the top of the class, so a change to the portrait or stage height moves what lies below.
 * Controls for opposite states are stacked in the same place or row and are built active, which
 * leaves the choice between them to the code that drives the view.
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
/// "UIs/Profile": the user's portrait, name, place and online state over a stage with the avatar, then
/// the friend and mute actions; only the actions that apply to the user are shown.
/// </summary>
public static class ProfileTemplate
{
    /// <summary>
    /// Fixed, not computed: it has to hold the title, the header, the stage and both action rows,
    /// so raise it when one of them grows. On a screen too low for it, the card is scaled down.
    /// </summary>
    public const float HEIGHT = 1560;
    public const float PORTRAIT = 200;
    public const float STAGE_HEIGHT = 640;
    /// <summary>
    /// Sums the parts above: the portrait, two gaps, the stage and one more gap, which is 840 plus
    /// three gaps.
    /// </summary>
    private const float ACTIONS_TOP = PORTRAIT + 2 * UITheme.Gap + STAGE_HEIGHT + UITheme.Gap;
    /// <summary>
    /// Repeats the column width that ModalKit.Modal produces, and has to follow its side insets.
    /// </summary>
    private const float FULL = ModalKit.WIDTH - 2 * (UITheme.PanelPadding + 8);
    /// <summary>
    /// Two of these with one gap between them make up FULL.
    /// </summary>
    private const float HALF = (FULL - UITheme.Gap) / 2;

    public static GameObject Build()
    {
        var (root, _, column, close) = ModalKit.Modal("Profile", "Profile", HEIGHT, "mCloseBtn", layout: false);
        var view = root.GameObject.AddComponent<ProfileView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mCloseBtn = close;
        Header(column, view);
        Stage(column, view);
        Actions(column, view);
        return root.GameObject;
    }

    private static void Header(RectTransform column, ProfileView view)
    {
        var ring = UIFactory.Panel(column, "PortraitRing", UITheme.Primary, PORTRAIT / 2, shadow: false);
        ring.RectTransform.Place(Vector2.Zero, new Vector2(PORTRAIT, PORTRAIT));
        ring.RaycastTarget = false;
        var placeholder = UIFactory.Icon(ring.Transform, "Placeholder", UIIcons.User, UITheme.TextOnPrimary);
        placeholder.RectTransform.Stretch(44, 44, 44, 44);
        var portrait = UIFactory.Create("mPortrait", ring.Transform).GameObject.AddComponent<RawImage>();
        portrait.RectTransform.Stretch(8, 8, 8, 8);
        // The inset of 8 on each side shrinks the radius from 100 to 92, which keeps the image a
        // circle inside the ring.
        portrait.CornerRadius = PORTRAIT / 2 - 8;
        portrait.RaycastTarget = false;
        view.mPortrait = portrait;

        // Common left edge of the name, place and state lines: past the portrait, one gap and 8
        // more.
        var left = PORTRAIT + UITheme.Gap + 8;
        var name = UIFactory.Label(column, "mName", "", UITheme.HeadingSize, UITheme.Text, TextAnchor.MiddleLeft, bold: true);
        // The right inset of 110 leaves the 88 wide settings button its corner, with 22 between
        // them. The line runs from 8 to 84.
        TopRow(name.RectTransform, left, 110, 8, 76);
        name.Wrap = false;
        name.Ellipsis = true;
        view.mName = name;

        var rename = UIFactory.IconButton(column, "mNameSetting", UIIcons.Settings, ButtonStyle.Secondary, 88);
        rename.RectTransform.Place(new Vector2(1, 0), new Vector2(88, 88), new Vector2(0, 0));
        view.mNameSetting = rename;

        var place = UIFactory.Label(column, "mGeographicalPosition", "", UITheme.CaptionSize, UITheme.TextMuted, TextAnchor.MiddleLeft);
        // Starts at 92, below the settings button's end at 88, so this line can use the full width
        // to the right.
        TopRow(place.RectTransform, left, 0, 92, 50);
        place.Wrap = false;
        place.Ellipsis = true;
        view.mGeographicalPosition = place;

        // Both states occupy the same spot, so only one may be active at a time.
        view.mOnLine = State(column, "mOnLine", "Online", UITheme.Success, left).GameObject;
        view.mOffLine = State(column, "mOffLine", "Offline", UITheme.TextMuted, left).GameObject;
    }

    /// <summary>
    /// Pins a line to the top of its parent and stretches it sideways between two insets. Since the
    /// anchors span the parent's width, the size delta holds the negative sum of the insets: 110 on
    /// the right makes the line left + 110 narrower than the column.
    /// </summary>
    private static void TopRow(RectTransform rt, float left, float right, float top, float height)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(-left - right, height);
        rt.AnchoredPosition = new Vector2(left, top);
    }

    private static RectTransform State(RectTransform column, string name, string text, Color color, float left)
    {
        var state = UIFactory.Create(name, column);
        // The line covers 150 to 200, so it ends level with the bottom of the portrait.
        state.Place(Vector2.Zero, new Vector2(320, 50), new Vector2(left, 150));
        var dot = UIFactory.Panel(state, "Dot", color, 12, shadow: false);
        dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(24, 24));
        dot.RaycastTarget = false;
        var label = UIFactory.Label(state, "Text", text, UITheme.CaptionSize, color, TextAnchor.MiddleLeft, bold: true);
        // The dot is 24 wide, so 36 leaves a space of 12 before the text.
        label.RectTransform.Stretch(36, 0, 0, 0);
        label.Wrap = false;
        return state;
    }

    /// <summary>
    /// Layers are added from back to front: the still picture, the live image over it, then the
    /// number, the banned tag and the filter buttons.
    /// </summary>
    private static void Stage(RectTransform column, ProfileView view)
    {
        var stage = UIFactory.Panel(column, "Stage", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        stage.RectTransform.AnchorMin = Vector2.Zero;
        stage.RectTransform.AnchorMax = new Vector2(1, 0);
        stage.RectTransform.Pivot = Vector2.Zero;
        stage.RectTransform.SizeDelta = new Vector2(0, STAGE_HEIGHT);
        // The same sum as the start of ACTIONS_TOP. Change both together, or the stage and the
        // buttons drift apart.
        stage.RectTransform.AnchoredPosition = new Vector2(0, PORTRAIT + 2 * UITheme.Gap);
        stage.OutlineColor = UITheme.Outline;
        stage.OutlineWidth = UITheme.OutlineWidth;
        stage.RaycastTarget = false;

        var picture = UIFactory.Create("mAvatarPicture", stage.Transform).GameObject.AddComponent<RawImage>();
        // A square of 500, starting 24 from the top and ending at 524, which leaves the lower part
        // of the stage to the filter buttons.
        picture.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(STAGE_HEIGHT - 140, STAGE_HEIGHT - 140), new Vector2(0, 24));
        picture.RaycastTarget = false;
        view.mAvatarPicture = picture;

        // The kit creates the live image hidden and without a size, and hands it back through live
        // so it can be placed here. The returned anchor is the parent for the avatar model.
        view.mAvatarParent = PreviewStageKit.Add(stage.RectTransform, picture, "mAvatarParent", out var live);
        // Ten units taller than the picture and ten higher, so both end at 524 and share a bottom
        // edge.
        live.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(STAGE_HEIGHT - 140, STAGE_HEIGHT - 130), new Vector2(0, 14));

        var id = UIFactory.Label(stage.Transform, "mAvatarIDText", "", UITheme.BodySize, UITheme.Primary, TextAnchor.MiddleLeft, bold: true);
        id.RectTransform.Place(Vector2.Zero, new Vector2(300, 64), new Vector2(28, 20));
        id.Wrap = false;
        view.mAvatarIDText = id;

        var banned = UIFactory.Panel(stage.Transform, "mAvatarBanned", UITheme.Danger, 24, shadow: false);
        banned.RectTransform.Place(new Vector2(1, 0), new Vector2(170, 48), new Vector2(-24, 28));
        banned.RaycastTarget = false;
        // Takes its wording from the avatar template, so both places show the same label.
        var bannedText = UIFactory.Label(banned.Transform, "Text", AvatarTemplate.FILTERED, UITheme.CaptionSize - 8, UITheme.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        bannedText.RectTransform.Stretch(6, 0, 6, 0);
        bannedText.Wrap = false;
        // Starts hidden, so an avatar counts as not banned until the view shows the tag.
        banned.GameObject.SetActive(false);
        view.mAvatarBanned = banned.GameObject;

        // Filter and unfilter get the same rectangle from StageButton, so one has to be hidden for
        // the other to be used.
        view.mAvatarFilter = StageButton(stage.Transform, "mAvatarFilter", "Filter out", UIIcons.Close);
        view.mAvatarUnFilter = StageButton(stage.Transform, "mAvatarUnFilter", "Show again", UIIcons.Back);
    }

    private static Button StageButton(Transform stage, string name, string text, string icon)
    {
        var button = UIFactory.Button(stage, name, text, ButtonStyle.Secondary, icon);
        // Anchored by its bottom edge 20 above the stage's, so it covers 520 to 620 of the 640 and
        // follows the edge if the height changes.
        button.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(560, 100), new Vector2(0, -20));
        return button;
    }

    /// <summary>
    /// The friend and stranger rows share one top offset and are switched as whole rows through
    /// their root objects. The mute row stays below both, so its place doesn't depend on
    /// friendship.
    /// </summary>
    private static void Actions(RectTransform column, ProfileView view)
    {
        var friend = Row(column, "mFriendRoot", ACTIONS_TOP);
        var join = UIFactory.Button(friend, "mJoin", "Join", ButtonStyle.Accent, UIIcons.Forward);
        join.RectTransform.SizeDelta = new Vector2(HALF, UITheme.ButtonHeight);
        view.mJoin = join;
        // Null when the button has no child called Icon, so readers of mJoinImg must check it.
        view.mJoinImg = join.Transform.Find("Icon")?.GameObject.GetComponent<Image>();
        var remove = UIFactory.Button(friend, "mRemove", "Remove friend", ButtonStyle.Secondary, UIIcons.Close);
        remove.RectTransform.SizeDelta = new Vector2(HALF, UITheme.ButtonHeight);
        view.mRemove = remove;
        view.mFriendRoot = friend.GameObject;

        // Holds a single button, so it takes the full width, where the friend row splits it in
        // two.
        var stranger = Row(column, "mStrangerRoot", ACTIONS_TOP);
        var add = UIFactory.Button(stranger, "mAdd", "Add friend", ButtonStyle.Primary, UIIcons.Plus);
        add.RectTransform.SizeDelta = new Vector2(FULL, UITheme.ButtonHeight);
        view.mAdd = add;
        view.mStrangerRoot = stranger.GameObject;

        // One button row and one gap further down. The view gets only the two buttons and not the
        // row, so it switches them one by one.
        var muteRow = Row(column, "Mute", ACTIONS_TOP + UITheme.ButtonHeight + UITheme.Gap);
        var mute = UIFactory.Button(muteRow, "mMute", "Mute", ButtonStyle.Secondary, UIIcons.Mic);
        mute.RectTransform.SizeDelta = new Vector2(FULL, UITheme.ButtonHeight);
        view.mMute = mute;
        // Both buttons are as wide as the whole row, so it has room for just one of them at a
        // time.
        var unMute = UIFactory.Button(muteRow, "mUnMute", "Unmute", ButtonStyle.Primary, UIIcons.Mic);
        unMute.RectTransform.SizeDelta = new Vector2(FULL, UITheme.ButtonHeight);
        view.mUnMute = unMute;
    }

    /// <summary>A full-width row whose shown buttons share its width.</summary>
    private static RectTransform Row(RectTransform column, string name, float top)
    {
        var row = UIFactory.Create(name, column);
        row.AnchorMin = Vector2.Zero;
        row.AnchorMax = new Vector2(1, 0);
        row.Pivot = Vector2.Zero;
        // A width delta of 0 between stretched anchors means exactly the column's width.
        row.SizeDelta = new Vector2(0, UITheme.ButtonHeight);
        row.AnchoredPosition = new Vector2(0, top);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = UITheme.Gap;
        // Centres what is shown, and the buttons keep the widths their creators set.
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        return row;
    }
}
