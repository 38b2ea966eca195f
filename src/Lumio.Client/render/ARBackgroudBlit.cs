using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>
/// Starts each frame of the room camera from the camera image, copied in before the opaque geometry (in the
/// forward and the deferred path), so the room and the avatars are drawn over the real room.
/// </summary>
[UpdateOrder(1)]
public sealed class ARBackgroudBlit : Behaviour
{
    public ARCameraMono? mARCameraMono;

    [NoCopyOnInstantiate]
    private Camera? mCamera;

    [NoCopyOnInstantiate]
    private CommandBuffer? mCommandBuffer;

    [NoCopyOnInstantiate]
    private RenderTexture? mCopied;

    protected override void Start()
    {
        mCamera = GetComponent<Camera>();
        if (mCamera is null || mARCameraMono is not { IsDestroyed: false } image || image.GetRenderTexture() is not { } texture)
            return;
        mCommandBuffer = new CommandBuffer { Name = "AR Background" };
        Copy(texture);
        mCamera.AddCommandBuffer(CameraEvent.BeforeForwardOpaque, mCommandBuffer);
        mCamera.AddCommandBuffer(CameraEvent.BeforeGBuffer, mCommandBuffer);
    }

    // The camera image is replaced when the screen changes size; copy the new one.
    protected override void LateUpdate()
    {
        if (mCommandBuffer is not null && mARCameraMono?.GetRenderTexture() is { } texture && texture != mCopied)
            Copy(texture);
    }

    protected override void OnDestroy()
    {
        if (mCamera is null || mCommandBuffer is null)
            return;
        mCamera.RemoveCommandBuffer(CameraEvent.BeforeForwardOpaque, mCommandBuffer);
        mCamera.RemoveCommandBuffer(CameraEvent.BeforeGBuffer, mCommandBuffer);
    }

    private void Copy(RenderTexture texture)
    {
        mCommandBuffer!.Clear();
        mCommandBuffer.BlitToCameraTarget(texture);
        mCopied = texture;
    }
}
