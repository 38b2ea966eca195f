namespace Lumio.Engine.Rendering;

/// <summary>
/// Which renderers the enabled cameras draw this frame: a renderer with something to draw, on a layer the camera
/// draws, whose box meets the camera's view volume,
/// and not another level of its level group than the one chosen for that camera. Both hosts set <see cref="Renderer.IsVisible"/> from it.
/// </summary>
public static class RendererVisibility
{
    private static readonly Hosting.ContextLocal<List<Camera>> Cameras = new(nameof(RendererVisibility), () => []);

    public static bool IsSeenBy(Camera camera, Frustum frustum, Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(renderer);
        return renderer.HasGeometry && !renderer.HiddenByLevel && camera.Draws(renderer.Layer) && frustum.Intersects(renderer.WorldBounds);
    }

    /// <summary>Readies the walk of one camera: chooses the level groups' levels for it; its view volume.</summary>
    public static Frustum BeginCamera(Camera camera, CameraProjection projection)
    {
        ArgumentNullException.ThrowIfNull(camera);
        LODGroup.ChooseFor(camera);
        return Frustum.FromViewProjection(projection.ViewProjection);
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
            var frustum = BeginCamera(camera, camera.Projection);
            foreach (var renderer in Renderer.AllEnabled)
            {
                if (!renderer.IsVisible && IsSeenBy(camera, frustum, renderer))
                    renderer.IsVisible = true;
            }
        }
    }
}
