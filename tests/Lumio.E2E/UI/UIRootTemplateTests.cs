/*
 * Checks the UI root template on a headless host, without a real window. Each test registers the
 * template, instantiates and activates it, then steps the host before looking at layout or sending
 * taps. The first test inspects the structure of the instance; the second adds a button to each
 * canvas and counts clicks to see which canvas receives a tap.
 */
using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Theme;
using UI.Templates;

namespace Lumio.E2E.UI;

/// <summary>The "UIs/UIRoot" template as the UI module uses it, on the headless host.</summary>
public class UIRootTemplateTests
{
    [Fact]
    public void Root_has_both_canvases_with_safe_areas_and_its_instance_points_at_its_own_camera()
    {
        using var host = new HeadlessHost();
        UIRootTemplate.Register();
        var template = Resources.Load<GameObject>(UIRootTemplate.PATH)!;
        var root = EngineObject.Instantiate(template);
        root.SetActive(true);
        // One step lets the layout run, which the safe area rectangles below depend on.
        host.Step();

        var cameraCanvas = root.Transform.Find("CanvasCamera")!.GameObject.GetComponent<Canvas>()!;
        var overlay = root.Transform.Find("CanvasOverlay")!.GameObject.GetComponent<Canvas>()!;
        Assert.Equal(CanvasRenderMode.ScreenSpaceCamera, cameraCanvas.RenderMode);
        Assert.Equal(CanvasRenderMode.ScreenSpaceOverlay, overlay.RenderMode);
        // Compares references within the instance: a clone still pointing at the template's camera
        // would fail here.
        Assert.Same(root.Transform.Find("UICamera")!.GameObject.GetComponent<Camera>(), cameraCanvas.WorldCamera);
        Assert.NotNull(cameraCanvas.GameObject.GetComponent<GraphicRaycaster>());
        foreach (var path in new[] { "CanvasCamera/SafeArea", "CanvasOverlay/SafeArea" })
        {
            var safe = root.Transform.Find(path)!;
            Assert.IsType<RectTransform>(safe);
            Assert.NotNull(safe.GameObject.GetComponent<SafeArea>());
            // The safe area is expected to fill the whole screen on this host, with no inset on
            // any side.
            Assert.Equal(new UIRect(0, 0, Screen.Width, Screen.Height), ((RectTransform)safe).ScreenRect);
        }
        Assert.NotNull(EventSystem.Current);
    }

    [Fact]
    public void A_view_under_the_overlay_is_tapped_through_the_root_and_the_camera_canvas_can_stop_listening()
    {
        using var host = new HeadlessHost();
        UIRootTemplate.Register();
        var root = EngineObject.Instantiate(Resources.Load<GameObject>(UIRootTemplate.PATH)!);
        root.SetActive(true);
        int overlayClicks = 0, cameraClicks = 0;
        var overlayButton = UIFactory.Button(root.Transform.Find("CanvasOverlay/SafeArea")!, "A", "A");
        overlayButton.RectTransform.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(0, 0));
        overlayButton.OnClick.AddListener(() => overlayClicks++);
        var cameraButton = UIFactory.Button(root.Transform.Find("CanvasCamera/SafeArea")!, "B", "B");
        // Spans y 600 to 800 in canvas units, which is 300 to 400 in the window and clear of the
        // overlay button's 0 to 100.
        cameraButton.RectTransform.Place(Vector2.Zero, new Vector2(400, 200), new Vector2(0, 600));
        cameraButton.OnClick.AddListener(() => cameraClicks++);
        host.Step();

        // Canvas units are reference pixels; the 540x960 window shows them at half size.
        host.Tap(new Vector2(100, 50));
        // Window point (100, 350) is canvas point (200, 700), inside the second button; the
        // overlay has no button there, so the tap has to reach the canvas behind it.
        host.Tap(new Vector2(100, 350));
        Assert.Equal((1, 1), (overlayClicks, cameraClicks));

        // With its raycaster off, the camera canvas should ignore taps although its button is
        // still there.
        root.Transform.Find("CanvasCamera")!.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false;
        host.Tap(new Vector2(100, 350));
        host.Tap(new Vector2(100, 50));
        // Only the overlay count rises, from 1 to 2; the camera count stays at 1.
        Assert.Equal((2, 1), (overlayClicks, cameraClicks));
    }
}
