using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// Shows the camera image on the screen with a camera that draws nothing else, below the device
/// camera, which then draws the room's content over it.
/// </summary>
[UpdateOrder(1)]
public sealed class ARCameraImagePreview : Behaviour
{
    public ARCameraImage? mImage;

    [NoCopyOnInstantiate]
    private Camera? mCamera;

    protected override void Awake() => mCamera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (mCamera is not null)
            mCamera.BackgroundTexture = mImage?.Texture;
    }
}
