using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>
/// Renders a depth map of what stands around the viewer, seen by its own camera from above, for the floor's
/// shadow-receiving material, and keeps that camera's light under the viewer.
/// </summary>
public sealed class ShadowCameraMono : Behaviour
{
    public const int SHADOW_RT_SIZE = 1024;
    public const string SHADOW_RT_NAME = "ShadowRT";
    public const float SHADOW_LIGHT_DROP = 1.5f;

    public Material? mShadowReciverMaterial;
    public Camera? mMainCamera;
    public Transform? mShadowLight;

    [NoCopyOnInstantiate]
    private RenderTexture? mShadowRT;

    [NoCopyOnInstantiate]
    private Camera? mCamera;

    [NoCopyOnInstantiate]
    private Shader? mDepthShader;

    public RenderTexture? GetShadowRT() => mShadowRT;

    protected override void Start()
    {
        mCamera = GetComponent<Camera>();
        if (mCamera is null)
            return;
        mShadowRT = new RenderTexture(SHADOW_RT_SIZE, SHADOW_RT_SIZE, 24, RenderTextureFormat.Shadowmap, SHADOW_RT_NAME);
        mCamera.TargetTexture = mShadowRT;
        mCamera.Enabled = false;
        mShadowReciverMaterial?.SetTexture(LumioShaders.SHADOW_RT, mShadowRT);
        mDepthShader = Shader.Find(LumioShaders.OUTPUT_DEPTH);
    }

    // After every update, so the map shows where everything stands in this frame.
    protected override void LateUpdate()
    {
        if (mCamera is null || mCamera.IsDestroyed)
            return;
        if (mDepthShader is not null)
            mCamera.RenderWithShader(mDepthShader, Material.RenderTypeTag);
        if (mShadowLight is not null && (mMainCamera ?? Camera.Main) is { IsDestroyed: false } main)
            mShadowLight.Position = main.Transform.Position - new Vector3(0, SHADOW_LIGHT_DROP, 0);
        var projection = Camera.GetGpuProjectionMatrix(mCamera.ProjectionMatrix, false);
        // Row vectors: world to camera first, then the projection.
        mShadowReciverMaterial?.SetMatrix(LumioShaders.WORLD_TO_SHADOW, mCamera.WorldToCameraMatrix * projection);
    }

    protected override void OnDestroy()
    {
        if (mShadowRT is not null)
            Destroy(mShadowRT);
    }
}
