using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// A detected horizontal plane. Its transform is the plane's pose (normal along its up); the
/// boundary is a polygon in plane space (x, z), star-shaped around the plane's origin. The mesh
/// renderer, when the object has one, shows the inside as a flat polygon.
/// </summary>
public sealed class ARPlane : Behaviour
{
    [NoCopyOnInstantiate]
    private Vector2[] mBoundary = [];

    [NoCopyOnInstantiate]
    private Vector2 mCentroid;

    [NoCopyOnInstantiate]
    private Mesh? mMesh;

    public TrackableId TrackableId { get; internal set; }

    /// <summary>Name of the room surface it lies on ("Floor", "Table Top", "Sofa Seat").</summary>
    public string SurfaceName { get; internal set; } = "";

    public IReadOnlyList<Vector2> Boundary => mBoundary;

    /// <summary>World position of the middle of the boundary polygon.</summary>
    public Vector3 Center => Transform.TransformPoint(new Vector3(mCentroid.X, 0, mCentroid.Y));

    public Vector3 Normal => Transform.Up;

    public MeshRenderer? Renderer => GetComponent<MeshRenderer>();

    /// <summary>Even-odd test of a point in plane space against the boundary.</summary>
    public bool Contains(Vector2 point)
    {
        var inside = false;
        for (int i = 0, j = mBoundary.Length - 1; i < mBoundary.Length; j = i++)
        {
            Vector2 a = mBoundary[i], b = mBoundary[j];
            if ((a.Y > point.Y) != (b.Y > point.Y) && point.X < a.X + ((point.Y - a.Y) * (b.X - a.X) / (b.Y - a.Y)))
                inside = !inside;
        }
        return inside;
    }

    internal void SetBoundary(Vector2[] boundary)
    {
        mBoundary = boundary;
        mCentroid = Centroid(boundary);
        if (Renderer is not { } renderer)
            return;
        mMesh ??= new Mesh("AR Plane");
        renderer.Mesh = mMesh;
        FillMesh(mMesh, boundary);
    }

    protected override void OnDestroy()
    {
        if (mMesh is not null)
            Destroy(mMesh);
    }

    // A fan around the plane's origin, which lies inside the star-shaped boundary.
    private static void FillMesh(Mesh mesh, Vector2[] boundary)
    {
        var positions = new Vector3[boundary.Length + 1];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        var indices = new uint[boundary.Length * 3];
        normals[0] = Vector3.UnitY;
        uvs[0] = new Vector2(0.5f);
        for (var i = 0; i < boundary.Length; i++)
        {
            positions[i + 1] = new Vector3(boundary[i].X, 0, boundary[i].Y);
            normals[i + 1] = Vector3.UnitY;
            uvs[i + 1] = new Vector2(0.5f) + (boundary[i] * 0.5f);
            indices[i * 3] = 0;
            indices[(i * 3) + 1] = (uint)(i + 1);
            indices[(i * 3) + 2] = (uint)(((i + 1) % boundary.Length) + 1);
        }
        mesh.Positions = positions;
        mesh.Normals = normals;
        mesh.Uvs = uvs;
        mesh.Indices = indices;
    }

    private static Vector2 Centroid(Vector2[] boundary)
    {
        var weighted = Vector2.Zero;
        var area = 0f;
        for (var i = 0; i < boundary.Length; i++)
        {
            Vector2 a = boundary[i], b = boundary[(i + 1) % boundary.Length];
            var triangle = ((a.X * b.Y) - (a.Y * b.X)) / 2;
            weighted += triangle * (a + b) / 3;
            area += triangle;
        }
        return MathF.Abs(area) > 1e-9f ? weighted / area : Vector2.Zero;
    }
}
