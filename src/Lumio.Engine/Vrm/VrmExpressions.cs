using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Sets a VRM model's expressions by name, with VRM 1.0 preset names for both generations
/// ("happy", "blink", "blinkLeft", "aa", "ih", "ou", "ee", "oh", "lookUp"...; custom ones as named).
/// Morph weights of all expressions add up, clamped to 1.
/// </summary>
public sealed class VrmExpressions : Behaviour
{
    public VrmExpression[] Expressions { get; set; } = [];

    public IEnumerable<string> Names => Expressions.Select(e => e.Name);

    public bool Has(string name) => Find(name) is not null;

    public float GetWeight(string name) => Find(name)?.Weight ?? 0f;

    /// <summary>Sets one expression's weight (0 to 1) and updates the morphs; an unknown name is ignored.</summary>
    public void SetWeight(string name, float weight)
    {
        if (Find(name) is not { } expression)
            return;
        weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        expression.Weight = expression.IsBinary ? (weight > 0.5f ? 1f : 0f) : weight;
        Apply();
    }

    /// <summary>Sets every expression to 0.</summary>
    public void ResetAll()
    {
        foreach (var expression in Expressions)
            expression.Weight = 0f;
        Apply();
    }

    private VrmExpression? Find(string name)
    {
        foreach (var expression in Expressions)
        {
            if (string.Equals(expression.Name, name, StringComparison.OrdinalIgnoreCase))
                return expression;
        }
        return null;
    }

    private void Apply()
    {
        foreach (var expression in Expressions)
        {
            foreach (var bind in expression.Binds)
            {
                foreach (var renderer in bind.Renderers)
                    renderer?.SetBlendShapeWeight(bind.Index, 0f);
            }
        }
        foreach (var expression in Expressions)
        {
            if (expression.Weight <= 0f)
                continue;
            foreach (var bind in expression.Binds)
            {
                foreach (var renderer in bind.Renderers)
                {
                    if (renderer is { IsDestroyed: false })
                        renderer.SetBlendShapeWeight(bind.Index, renderer.GetBlendShapeWeight(bind.Index) + expression.Weight * bind.Weight);
                }
            }
        }
    }
}
