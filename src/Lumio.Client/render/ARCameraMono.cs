/*
 * Owns the texture the camera draws into and keeps it the size of the screen. Awake makes it,
 * LateUpdate compares sizes each frame, and OnDestroy gives it up. ARBackgroudBlit picks up a
 * replacement by comparing references, so a resize has to yield a new object.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>
/// The camera that draws the device's camera image into a screen-sized texture, published as the global shader
/// texture "_BackgroundRT". A new texture replaces it when the screen changes size.
/// </summary>
public sealed class ARCameraMono : Behaviour
{
    public const string BACKGROUND_RT = "_BackgroundRT";

    [NoCopyOnInstantiate]
    private Camera? mCamera;

    [NoCopyOnInstantiate]
    private RenderTexture? mRenderTexture;

    public RenderTexture? GetRenderTexture() => mRenderTexture;

    protected override void Awake()
    {
        mCamera = GetComponent<Camera>();
        if (mCamera is null)
            return;
        mCamera.ClearFlags = CameraClearFlags.SolidColor;
        // The texture must exist early: ARBackgroudBlit.Start sets up no command buffer when it
        // finds none, and its LateUpdate then copies nothing.
        KeepScreenSized();
    }

    protected override void LateUpdate() => KeepScreenSized();

    protected override void OnDestroy() => DropTexture();

    private void KeepScreenSized()
    {
        // Turning a 1080 x 1920 screen to 1920 x 1080 fails the size test and rebuilds; equal
        // sizes return here.
        if (mCamera is null || (mRenderTexture is { IsDestroyed: false } current
            && current.Width == Screen.Width && current.Height == Screen.Height))
            return;
        DropTexture();
        mRenderTexture = new RenderTexture(Screen.Width, Screen.Height, 16, LuTools.GetSupportedRenderTextureFormat(), BACKGROUND_RT);
        mCamera.TargetTexture = mRenderTexture;
        Shader.SetGlobalTexture(BACKGROUND_RT, mRenderTexture);
    }

    private void DropTexture()
    {
        if (mRenderTexture is null)
            return;
        // Clears the global only while it still holds this texture, so one published by another
        // owner stays.
        if (Shader.GetGlobalTexture(BACKGROUND_RT) == mRenderTexture)
            Shader.SetGlobalTexture(BACKGROUND_RT, (RenderTexture?)null);
        Destroy(mRenderTexture);
        mRenderTexture = null;
    }
}
