using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Material"/> at its transform, on its object's layer.</summary>
public sealed class MeshRenderer : Behaviour
{
    private static readonly EnabledSet<MeshRenderer> Live = new();

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public int Layer => GameObject.Layer;

    /// <summary>The mesh's box in world space (a zero box at the object when there is no mesh).</summary>
    public Bounds WorldBounds => Mesh is { } mesh
        ? mesh.Bounds.Transform(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, default);

    /// <summary>Renderers that are enabled on active objects, in no particular order.</summary>
    internal static IReadOnlyList<MeshRenderer> AllEnabled => Live.Items;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
