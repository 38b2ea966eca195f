using System.Numerics;
using Lumio.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;
using CameraProjection = Lumio.Engine.Rendering.CameraProjection;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// Draws the camera's <see cref="LineRenderer"/>s as ribbons facing the eye: a strip along the points (leaving out
/// those it passes within a hair of), widened at bends, with half discs capping both ends and round discs at sharp
/// turns, which the strip alone would cut flat. All lines of a camera go into one dynamic mesh whose buffers are
/// written in place and drawn in as few calls as fit, so a frame allocates nothing; opaque lines are drawn nearest
/// first without blending, which a software renderer fills much faster.
/// </summary>
internal sealed unsafe class LineDrawer : IDisposable
{
    /// <summary>Rim points of a join disc.</summary>
    public const int DiscSegments = 10;

    /// <summary>Rim segments of an end cap: half a join disc.</summary>
    public const int CapSegments = DiscSegments / 2;

    /// <summary>Vertices of one draw call; 16-bit indices reach them all.</summary>
    public const int MaxVertices = 60000;

    // A disc has one triangle per vertex less one; a strip pair adds two vertices and two triangles.
    private const int MaxTriangles = MaxVertices;

    private static readonly Vector2[] Rim = BuildRim();

    // Lines are flat colour: a shader that only passes the vertex colour keeps their many pixels cheap.
    private const string FLAT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FLAT_FRAGMENT = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly List<LineRenderer> _lines = [];
    private readonly NearestFirst _nearestFirst = new();
    private float _pixel;
    private bool _pixelGrowsWithDistance;
    private Raylib_cs.Shader _flat;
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
        if (line.PositionCount > 0 && RendererVisibility.IsSeenBy(camera, frustum, line))
        {
            line.IsVisible = true;
            _lines.Add(line);
        }
        return true;
    }

    /// <summary>Draws the collected lines with <paramref name="material"/>'s maps and the flat shader.</summary>
    public void Draw(RlMaterial material, CameraProjection projection)
    {
        if (_lines.Count == 0)
            return;
        EnsureMesh();
        var eye = projection.Position;
        _pixel = projection.PixelHeight <= 0 ? 0
            : projection.Orthographic ? 2 * projection.OrthographicSize / projection.PixelHeight
            : 2 * MathF.Tan(projection.FieldOfView * MathF.PI / 360f) / projection.PixelHeight;
        _pixelGrowsWithDistance = !projection.Orthographic;
        material.Shader = _flat;
        _nearestFirst.Eye = eye;
        _lines.Sort(_nearestFirst);
        Rlgl.DisableBackfaceCulling();
        // opaque ribbons unblended and nearest first: no framebuffer reads, and the depth test turns away
        // the pixels of strokes behind them before they are written
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var line in _lines)
        {
            if (line.Width > 0 && IsOpaque(line))
                Append(line, eye, material);
        }
        Flush(material);
        Rlgl.EnableColorBlend();
        for (var i = _lines.Count - 1; i >= 0; i--)
        {
            var line = _lines[i];
            if (line.Width <= 0)
                DrawPlain(line);
            else if (!IsOpaque(line))
                Append(line, eye, material);
        }
        Rlgl.DrawRenderBatchActive();
        Flush(material);
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsOpaque(LineRenderer line) => line.Color.ToBytes().A == byte.MaxValue;

    private void Append(LineRenderer line, Vector3 eye, RlMaterial material)
    {
        var points = line.Positions;
        var last = points.Length - 1;
        var radius = line.Width * 0.5f;
        var tolerance = Math.Max(line.Width * STRAIGHT_TOLERANCE, HalfPixelAt(line, eye));
        var (r, g, b, a) = line.Color.ToBytes();
        var color = new Raylib_cs.Color(r, g, b, a);
        var previous = -1;
        var before = 0;
        for (var i = 0; ; )
        {
            var after = i == last ? last : StraightRuns.NextCorner(points, i, tolerance);
            // a strip that no longer fits goes on in the next draw, from a copy of its last pair
            if (_vertices + 2 + DiscSegments + 1 > MaxVertices)
            {
                Flush(material);
                if (previous >= 0)
                    previous = CopyPair(previous);
            }
            var pair = AddPair(points, before, i, after, radius, eye, color);
            if (previous >= 0 && pair >= 0)
                AddQuad(previous, pair);
            previous = pair;
            // ends get round caps beyond the strip's last pair, and sharp turns a round join the strip cannot make
            var isEnd = i == 0 || i == last;
            if (isEnd && pair >= 0 && last > 0)
                AddCap(points[i], points[i == 0 ? after : before], pair, radius, eye, color);
            else if (isEnd || IsSharpTurn(points[before], points[i], points[after]))
                AddDisc(points[i], radius, eye, color);
            if (i == last)
                return;
            before = i;
            i = after;
        }
    }

    /// <summary>How far, as a share of the width, a dropped point may always lie off the strip's centre.</summary>
    private const float STRAIGHT_TOLERANCE = 0.01f;

    /// <summary>Half a pixel's size in world units at the line's nearest point: an offset no one can see there.</summary>
    private float HalfPixelAt(LineRenderer line, Vector3 eye)
    {
        if (!_pixelGrowsWithDistance)
            return _pixel * 0.5f;
        var box = line.WorldBounds;
        var nearest = Vector3.Clamp(eye, box.Center - box.Extents, box.Center + box.Extents);
        return Vector3.Distance(eye, nearest) * _pixel * 0.5f;
    }

    /// <summary>Cosine of the turn beyond which a point gets a round join.</summary>
    private const float SHARP_TURN_COS = 0.8f;

    private static bool IsSharpTurn(Vector3 before, Vector3 point, Vector3 after)
    {
        var incoming = point - before;
        var outgoing = after - point;
        var lengths = incoming.Length() * outgoing.Length();
        return lengths > 1e-12f && Vector3.Dot(incoming, outgoing) / lengths < SHARP_TURN_COS;
    }

    /// <summary>
    /// The two strip vertices of point <paramref name="i"/> between the kept points <paramref name="before"/> and
    /// <paramref name="after"/>: across the line's direction there and square to the view, widened at a bend so the
    /// strip keeps its width. -1 when the line is seen end on there.
    /// </summary>
    private int AddPair(ReadOnlySpan<Vector3> points, int before, int i, int after, float radius, Vector3 eye, Raylib_cs.Color color)
    {
        var p = points[i];
        var tangent = points[after] - points[before];
        var side = Vector3.Cross(tangent, eye - p);
        if (side.LengthSquared() < 1e-12f)
            return -1;
        side = Vector3.Normalize(side);
        var scale = radius;
        if (before < i && i < after)
        {
            var segment = Vector3.Cross(points[after] - p, eye - p);
            if (segment.LengthSquared() > 1e-12f)
                scale = radius / Math.Max(0.5f, Math.Abs(Vector3.Dot(side, Vector3.Normalize(segment))));
        }
        var positions = _mesh.VerticesAs<Vector3>();
        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        var v = _vertices;
        positions[v] = p + side * scale;
        positions[v + 1] = p - side * scale;
        colors[v] = color;
        colors[v + 1] = color;
        _vertices += 2;
        return v;
    }

    /// <summary>Repeats a pair written before the last flush at the start of the next draw.</summary>
    private int CopyPair(int pair)
    {
        var positions = _mesh.VerticesAs<Vector3>();
        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        var v = _vertices;
        positions[v] = positions[pair];
        positions[v + 1] = positions[pair + 1];
        colors[v] = colors[pair];
        colors[v + 1] = colors[pair + 1];
        _vertices += 2;
        return v;
    }

    private void AddQuad(int from, int to)
    {
        var indices = _mesh.IndicesAs<ushort>();
        var t = _triangles * 3;
        indices[t] = (ushort)from;
        indices[t + 1] = (ushort)(from + 1);
        indices[t + 2] = (ushort)to;
        indices[t + 3] = (ushort)to;
        indices[t + 4] = (ushort)(from + 1);
        indices[t + 5] = (ushort)(to + 1);
        _triangles += 2;
    }

    /// <summary>A line of width 0: one-pixel segments through raylib's batch.</summary>
    private static void DrawPlain(LineRenderer line)
    {
        var (r, g, b, a) = line.Color.ToBytes();
        var color = new Raylib_cs.Color(r, g, b, a);
        var points = line.Positions;
        for (var i = 1; i < points.Length; i++)
            Raylib_cs.Raylib.DrawLine3D(points[i - 1], points[i], color);
    }

    /// <summary>
    /// Half a disc on the outer side of an end, fanned from the end point onto the strip's own end pair, so it
    /// covers none of the strip's pixels.
    /// </summary>
    private void AddCap(Vector3 p, Vector3 neighbour, int pair, float radius, Vector3 eye, Raylib_cs.Color color)
    {
        var outward = p - neighbour;
        var positions = _mesh.VerticesAs<Vector3>();
        var side = (positions[pair] - p) / radius;
        var ahead = Vector3.Cross(side, eye - p);
        if (ahead.LengthSquared() < 1e-12f)
            return;
        ahead = Vector3.Normalize(ahead) * radius;
        if (Vector3.Dot(ahead, outward) < 0)
            ahead = -ahead;
        side *= radius;

        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        var indices = _mesh.IndicesAs<ushort>();
        var center = _vertices;
        positions[center] = p;
        colors[center] = color;
        var previous = pair;
        for (var k = 1; k <= CapSegments; k++)
        {
            var rim = k == CapSegments ? pair + 1 : center + k;
            if (k < CapSegments)
            {
                positions[rim] = p + side * Rim[k].X + ahead * Rim[k].Y;
                colors[rim] = color;
            }
            var t = (_triangles + k - 1) * 3;
            indices[t] = (ushort)center;
            indices[t + 1] = (ushort)previous;
            indices[t + 2] = (ushort)rim;
            previous = rim;
        }
        _vertices += CapSegments;
        _triangles += CapSegments;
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
        _flat = Raylib_cs.Raylib.LoadShaderFromMemory(FLAT_VERTEX, FLAT_FRAGMENT);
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
        {
            Raylib_cs.Raylib.UnloadMesh(_mesh);
            Raylib_cs.Raylib.UnloadShader(_flat);
        }
        _uploaded = false;
    }

    /// <summary>Orders lines by the distance of their box's centre from the eye.</summary>
    private sealed class NearestFirst : IComparer<LineRenderer>
    {
        public Vector3 Eye;

        public int Compare(LineRenderer? a, LineRenderer? b) =>
            Vector3.DistanceSquared(a!.WorldBounds.Center, Eye).CompareTo(Vector3.DistanceSquared(b!.WorldBounds.Center, Eye));
    }
}
