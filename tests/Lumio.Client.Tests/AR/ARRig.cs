using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Platform.AR;

namespace Lumio.Client.Tests.AR;

/// <summary>A live copy of the "Others/AR" rig with its parts at hand.</summary>
internal sealed class ARRig
{
    public const float FRAME_TIME = 0.02f;

    private ARRig(GameObject root)
    {
        Root = root;
        Session = root.GetComponentInChildren<ARSession>()!;
        Origin = root.GetComponentInChildren<ARSessionOrigin>()!;
        Planes = root.GetComponentInChildren<ARPlaneManager>()!;
        Raycasts = root.GetComponentInChildren<ARRaycastManager>()!;
        Camera = Origin.Camera!;
    }

    public GameObject Root { get; }
    public ARSession Session { get; }
    public ARSessionOrigin Origin { get; }
    public ARPlaneManager Planes { get; }
    public ARRaycastManager Raycasts { get; }
    public Camera Camera { get; }
    public RoomLayout Layout => Session.Layout;

    public static HeadlessHost Host(string deviceId = "test-device-1") =>
        new(new HeadlessHostOptions { DeviceId = deviceId, FrameTime = FRAME_TIME });

    /// <summary>Registers the client's resources and instances the rig, as the AR module does.</summary>
    public static ARRig Create(PlaneDetectionMode mode = PlaneDetectionMode.Horizontal)
    {
        ClientBootstrap.RegisterResources();
        var template = Resources.Load<GameObject>(ARRigTemplate.PATH);
        Assert.NotNull(template);
        var rig = new ARRig(EngineObject.Instantiate(template));
        rig.Planes.DetectionMode = mode;
        return rig;
    }

    /// <summary>Puts the tracked device at a session pose and lets the session hand it to the camera.</summary>
    public void PlaceDevice(HeadlessHost host, System.Numerics.Vector3 position, System.Numerics.Vector3 eulerDegrees)
    {
        Session.mDevice!.LocalPosition = position;
        Session.mDevice.LocalEulerAngles = eulerDegrees;
        host.Step();
    }

    public ARPlane Plane(string surface) => Planes.Trackables.Single(p => p.SurfaceName == surface);

    public RoomSurface Surface(string name) => Layout.Surfaces.Single(s => s.Name == name);
}
