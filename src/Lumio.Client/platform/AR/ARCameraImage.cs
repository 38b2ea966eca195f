using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Render;

namespace Platform.AR;

/// <summary>
/// The camera image: the camera on this object draws the device's room (the "AR" layer only) from the device
/// camera's pose, every frame after the updates, into the screen-sized texture of its <see cref="ARCameraMono"/>.
/// </summary>
public sealed class ARCameraImage : Behaviour
{
    /// <summary>The device camera whose pose and lens this camera copies.</summary>
    public Camera? mDeviceCamera;

    [NoCopyOnInstantiate]
    private Camera? mCamera;

    [NoCopyOnInstantiate]
    private ARCameraMono? mImage;

    /// <summary>What the device camera sees of the real room; null until this object is awake.</summary>
    public RenderTexture? Texture => mImage?.GetRenderTexture();

    protected override void Awake()
    {
        mCamera = GetComponent<Camera>();
        mImage = GetComponent<ARCameraMono>();
    }

    protected override void LateUpdate()
    {
        if (mCamera is null || mDeviceCamera is null)
            return;
        var device = mDeviceCamera.Transform;
        Transform.SetPositionAndRotation(device.Position, device.Rotation);
        mCamera.FieldOfView = mDeviceCamera.FieldOfView;
        mCamera.NearClip = mDeviceCamera.NearClip;
        mCamera.FarClip = mDeviceCamera.FarClip;
    }
}
