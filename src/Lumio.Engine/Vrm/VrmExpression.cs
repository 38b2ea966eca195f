using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Vrm;

/// <summary>One morph target of the renderers drawing one glTF mesh, moved by an expression.</summary>
[CopyOnInstantiate]
public sealed class VrmMorphBind
{
    public SkinnedMeshRenderer[] Renderers = [];

    public int Index;

    /// <summary>The morph weight at full expression, 0 to 1.</summary>
    public float Weight = 1f;
}

/// <summary>A named face (blink, happy, aa...): morph targets moved together by one weight.</summary>
[CopyOnInstantiate]
public sealed class VrmExpression
{
    public string Name = "";

    /// <summary>Binary expressions are either off or full (weights above 0.5 count as full).</summary>
    public bool IsBinary;

    public VrmMorphBind[] Binds = [];

    public float Weight;
}
