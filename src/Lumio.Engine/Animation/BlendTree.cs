namespace Lumio.Engine.Animation;

/// <summary>A 1D blend of clips by one float parameter; children sorted by threshold, played in step (normalized time).</summary>
public sealed class BlendTree
{
    public string Parameter { get; set; } = "";

    public List<BlendTreeChild> Children { get; set; } = [];

    internal int ParameterIndex = -1;

    /// <summary>Writes each child's weight for <paramref name="value"/> into <paramref name="weights"/>: at most two are non-zero.</summary>
    public void ComputeWeights(float value, float[] weights)
    {
        Array.Clear(weights);
        var last = Children.Count - 1;
        if (last < 0)
            return;
        if (value <= Children[0].Threshold)
        {
            weights[0] = 1;
            return;
        }
        if (value >= Children[last].Threshold)
        {
            weights[last] = 1;
            return;
        }
        for (var i = 0; i < last; i++)
        {
            float a = Children[i].Threshold, b = Children[i + 1].Threshold;
            if (value >= a && value <= b)
            {
                var t = (value - a) / (b - a);
                weights[i] = 1 - t;
                weights[i + 1] = t;
                return;
            }
        }
    }
}

public sealed class BlendTreeChild
{
    /// <summary>Resource path of the clip ("Animations/Walk").</summary>
    public string Motion { get; set; } = "";

    public float Threshold { get; set; }

    internal AnimationClip? Clip;
}
