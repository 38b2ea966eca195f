using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.Vrm;

/// <summary>
/// Sets a VRM model's expressions by name, with VRM 1.0 preset names for both generations
/// ("happy", "blink", "blinkLeft", "aa", "ih", "ou", "ee", "oh", "lookUp"...; custom ones as named).
/// Morph weights of all expressions add up, clamped to 1. An expression that is on can hold back
/// the blink, look and mouth expressions (a smile with the eyes shut blocks blinking).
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
        weight = expression.IsBinary ? (weight > 0.5f ? 1f : 0f) : weight;
        if (weight == expression.Weight)
            return;
        expression.Weight = weight;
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

    /// <summary>
    /// Sets every bound morph to the sum over the expressions, each written once, so unchanged
    /// morphs stay unchanged (a changed morph rebuilds the renderer's morphed mesh).
    /// </summary>
    private void Apply()
    {
        foreach (var expression in Expressions)
        {
            foreach (var bind in expression.Binds)
            {
                foreach (var renderer in bind.Renderers)
                {
                    if (renderer is { IsDestroyed: false })
                        renderer.SetBlendShapeWeight(bind.Index, Sum(renderer, bind.Index));
                }
            }
        }
    }

    private float Sum(SkinnedMeshRenderer renderer, int index)
    {
        var sum = 0f;
        foreach (var expression in Expressions)
        {
            if (expression.Weight <= 0f)
                continue;
            var weight = Effective(expression);
            foreach (var bind in expression.Binds)
            {
                if (bind.Index == index && Array.IndexOf(bind.Renderers, renderer) >= 0)
                    sum += weight * bind.Weight;
            }
        }
        return sum;
    }

    /// <summary>The weight after the holds of the other expressions that are on.</summary>
    public float EffectiveWeight(string name) => Find(name) is { } expression ? Effective(expression) : 0f;

    private float Effective(VrmExpression expression)
    {
        var group = GroupOf(expression.Name);
        if (group == Group.None)
            return expression.Weight;
        var held = 0f;
        foreach (var other in Expressions)
        {
            if (other.Weight <= 0f || GroupOf(other.Name) == group)
                continue;
            var rule = group switch
            {
                Group.Blink => other.OverrideBlink,
                Group.LookAt => other.OverrideLookAt,
                _ => other.OverrideMouth,
            };
            held = Math.Max(held, rule switch
            {
                VrmExpressionOverride.Block => 1f,
                VrmExpressionOverride.Blend => other.Weight,
                _ => 0f,
            });
        }
        return expression.Weight * (1f - held);
    }

    private enum Group
    {
        None,
        Blink,
        LookAt,
        Mouth,
    }

    private static Group GroupOf(string name) => name switch
    {
        "blink" or "blinkLeft" or "blinkRight" => Group.Blink,
        "lookUp" or "lookDown" or "lookLeft" or "lookRight" => Group.LookAt,
        "aa" or "ih" or "ou" or "ee" or "oh" => Group.Mouth,
        _ => Group.None,
    };
}
