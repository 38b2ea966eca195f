/*
 * Checks which graphic a screen point hits when several overlap. Box creates panels at known
 * places, the host is stepped, and RaycastTop returns the topmost hit or null. The tests cover
 * sibling order, graphics that are passed over, masks, and order between canvases. Several of them
 * change a setting and cast again without a step, so they also require RaycastTop to use the
 * current state and not a result from the last frame.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Theme;

namespace Lumio.Engine.Tests.UI;

public class RaycastTests
{
    /// <summary>
    /// The position is relative to the parent: a child at (10, 10) in a box at (100, 100) starts at
    /// (110, 110) on the screen.
    /// </summary>
    private static Image Box(Transform parent, string name, float x, float y, float w = 200, float h = 200)
    {
        var image = UIFactory.Panel(parent, name);
        UIScene.PlaceAt(image.RectTransform, x, y, w, h);
        return image;
    }

    [Fact]
    public void Later_sibling_wins_over_earlier_and_child_over_parent()
    {
        using var ui = new UIScene();
        var back = Box(ui.Root, "back", 100, 100, 400, 400);
        var front = Box(ui.Root, "front", 300, 300, 400, 400);
        var child = Box(back.Transform, "child", 10, 10, 50, 50);
        ui.Host.Step();

        // The boxes span 100 to 500 and 300 to 700, so (350, 350) lies in both and the later
        // sibling wins. The other points fall in only one box, in the child, and outside them all.
        Assert.Same(front, ui.Events.RaycastTop(new Vector2(350, 350)));
        Assert.Same(back, ui.Events.RaycastTop(new Vector2(150, 250)));
        Assert.Same(child, ui.Events.RaycastTop(new Vector2(120, 120)));
        Assert.Null(ui.Events.RaycastTop(new Vector2(50, 50)));

        // Moving the front box to first place puts it beneath the other, so the same point now
        // gives the opposite answer.
        front.Transform.SetAsFirstSibling();
        ui.Host.Step();
        Assert.Same(back, ui.Events.RaycastTop(new Vector2(350, 350)));
    }

    [Fact]
    public void Non_targets_inactive_objects_and_see_through_groups_are_passed_over()
    {
        using var ui = new UIScene();
        var back = Box(ui.Root, "back", 0, 0, 500, 500);
        // Three boxes cover the back one completely, each ruled out in a different way: not a
        // raycast target, inactive, or in a group that doesn't block raycasts. If any of them
        // counted, it would be hit instead.
        var label = Box(ui.Root, "label", 0, 0, 500, 500);
        label.RaycastTarget = false;
        var hidden = Box(ui.Root, "hidden", 0, 0, 500, 500);
        hidden.GameObject.SetActive(false);
        var ghost = Box(ui.Root, "ghost", 0, 0, 500, 500);
        ghost.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.Host.Step();
        Assert.Same(back, ui.Events.RaycastTop(new Vector2(250, 250)));
    }

    [Fact]
    public void Mask_cuts_hits_outside_its_rectangle()
    {
        using var ui = new UIScene();
        var viewport = UIFactory.Create("viewport", ui.Root);
        UIScene.PlaceAt(viewport, 0, 0, 300, 300);
        viewport.GameObject.AddComponent<RectMask>();
        // The box is 800 wide but its mask only 300, so (500, 500) is inside the box and must
        // still miss.
        var inside = Box(viewport, "wide", 0, 0, 800, 800);
        ui.Host.Step();
        Assert.Same(inside, ui.Events.RaycastTop(new Vector2(100, 100)));
        Assert.Null(ui.Events.RaycastTop(new Vector2(500, 500)));
    }

    [Fact]
    public void Overlay_canvas_is_above_camera_canvas_and_a_switched_off_caster_lets_the_pointer_through()
    {
        using var ui = new UIScene(CanvasRenderMode.ScreenSpaceCamera);
        var under = Box(ui.Root, "camera-space", 0, 0, 600, 600);
        // The overlay is hit first even with a sorting order of -5.
        var overlay = UIFactory.Canvas("Overlay", CanvasRenderMode.ScreenSpaceOverlay, sortingOrder: -5);
        var over = Box(overlay.RectTransform, "overlay-space", 0, 0, 600, 600);
        ui.Host.Step();
        Assert.Same(over, ui.Events.RaycastTop(new Vector2(300, 300)));

        // Switching off one canvas's caster lets the cast fall through to the canvas below; with
        // both off nothing is hit, although the boxes are still there.
        overlay.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Same(under, ui.Events.RaycastTop(new Vector2(300, 300)));

        ui.Canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        Assert.Null(ui.Events.RaycastTop(new Vector2(300, 300)));
    }

    [Fact]
    public void Higher_sorting_order_wins_between_two_overlays()
    {
        using var ui = new UIScene();
        var low = Box(ui.Root, "low", 0, 0, 600, 600);
        var high = UIFactory.Canvas("High", CanvasRenderMode.ScreenSpaceOverlay, sortingOrder: 10);
        var top = Box(high.RectTransform, "top", 0, 0, 600, 600);
        ui.Host.Step();
        Assert.Same(top, ui.Events.RaycastTop(new Vector2(10, 10)));
        // Dropping below the scene's own canvas must take effect on the very next cast, with no
        // step between.
        high.SortingOrder = -10;
        Assert.Same(low, ui.Events.RaycastTop(new Vector2(10, 10)));
    }

    [Fact]
    public void Camera_canvas_whose_camera_is_off_is_not_hit()
    {
        using var ui = new UIScene(CanvasRenderMode.ScreenSpaceCamera);
        var camera = new GameObject("UICamera", typeof(Camera)).GetComponent<Camera>()!;
        ui.Canvas.WorldCamera = camera;
        var box = Box(ui.Root, "box", 0, 0, 300, 300);
        ui.Host.Step();
        Assert.Same(box, ui.Events.RaycastTop(new Vector2(10, 10)));
        // The canvas takes hits only while the camera assigned to it is enabled; the box itself
        // has not changed.
        camera.Enabled = false;
        Assert.Null(ui.Events.RaycastTop(new Vector2(10, 10)));
    }
}
