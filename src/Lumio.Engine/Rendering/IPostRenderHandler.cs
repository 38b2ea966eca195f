namespace Lumio.Engine.Rendering;

/// <summary>A behaviour on a camera's object that wants to run right after that camera has drawn.</summary>
public interface IPostRenderHandler
{
    void OnPostRender(Camera camera);
}
