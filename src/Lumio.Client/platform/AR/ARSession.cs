using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// The AR session of the desktop edition: it "tracks" the device inside the device's own virtual room,
/// generated from the device identifier (or <see cref="mDeviceId"/> when set). The tracked pose is
/// <see cref="mDevice"/>'s, which the desktop driver moves; every frame it becomes the device camera's
/// local pose in session space, as a phone's tracking would set it.
/// </summary>
[UpdateOrder(-1)]
public sealed class ARSession : Behaviour
{
    /// <summary>Empty: the engine's device identifier.</summary>
    public string mDeviceId = "";

    /// <summary>The tracked device: its local pose is the device pose in session space.</summary>
    public Transform? mDevice;

    /// <summary>The camera that takes the device pose (the session origin's camera).</summary>
    public Camera? mCamera;

    [NoCopyOnInstantiate]
    private RoomLayout? mLayout;

    public string DeviceId => mDeviceId.Length > 0 ? mDeviceId : App.DeviceId;

    /// <summary>The room this device stands in; the same every time for the same device.</summary>
    public RoomLayout Layout => mLayout ??= RoomLayout.ForDevice(DeviceId);

    /// <summary>Where the tracked device is in session space.</summary>
    public Vector3 DevicePosition => mDevice?.LocalPosition ?? Vector3.Zero;

    public Quaternion DeviceRotation => mDevice?.LocalRotation ?? Quaternion.Identity;

    // Before the camera image copies the camera's pose.
    protected override void LateUpdate()
    {
        if (mDevice is null || mCamera is null)
            return;
        mCamera.Transform.LocalPosition = mDevice.LocalPosition;
        mCamera.Transform.LocalRotation = mDevice.LocalRotation;
    }
}
