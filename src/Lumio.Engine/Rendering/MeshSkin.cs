using System.Numerics;

namespace Lumio.Engine.Rendering;

/// <summary>Up to four bones moving one vertex; the weights add up to 1.</summary>
public readonly record struct BoneWeight4(byte Bone0, byte Bone1, byte Bone2, byte Bone3, Vector4 Weights);

/// <summary>A morph target: offsets added to the positions and normals, scaled by its weight.</summary>
public sealed record BlendShape(string Name, Vector3[] DeltaPositions, Vector3[] DeltaNormals);

public sealed partial class Mesh
{
    private BoneWeight4[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private BlendShape[] _blendShapes = [];

    /// <summary>One per position for a skinned mesh, else empty. Bone numbers index <see cref="BindPoses"/>.</summary>
    public BoneWeight4[] BoneWeights { get => _boneWeights; set { _boneWeights = value ?? []; Version++; } }

    /// <summary>Per bone, mesh space to that bone's space at rest (the inverse bind matrices).</summary>
    public Matrix4x4[] BindPoses { get => _bindPoses; set { _bindPoses = value ?? []; Version++; } }

    public BlendShape[] BlendShapes { get => _blendShapes; set { _blendShapes = value ?? []; Version++; } }

    public bool IsSkinned => _boneWeights.Length > 0;

    /// <summary>Checks the skin and morph data against the positions, as <see cref="Validate"/> does for the rest.</summary>
    /// <exception cref="InvalidOperationException">An array has the wrong length or a bone is out of range.</exception>
    public void ValidateSkin()
    {
        var count = _positions.Length;
        if (_boneWeights.Length != 0 && _boneWeights.Length != count)
            throw new InvalidOperationException($"Mesh \"{Name}\": {_boneWeights.Length} bone weights for {count} positions");
        foreach (var w in _boneWeights)
        {
            var highest = Math.Max(Math.Max(w.Bone0, w.Bone1), Math.Max(w.Bone2, w.Bone3));
            if (highest >= _bindPoses.Length)
                throw new InvalidOperationException($"Mesh \"{Name}\": bone {highest} is out of range for {_bindPoses.Length} bind poses");
        }
        foreach (var shape in _blendShapes)
        {
            if (shape.DeltaPositions.Length != count || (shape.DeltaNormals.Length != 0 && shape.DeltaNormals.Length != count))
                throw new InvalidOperationException($"Mesh \"{Name}\": blend shape \"{shape.Name}\" does not match {count} positions");
        }
    }

    /// <summary>
    /// Writes this mesh's positions and normals with the blend shapes applied by <paramref name="weights"/>
    /// (one per shape, 0 to 1) into <paramref name="target"/>, which must have the same vertex count.
    /// </summary>
    public void ApplyBlendShapes(ReadOnlySpan<float> weights, Mesh target)
    {
        var positions = target._positions.Length == _positions.Length ? target._positions : new Vector3[_positions.Length];
        var normalsSource = _normals.Length > 0 ? _normals : ComputeNormals();
        var normals = target._normals.Length == _positions.Length ? target._normals : new Vector3[_positions.Length];
        _positions.CopyTo(positions, 0);
        normalsSource.CopyTo(normals, 0);
        for (var s = 0; s < _blendShapes.Length && s < weights.Length; s++)
        {
            var weight = weights[s];
            if (weight == 0f)
                continue;
            var shape = _blendShapes[s];
            for (var i = 0; i < positions.Length; i++)
                positions[i] += shape.DeltaPositions[i] * weight;
            for (var i = 0; i < shape.DeltaNormals.Length; i++)
                normals[i] += shape.DeltaNormals[i] * weight;
        }
        target._positions = positions;
        target._normals = normals;
        target.MarkChanged();
    }

    /// <summary>A copy that shares everything but positions and normals, for drawing morphed.</summary>
    internal Mesh CloneForMorph() => new(Name + " (morphed)")
    {
        _positions = (Vector3[])_positions.Clone(),
        _normals = _normals.Length > 0 ? (Vector3[])_normals.Clone() : ComputeNormals(),
        _uvs = _uvs,
        _colors = _colors,
        _indices = _indices,
        _boneWeights = _boneWeights,
        _bindPoses = _bindPoses,
        Bounds = Bounds,
    };
}
