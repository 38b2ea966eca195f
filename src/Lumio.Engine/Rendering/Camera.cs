using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Draws the mesh renderers whose layer is in <see cref="CullingMask"/>; enabled cameras draw
/// in ascending <see cref="Depth"/>. Looks along its transform's +Z.
/// </summary>
public sealed partial class Camera : Behaviour
{
    private static readonly EnabledSet<Camera> Live = new();

    public float Depth { get; set; }

    /// <summary>Bit per layer; all layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = Color.FromHex("#314D79");

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.1f;

    public float FarClip { get; set; } = 500f;

    public bool Orthographic { get; set; }

    /// <summary>Half the view height in world units, when orthographic.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>
    /// Drawn over the whole view right after clearing, before any geometry (for example what
    /// another camera drew into a render texture).
    /// </summary>
    public RenderTexture? BackgroundTexture { get; set; }

    /// <summary>Marks the camera that <see cref="Main"/> prefers.</summary>
    public bool IsMain { get; set; }

    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    public float Aspect => Projection.Aspect;

    /// <summary>The first enabled camera marked main, else the one drawn first; null when none is enabled.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? lowest = null;
            foreach (var camera in Live.Items)
            {
                if (camera.IsMain)
                    return camera;
                if (lowest is null || camera.Depth < lowest.Depth)
                    lowest = camera;
            }
            return lowest;
        }
    }

    /// <summary>Enabled cameras in drawing order (by depth, then by when they were enabled).</summary>
    public static IReadOnlyList<Camera> AllCameras
    {
        get
        {
            var cameras = new List<Camera>();
            CopyInDrawOrder(cameras);
            return cameras;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order, without allocating per frame.</summary>
    public static void CopyInDrawOrder(List<Camera> into)
    {
        into.Clear();
        // Insertion keeps cameras of equal depth in the order they were enabled; there are only a few.
        foreach (var camera in Live.Items)
        {
            var at = into.Count;
            while (at > 0 && into[at - 1].Depth > camera.Depth)
                at--;
            into.Insert(at, camera);
        }
    }

    public CameraProjection Projection => new(
        Transform.Position, Transform.Rotation, PixelWidth, PixelHeight,
        FieldOfView, NearClip, FarClip, Orthographic, OrthographicSize);

    public Matrix4x4 ViewMatrix => Projection.View;

    public Matrix4x4 ProjectionMatrix => Projection.Projection;

    public bool Draws(int layer) => layer is >= 0 and < 32 && (CullingMask & (1 << layer)) != 0;

    public Vector3 WorldToScreenPoint(Vector3 world) => Projection.WorldToScreenPoint(world);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => Projection.ScreenToWorldPoint(screen);

    public Ray ScreenPointToRay(Vector2 screen) => Projection.ScreenPointToRay(screen);

    public Vector3 WorldToViewportPoint(Vector3 world) => Projection.ScreenToViewportPoint(WorldToScreenPoint(world));

    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(Projection.ViewportToScreenPoint(viewport));

    public Ray ViewportPointToRay(Vector2 viewport) =>
        ScreenPointToRay(new Vector2(viewport.X * PixelWidth, viewport.Y * PixelHeight));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => Projection.ScreenToViewportPoint(screen);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => Projection.ViewportToScreenPoint(viewport);

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
