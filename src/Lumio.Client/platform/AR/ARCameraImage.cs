using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// The camera image: the camera on this object draws the device's room (the "AR" layer only) from
/// the device camera's pose into a screen-sized render texture, every frame after the updates.
/// </summary>
public sealed class ARCameraImage : Behaviour
{
    public const string TEXTURE_NAME = "ARCameraImage";

    /// <summary>The device camera whose pose and lens this camera copies.</summary>
    public Camera? mDeviceCamera;

    [NoCopyOnInstantiate]
    private Camera? mCamera;

    [NoCopyOnInstantiate]
    private RenderTexture? mTexture;

    /// <summary>What the device camera sees of the real room; null until this object is awake.</summary>
    public RenderTexture? Texture => mTexture;

    protected override void Awake()
    {
        mCamera = GetComponent<Camera>();
        KeepTextureScreenSized();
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
        KeepTextureScreenSized();
    }

    protected override void OnDestroy()
    {
        if (mTexture is not null)
            Destroy(mTexture);
    }

    private void KeepTextureScreenSized()
    {
        if (mCamera is null || (mTexture is { IsDestroyed: false } && mTexture.Width == Screen.Width && mTexture.Height == Screen.Height))
            return;
        if (mTexture is not null)
            Destroy(mTexture);
        mTexture = new RenderTexture(Screen.Width, Screen.Height, 16, TEXTURE_NAME);
        mCamera.TargetTexture = mTexture;
    }
}
