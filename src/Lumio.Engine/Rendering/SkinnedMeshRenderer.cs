using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Draws a mesh bent by a skeleton: each frame its bones' world matrices become a palette
/// (bind pose × bone × inverse of this object), which the GPU applies per vertex. The mesh is
/// shared by every instance of a model; only the palette and the blend-shape weights are per
/// instance.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    /// <summary>The most bones one draw can take; loaders split bigger skins.</summary>
    public const int MaxPaletteBones = 128;

    private Mesh? _sharedMesh;
    private Transform?[] _bones = [];
    private Matrix4x4[] _palette = [];
    private int _paletteFrame = -1;
    private float[] _blendShapeWeights = [];
    // Each instance morphs its own copy.
    [NoCopyOnInstantiate]
    private Mesh? _morphed;
    private bool _morphDirty;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _palette = new Matrix4x4[value?.BindPoses.Length ?? 0];
            _blendShapeWeights = new float[value?.BlendShapes.Length ?? 0];
            _morphed = null;
            _paletteFrame = -1;
        }
    }

    /// <summary>The transform of each bone the mesh's bone numbers name, in bind-pose order.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _paletteFrame = -1;
        }
    }

    /// <summary>The bone the bounds follow; null keeps them on this object.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>The box around the mesh in the root bone's space (this object's without a root bone).</summary>
    public Bounds LocalBounds { get; set; }

    /// <summary>The root bone's bind pose: mesh space to the root bone's space at rest.</summary>
    public Matrix4x4 RootBoneBindPose { get; set; } = Matrix4x4.Identity;

    public int BlendShapeCount => _blendShapeWeights.Length;

    public override Bounds WorldBounds => RootBone is { IsDestroyed: false } root
        ? LocalBounds.Transform(root.LocalToWorldMatrix)
        : LocalBounds.Transform(Transform.LocalToWorldMatrix);

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendShapeWeights.Length ? _blendShapeWeights[index] : 0f;

    /// <summary>Sets one morph weight, 0 to 1; out-of-range indices are ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_blendShapeWeights.Length)
            return;
        weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        if (_blendShapeWeights[index] == weight)
            return;
        _blendShapeWeights[index] = weight;
        _morphDirty = true;
    }

    /// <summary>
    /// The mesh to draw this frame: the shared one, or this instance's morphed copy while any
    /// blend-shape weight is above zero (rebuilt only when a weight changed).
    /// </summary>
    public Mesh? DrawMesh
    {
        get
        {
            if (_sharedMesh is not { IsDestroyed: false } shared)
                return null;
            if (!AnyWeight())
                return shared;
            if (_morphed is null || _morphDirty)
            {
                _morphed ??= shared.CloneForMorph();
                shared.ApplyBlendShapes(_blendShapeWeights, _morphed);
                _morphDirty = false;
            }
            return _morphed;
        }
    }

    /// <summary>
    /// This frame's palette, built once per frame without allocating; a missing bone keeps its
    /// bind pose (its vertices stay put relative to this object).
    /// </summary>
    public ReadOnlySpan<Matrix4x4> GetPalette()
    {
        var frame = Time.FrameCount;
        if (_paletteFrame != frame)
        {
            BuildPalette();
            _paletteFrame = frame;
        }
        return _palette;
    }

    /// <summary>Builds the palette now, whatever frame it is.</summary>
    public void BuildPalette()
    {
        if (_sharedMesh is null)
            return;
        var toLocal = Transform.WorldToLocalMatrix;
        var bindPoses = _sharedMesh.BindPoses;
        for (var i = 0; i < _palette.Length; i++)
        {
            _palette[i] = i < _bones.Length && _bones[i] is { IsDestroyed: false } bone
                ? bindPoses[i] * bone.LocalToWorldMatrix * toLocal
                : Matrix4x4.Identity;
        }
    }

    private bool AnyWeight()
    {
        foreach (var w in _blendShapeWeights)
        {
            if (w > 0f)
                return true;
        }
        return false;
    }
}
