using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Theme;

namespace UI.Templates;

/// <summary>
/// "UIs/UIRoot": the UI camera, the camera canvas drawn through it, the overlay canvas over everything, a
/// safe-area child in each, and the event system. The UI module instances it once and keeps it across scenes.
/// </summary>
public static class UIRootTemplate
{
    public const string PATH = "UIs/UIRoot";
    public const int CAMERA_CANVAS_ORDER = 0;
    public const int OVERLAY_CANVAS_ORDER = 100;

    public static void Register() => Resources.RegisterTemplate(PATH, Build);

    public static GameObject Build()
    {
        var root = new GameObject("UIRoot");

        var cameraGo = new GameObject("UICamera", typeof(Camera)) { Layer = UIFactory.UILayer };
        cameraGo.Transform.SetParent(root.Transform, false);
        var camera = cameraGo.GetComponent<Camera>()!;
        camera.Orthographic = true;
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.CullingMask = Layers.Mask("UI");
        camera.Depth = 10;

        var cameraCanvas = UIFactory.Canvas("CanvasCamera", CanvasRenderMode.ScreenSpaceCamera, CAMERA_CANVAS_ORDER, root.Transform);
        cameraCanvas.WorldCamera = camera;
        UIFactory.SafeArea(cameraCanvas.Transform);

        var overlayCanvas = UIFactory.Canvas("CanvasOverlay", CanvasRenderMode.ScreenSpaceOverlay, OVERLAY_CANVAS_ORDER, root.Transform);
        UIFactory.SafeArea(overlayCanvas.Transform);

        var events = new GameObject("EventSystem", typeof(EventSystem));
        events.Transform.SetParent(root.Transform, false);
        return root;
    }
}
