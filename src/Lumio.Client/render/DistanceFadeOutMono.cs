using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>After its camera has drawn, covers the picture once with the fade-out material (white, full screen).</summary>
public sealed class DistanceFadeOutMono : Behaviour, IPostRenderHandler
{
    public Material? mFadeOutMaterial;

    public void OnPostRender(Camera camera)
    {
        if (mFadeOutMaterial is null)
            return;
        Graphics.DrawFullScreenQuad(mFadeOutMaterial, Color.White);
    }
}
