using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Something a camera draws on its object's layer: a mesh, a skinned mesh, a line. The window host
/// collects every enabled renderer per camera and marks the ones that camera drew.
/// </summary>
public abstract partial class Renderer : Behaviour
{
    private static readonly EnabledSet<Renderer> Live = new();

    public Material? Material { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>The drawn shape's box in world space, for culling.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>False when there is nothing to draw (no mesh yet); such renderers are never visible.</summary>
    internal virtual bool HasGeometry => true;

    /// <summary>True when some camera drew this renderer in the last rendered frame.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Set by a <see cref="LODGroup"/> while another of its levels is chosen for the camera walked.</summary>
    internal bool HiddenByLevel { get; set; }

    /// <summary>Renderers that are enabled on active objects, in no particular order.</summary>
    internal static IReadOnlyList<Renderer> AllEnabled => Live.Items;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable()
    {
        Live.Remove(this);
        IsVisible = false;
    }
}
