using System.Text.Json.Serialization;

namespace Lumio.Engine.Animation;

/// <summary>A state of a layer: one clip (<see cref="Motion"/>) or a blend tree, and its transitions.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";

    /// <summary>Resource path of the clip; ignored when <see cref="BlendTree"/> is set.</summary>
    public string Motion { get; set; } = "";

    public BlendTree? BlendTree { get; set; }

    /// <summary>Playback rate.</summary>
    public float Speed { get; set; } = 1;

    public List<AnimatorStateTransition> Transitions { get; set; } = [];

    [JsonIgnore]
    public int NameHash { get; internal set; }

    [JsonIgnore]
    public int FullPathHash { get; internal set; }

    internal AnimationClip? Clip;

    /// <summary>Loops when its clip (or every child clip) loops.</summary>
    internal bool Loops => BlendTree is null ? Clip?.Loop ?? true : BlendTree.Children.TrueForAll(static c => c.Clip?.Loop ?? true);

    /// <summary>Length in seconds at this blend (children weighted), at least one millisecond.</summary>
    internal float LengthAt(float[] weights)
    {
        if (BlendTree is null)
            return MathF.Max(Clip?.Length ?? 1, 1e-3f);
        var length = 0f;
        for (var i = 0; i < BlendTree.Children.Count; i++)
            length += weights[i] * (BlendTree.Children[i].Clip?.Length ?? 1);
        return MathF.Max(length, 1e-3f);
    }
}
