namespace Lumio.Engine.Rendering;

/// <summary>
/// Which renderers the enabled cameras draw this frame: a renderer with something to draw, on a layer the camera
/// draws, whose box meets the camera's view volume. Both hosts set <see cref="Renderer.IsVisible"/> from it.
/// </summary>
public static class RendererVisibility
{
    private static readonly Hosting.ContextLocal<List<Camera>> Cameras = new(nameof(RendererVisibility), () => []);

    public static bool IsSeenBy(Camera camera, Frustum frustum, Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.HasGeometry && camera.Draws(renderer.Layer) && frustum.Intersects(renderer.WorldBounds);
    }

    /// <summary>Clears every renderer's flag; hosts call it before they walk the cameras.</summary>
    public static void Reset()
    {
        foreach (var renderer in Renderer.AllEnabled)
            renderer.IsVisible = false;
    }

    /// <summary>Marks what the enabled cameras see, without drawing (the headless host's rendering).</summary>
    public static void Update()
    {
        Reset();
        var cameras = Cameras.Value;
        Camera.CopyInDrawOrder(cameras);
        foreach (var camera in cameras)
        {
            var frustum = Frustum.FromViewProjection(camera.Projection.ViewProjection);
            foreach (var renderer in Renderer.AllEnabled)
            {
                if (!renderer.IsVisible && IsSeenBy(camera, frustum, renderer))
                    renderer.IsVisible = true;
            }
        }
    }
}
