/*
 * Assembles the room creation dialog as an object tree and hands its controls to a RoomCreateView.
 * Build takes the shell, column and close button from ModalKit, then adds the inputs and the
 * create button to the column in the order they are read. PrivateRow makes the switch from two
 * overlaid pictures, each made by Look, and gives them to an OnOffSwapper. No listeners are
 * attached here; the view only receives references through its fields.
 */
using System.Globalization;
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

/// <summary>"UIs/RoomCreate": the new room's name, its size (largest first) and a private switch over the create button.</summary>
public static class RoomCreateTemplate
{
    public const int MIN_PLAYER_NUMBER = 2;
    private const float SWITCH_WIDTH = 160;
    private const float SWITCH_HEIGHT = 88;

    public static GameObject Build()
    {
        var (root, _, column, close) = ModalKit.Modal("RoomCreate", "Create a room", 1120, "mClose");
        var view = root.GameObject.AddComponent<RoomCreateView>();
        view.mScreenSapceType = ScreenSapceType.Camera;
        view.mClose = close;

        var name = ModalKit.Field(column, "mRoomName", "Room name", "", limit: 32);
        // The placeholder has to exist by now, since the ! checks nothing at run time.
        name.Placeholder!.GameObject.Name = "mRoomNamePlaceHolder";
        view.mRoomName = name;
        view.mRoomNamePlaceHolder = name.Placeholder as Label;

        ModalKit.Caption(column, "Number of people");
        var sizes = new List<string>();
        // Both ends are included, so the option at index i stands for MAX_PLAYER_NUMBER - i. Were
        // the maximum 8, index 0 would be "8" and index 6 would be "2"; code that turns an index
        // back into a size must count the same way.
        for (var n = RoomCreateView.MAX_PLAYER_NUMBER; n >= MIN_PLAYER_NUMBER; n--)
            sizes.Add(n.ToString(CultureInfo.InvariantCulture));
        var size = UIFactory.Dropdown(column, "mMaxPlayerNumber", sizes);
        size.RectTransform.SizeDelta = new Vector2(0, UITheme.FieldHeight);
        view.mMaxPlayerNumber = size;

        ModalKit.Gap(column, 4);
        view.mPrivateRoom = PrivateRow(column);
        ModalKit.Gap(column, 12);
        view.mConfirm = ModalKit.WideButton(column, "mConfirm", "Create", ButtonStyle.Primary, UIIcons.Check);
        return root.GameObject;
    }

    private static OnOffSwapper PrivateRow(Transform column)
    {
        var row = UIFactory.Panel(column, "Private", UITheme.SurfaceAlt, UITheme.FieldRadius, shadow: false);
        row.RaycastTarget = false;
        row.RectTransform.SizeDelta = new Vector2(0, 170);
        var title = UIFactory.Label(row.Transform, "Title", "Private room", UITheme.BodySize, UITheme.Text, TextAnchor.LowerLeft, bold: true);
        // The right inset of 220 clears the switch: 160 for its width, 36 for its margin and 24 as
        // a gap.
        title.RectTransform.Stretch(36, 24, SWITCH_WIDTH + 60, 88);
        title.Wrap = false;
        var hint = UIFactory.Label(row.Transform, "Hint", "Hidden from the room list", UITheme.CaptionSize - 2, UITheme.TextMuted, TextAnchor.UpperLeft);
        hint.RectTransform.Stretch(36, 90, SWITCH_WIDTH + 60, 16);
        hint.Wrap = false;
        hint.Ellipsis = true;

        // The track is invisible but is the button's target; the pictures inside it ignore
        // raycasts, so presses reach it.
        var track = UIFactory.Panel(row.Transform, "mPrivateRoom", Color.Clear, SWITCH_HEIGHT / 2, shadow: false);
        track.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(SWITCH_WIDTH, SWITCH_HEIGHT), new Vector2(-36, 0));
        var button = track.GameObject.AddComponent<Button>();
        button.TargetGraphic = track;
        var swapper = track.GameObject.AddComponent<OnOffSwapper>();
        swapper.mButton = button;
        swapper.mOn = Look(track.Transform, "On", UITheme.Primary, 1).GameObject;
        swapper.mOff = Look(track.Transform, "Off", UITheme.Outline, 0).GameObject;
        // Runs after both pictures are assigned, and makes the room public by default.
        swapper.SetTurnOn(false);
        return swapper;
    }

    /// <summary>One state of the switch: its track colour with the knob at the right (on) or the left (off).</summary>
    private static Image Look(Transform track, string name, Color color, float knobX)
    {
        var look = UIFactory.Panel(track, name, color, SWITCH_HEIGHT / 2, shadow: false);
        look.RectTransform.Stretch();
        look.RaycastTarget = false;
        var knob = UIFactory.Panel(look.Transform, "Knob", UITheme.Surface, SWITCH_HEIGHT / 2 - 8);
        knob.RaycastTarget = false;
        // The knob is 72 across (88 - 16) with a radius of 36, so it is a circle with 8 units of
        // track around it. The offset's sign flips with the side, to push the knob inwards from
        // either edge.
        knob.RectTransform.Place(new Vector2(knobX, 0.5f), new Vector2(SWITCH_HEIGHT - 16, SWITCH_HEIGHT - 16), new Vector2(knobX > 0 ? -8 : 8, 0));
        return look;
    }
}
