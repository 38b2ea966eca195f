namespace Lumio.Engine.Rendering;

/// <summary>Draws <see cref="Mesh"/> with <see cref="Renderer.Material"/> at its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    internal override bool HasGeometry => Mesh is { IsDestroyed: false };

    /// <summary>The mesh's box in world space (a zero box at the object when there is no mesh).</summary>
    public override Bounds WorldBounds => Mesh is { } mesh
        ? mesh.Bounds.Transform(Transform.LocalToWorldMatrix)
        : new Bounds(Transform.Position, default);
}
