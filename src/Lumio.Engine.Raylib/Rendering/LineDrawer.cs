using System.Numerics;
using Lumio.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// Draws the camera's <see cref="LineRenderer"/>s as ribbons facing the eye: a quad along every segment and a
/// disc on every point, which gives the round joins and caps. All lines of a camera go into one dynamic mesh
/// whose buffers are written in place and drawn in as few calls as fit, so a frame allocates nothing.
/// </summary>
internal sealed unsafe class LineDrawer : IDisposable
{
    /// <summary>Rim points of a join disc.</summary>
    public const int DiscSegments = 10;

    private const int VerticesPerPoint = DiscSegments + 1 + 4;
    private const int TrianglesPerPoint = DiscSegments + 2;

    /// <summary>Vertices of one draw call; 16-bit indices reach them all.</summary>
    public const int MaxVertices = 60000;

    private const int MaxTriangles = MaxVertices / VerticesPerPoint * TrianglesPerPoint;

    private static readonly Vector2[] Rim = BuildRim();

    private readonly List<LineRenderer> _lines = [];
    private RlMesh _mesh;
    private bool _uploaded;
    private int _vertices;
    private int _triangles;

    /// <summary>Starts a camera's collection.</summary>
    public void Begin() => _lines.Clear();

    /// <summary>Takes a line the camera sees; false when <paramref name="renderer"/> is not a line at all.</summary>
    public bool TryCollect(Renderer renderer, Camera camera, Frustum frustum)
    {
        if (renderer is not LineRenderer line)
            return false;
        if (line.PositionCount > 0 && line.Width > 0 && camera.Draws(line.Layer) && frustum.Intersects(line.WorldBounds))
        {
            line.IsVisible = true;
            _lines.Add(line);
        }
        return true;
    }

    public void Draw(RlMaterial material, LitShader shader, Vector3 eye)
    {
        if (_lines.Count == 0)
            return;
        EnsureMesh();
        shader.SetMaterial(lit: false, flipV: false);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D
        {
            Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.DisableBackfaceCulling();
        foreach (var line in _lines)
            Append(line, eye, material);
        Flush(material);
        Rlgl.EnableBackfaceCulling();
    }

    private void Append(LineRenderer line, Vector3 eye, RlMaterial material)
    {
        var points = line.Positions;
        var radius = line.Width * 0.5f;
        var (r, g, b, a) = line.Color.ToBytes();
        var color = new Raylib_cs.Color(r, g, b, a);
        for (var i = 0; i < points.Length; i++)
        {
            if (_vertices + VerticesPerPoint > MaxVertices)
                Flush(material);
            AddDisc(points[i], radius, eye, color);
            if (i + 1 < points.Length)
                AddSegment(points[i], points[i + 1], radius, eye, color);
        }
    }

    private void AddDisc(Vector3 center, float radius, Vector3 eye, Raylib_cs.Color color)
    {
        var toEye = eye - center;
        var u = Vector3.Cross(toEye, Vector3.UnitY);
        if (u.LengthSquared() < 1e-10f)
            u = Vector3.Cross(toEye, Vector3.UnitX);
        if (u.LengthSquared() < 1e-10f)
            return;
        u = Vector3.Normalize(u) * radius;
        var w = Vector3.Normalize(Vector3.Cross(toEye, u)) * radius;

        var positions = _mesh.VerticesAs<Vector3>();
        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        var indices = _mesh.IndicesAs<ushort>();
        var first = _vertices;
        positions[first] = center;
        colors[first] = color;
        for (var k = 0; k < DiscSegments; k++)
        {
            positions[first + 1 + k] = center + u * Rim[k].X + w * Rim[k].Y;
            colors[first + 1 + k] = color;
            var t = (_triangles + k) * 3;
            indices[t] = (ushort)first;
            indices[t + 1] = (ushort)(first + 1 + k);
            indices[t + 2] = (ushort)(first + 1 + (k + 1) % DiscSegments);
        }
        _vertices += DiscSegments + 1;
        _triangles += DiscSegments;
    }

    private void AddSegment(Vector3 from, Vector3 to, float radius, Vector3 eye, Raylib_cs.Color color)
    {
        var side = Vector3.Cross(to - from, eye - (from + to) * 0.5f);
        // seen end on, the segment is covered by its discs
        if (side.LengthSquared() < 1e-12f)
            return;
        side = Vector3.Normalize(side) * radius;

        var positions = _mesh.VerticesAs<Vector3>();
        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        var indices = _mesh.IndicesAs<ushort>();
        var v = _vertices;
        positions[v] = from + side;
        positions[v + 1] = from - side;
        positions[v + 2] = to + side;
        positions[v + 3] = to - side;
        for (var k = 0; k < 4; k++)
            colors[v + k] = color;
        var t = _triangles * 3;
        indices[t] = (ushort)v;
        indices[t + 1] = (ushort)(v + 1);
        indices[t + 2] = (ushort)(v + 2);
        indices[t + 3] = (ushort)(v + 2);
        indices[t + 4] = (ushort)(v + 1);
        indices[t + 5] = (ushort)(v + 3);
        _vertices += 4;
        _triangles += 2;
    }

    private void Flush(RlMaterial material)
    {
        if (_triangles == 0)
            return;
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, RlMesh.VboIdIndexVertices, _mesh.Vertices, _vertices * sizeof(Vector3), 0);
        Raylib_cs.Raylib.UpdateMeshBuffer(_mesh, RlMesh.VboIdIndexColors, _mesh.Colors, _vertices * 4, 0);
        Rlgl.UpdateVertexBufferElements(_mesh.VboId[RlMesh.VboIdIndexIndices], _mesh.Indices, _triangles * 3 * sizeof(ushort), 0);
        var drawn = _mesh;
        drawn.TriangleCount = _triangles;
        Raylib_cs.Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        _vertices = 0;
        _triangles = 0;
    }

    private void EnsureMesh()
    {
        if (_uploaded)
            return;
        _mesh = new RlMesh(MaxVertices, MaxTriangles);
        _mesh.AllocVertices();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        Raylib_cs.Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
    }

    private static Vector2[] BuildRim()
    {
        var rim = new Vector2[DiscSegments];
        for (var k = 0; k < DiscSegments; k++)
        {
            var angle = k * MathF.Tau / DiscSegments;
            rim[k] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return rim;
    }

    public void Dispose()
    {
        if (_uploaded)
            Raylib_cs.Raylib.UnloadMesh(_mesh);
        _uploaded = false;
    }
}
