using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>Gives its camera the depth pictures its shaders read.</summary>
public sealed class CameraBufferMono : Behaviour
{
    public DepthTextureMode mDepthTextureMode = DepthTextureMode.Depth;

    protected override void Start()
    {
        if (GetComponent<Camera>() is { } camera)
            camera.DepthTextureMode = mDepthTextureMode;
    }
}
