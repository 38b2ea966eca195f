using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Triangle mesh: counter-clockwise front faces, one index triple per triangle.
/// Every array change bumps <see cref="Version"/> so the renderer knows to upload again.
/// </summary>
public sealed partial class Mesh : EngineObject
{
    private Vector3[] _positions = [];
    private Vector3[] _normals = [];
    private Vector2[] _uvs = [];
    private Color[] _colors = [];
    private uint[] _indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Increases on every change of the geometry.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; private set; }

    public Vector3[] Positions
    {
        get => _positions;
        set
        {
            _positions = value ?? [];
            Bounds = Bounds.FromPoints(_positions);
            Version++;
        }
    }

    /// <summary>One per position, or empty to have them computed with <see cref="RecalculateNormals"/>.</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Version++; } }

    /// <summary>One per position or empty; v = 0 is the top row of a texture.</summary>
    public Vector2[] Uvs { get => _uvs; set { _uvs = value ?? []; Version++; } }

    /// <summary>One per position or empty (then white).</summary>
    public Color[] Colors { get => _colors; set { _colors = value ?? []; Version++; } }

    public uint[] Indices { get => _indices; set { _indices = value ?? []; Version++; } }

    public int TriangleCount => _indices.Length / 3;

    /// <summary>Marks the geometry as changed after arrays were edited in place.</summary>
    public void MarkChanged()
    {
        Bounds = Bounds.FromPoints(_positions);
        Version++;
    }

    public void RecalculateNormals() => Normals = ComputeNormals();

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' normals.</summary>
    public Vector3[] ComputeNormals()
    {
        Validate();
        var normals = new Vector3[_positions.Length];
        for (var i = 0; i < _indices.Length; i += 3)
        {
            uint a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            var n = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(normals[i]);
        return normals;
    }

    /// <summary>Checks that the arrays agree; the renderer refuses a mesh that fails.</summary>
    /// <exception cref="InvalidOperationException">An array has the wrong length or an index is out of range.</exception>
    public void Validate()
    {
        var count = _positions.Length;
        CheckLength(_normals.Length, "normals");
        CheckLength(_uvs.Length, "uvs");
        CheckLength(_colors.Length, "colors");
        if (_indices.Length % 3 != 0)
            throw new InvalidOperationException($"Mesh \"{Name}\": {_indices.Length} indices is not a whole number of triangles");
        for (var i = 0; i < _indices.Length; i++)
        {
            if (_indices[i] >= count)
                throw new InvalidOperationException($"Mesh \"{Name}\": index {_indices[i]} at {i} is out of range for {count} vertices");
        }

        void CheckLength(int length, string what)
        {
            if (length != 0 && length != count)
                throw new InvalidOperationException($"Mesh \"{Name}\": {length} {what} for {count} positions");
        }
    }
}
