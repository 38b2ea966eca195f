using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using LuPlayer;
using Render;

namespace Platform.AR;

/// <summary>
/// "Others/AR": the AR rig. The session with the tracked device (driven by keyboard and mouse on
/// the desktop); the origin with the plane and ray cast managers, the device camera and the trackables; the camera that
/// draws the device's room into the camera image, which the device camera copies in before its content;
/// and the inactive plane template every detected plane is copied from.
/// </summary>
public static class ARRigTemplate
{
    public const string PATH = "Others/AR";
    public const string ROOT_NAME = "AR";
    public const float DEVICE_HEIGHT = 1.5f;

    /// <summary>Depth of the device camera; the camera image is drawn before it.</summary>
    public const float DEVICE_CAMERA_DEPTH = 0f;

    public static readonly Color PLANE_COLOR = Color.FromHex("#5FE3FF").WithAlpha(0.38f);

    public static void Register() => Resources.RegisterTemplate(PATH, Build);

    public static GameObject Build()
    {
        var root = new GameObject(ROOT_NAME);
        root.AddComponent<global::AR.ARConfig>();
        var session = Child("AR Session", root.Transform).AddComponent<ARSession>();

        var originGo = Child("AR Session Origin", root.Transform);
        var origin = originGo.AddComponent<ARSessionOrigin>();
        var planes = originGo.AddComponent<ARPlaneManager>();
        var raycasts = originGo.AddComponent<ARRaycastManager>();

        // The desktop driver walks and turns the tracked device; the session hands its pose to the camera.
        var device = Child("AR Device", session.Transform);
        device.Transform.LocalPosition = new Vector3(0, DEVICE_HEIGHT, 0);
        device.Transform.LocalEulerAngles = new Vector3(14f, 0, 0);
        device.AddComponent<StandaloneDriver>();

        var cameraGo = Child("AR Camera", originGo.Transform);
        cameraGo.Transform.LocalPosition = device.Transform.LocalPosition;
        cameraGo.Transform.LocalRotation = device.Transform.LocalRotation;
        var camera = cameraGo.AddComponent<Camera>();
        camera.IsMain = true;
        camera.Depth = DEVICE_CAMERA_DEPTH;
        camera.ClearFlags = CameraClearFlags.DepthOnly;
        camera.CullingMask = ~Layers.Mask(RoomBuilder.LAYER_NAME, "UI", UI.PreviewStage.LAYER_NAME);
        camera.NearClip = 0.05f;
        camera.FarClip = 100f;

        var trackables = Child("Trackables", originGo.Transform);

        var imageGo = Child("Camera Image", root.Transform);
        var imageCamera = imageGo.AddComponent<Camera>();
        imageCamera.Depth = DEVICE_CAMERA_DEPTH - 20;
        imageCamera.CullingMask = Layers.Mask(RoomBuilder.LAYER_NAME);
        imageCamera.ClearFlags = CameraClearFlags.SolidColor;
        imageCamera.BackgroundColor = Color.FromHex("#3A3340");
        var image = imageGo.AddComponent<ARCameraMono>();
        imageGo.AddComponent<ARCameraImage>().mDeviceCamera = camera;
        // The device camera starts each frame from the camera image and draws the content over it.
        cameraGo.AddComponent<ARBackgroudBlit>().mARCameraMono = image;

        session.mDevice = device.Transform;
        session.mCamera = camera;
        origin.mSession = session;
        origin.mCamera = camera;
        origin.mTrackablesParent = trackables.Transform;
        planes.mSession = session;
        planes.mTrackablesParent = trackables.Transform;
        planes.mPlanePrefab = PlaneTemplate(root.Transform);
        raycasts.mPlaneManager = planes;
        return root;
    }

    private static GameObject PlaneTemplate(Transform parent)
    {
        var go = Child("AR Default Plane", parent);
        go.SetActive(false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = new Material(PLANE_COLOR, "AR Plane") { Lit = false, Transparent = true };
        go.AddComponent<ARPlane>();
        return go;
    }

    private static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        return go;
    }
}
