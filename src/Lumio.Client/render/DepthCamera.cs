using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>After its camera has drawn, leaves only the depth: the colour becomes black.</summary>
public sealed class DepthCamera : Behaviour, IPostRenderHandler
{
    public void OnPostRender(Camera camera) => Graphics.ClearColor(Color.Black);
}
