namespace Lumio.Engine.Animation;

/// <summary>A state machine of a controller; later layers override earlier ones by their weight.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name { get; set; } = "Base Layer";

    public float DefaultWeight { get; set; } = 1;

    /// <summary>Runs the IK pass (OnAnimatorIK with this layer's index) after evaluation.</summary>
    public bool IKPass { get; set; }

    /// <summary>Name of the state the layer starts in; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";

    public List<AnimatorState> States { get; set; } = [];

    /// <summary>Transitions that may leave any state (not one into itself).</summary>
    public List<AnimatorStateTransition> AnyStateTransitions { get; set; } = [];

    internal int DefaultStateIndex;
}
