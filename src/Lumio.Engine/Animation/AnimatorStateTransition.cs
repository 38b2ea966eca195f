namespace Lumio.Engine.Animation;

/// <summary>
/// A way out of a state: taken when all conditions hold (and, with an exit time, once the state's
/// normalized time has passed it), cross-fading over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public string Destination { get; set; } = "";

    public List<AnimatorCondition> Conditions { get; set; } = [];

    /// <summary>Cross-fade time in seconds.</summary>
    public float Duration { get; set; } = 0.25f;

    public bool HasExitTime { get; set; }

    /// <summary>Normalized time of the source state after which the transition may be taken.</summary>
    public float ExitTime { get; set; } = 1;

    internal int DestinationIndex = -1;
}
