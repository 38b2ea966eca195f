/*
 * Holds a controller's data and turns its names into indices, hashes and clips, so that playback
 * needs no name lookups. Link must run before layers are played, because it fills in the default
 * state, transition targets, condition parameters and clips they read. It works layer by layer and
 * stops at the first fault, so a controller whose Link threw is only partly resolved.
 */
using System.Text.Json.Serialization;

namespace Lumio.Engine.Animation;

/// <summary>
/// Parameters and layers of state machines, read from "NAME.controller.json" resources; clips are
/// resources too ("Animations/NAME" from "NAME.anim.json"), shared between controllers.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public List<AnimatorControllerParameter> Parameters { get; set; } = [];

    public List<AnimatorControllerLayer> Layers { get; set; } = [];

    /// <summary>
    /// Same order as Parameters, so a position found here is also the parameter's index.
    /// </summary>
    [JsonIgnore]
    internal int[] ParameterHashes { get; private set; } = [];

    /// <summary>
    /// Largest child count among the linked blend trees, the least room a weights array needs to
    /// serve them all.
    /// </summary>
    [JsonIgnore]
    internal int MaxBlendChildren { get; private set; }

    /// <summary>
    /// Gives -1 when no parameter has this hash.
    /// </summary>
    public int GetParameterIndex(int hash) => Array.IndexOf(ParameterHashes, hash);

    /// <summary>
    /// Resolves names to indices and clips through <paramref name="loadClip"/>; throws
    /// <see cref="InvalidDataException"/> naming what is wrong.
    /// </summary>
    public void Link(Func<string, AnimationClip?> loadClip)
    {
        ArgumentNullException.ThrowIfNull(loadClip);
        ParameterHashes = Parameters.Select(p => Animator.StringToHash(p.Name)).ToArray();
        // Compares hashes rather than names, so two different names with the same hash are refused
        // too; lookups by hash could not tell them apart.
        if (ParameterHashes.Distinct().Count() != ParameterHashes.Length)
            throw new InvalidDataException($"controller '{Name}' repeats a parameter name");
        if (Layers.Count == 0)
            throw new InvalidDataException($"controller '{Name}' has no layer");
        foreach (var layer in Layers)
        {
            if (layer.States.Count == 0)
                throw new InvalidDataException($"layer '{layer.Name}' has no state");
            // Keeps the order of States, so a position in this list is the state's index; of two
            // equal names, the first is found.
            var names = layer.States.Select(s => s.Name).ToList();
            // An empty name picks state 0, while an unknown one gives -1 and is refused below.
            layer.DefaultStateIndex = layer.DefaultState.Length == 0 ? 0 : names.IndexOf(layer.DefaultState);
            if (layer.DefaultStateIndex < 0)
                throw new InvalidDataException($"layer '{layer.Name}' has no default state '{layer.DefaultState}'");
            foreach (var state in layer.States)
            {
                state.NameHash = Animator.StringToHash(state.Name);
                // State "Run" in layer "Base Layer" gets the hash of "Base Layer.Run" here.
                state.FullPathHash = Animator.StringToHash(layer.Name + "." + state.Name);
                if (state.BlendTree is { } tree)
                {
                    tree.ParameterIndex = ParameterOf(tree.Parameter, state.Name);
                    if (tree.Children.Count == 0)
                        throw new InvalidDataException($"blend tree of '{state.Name}' has no child");
                    // ComputeWeights takes the first and last child as the ends of the range and
                    // searches neighbouring pairs, so it needs ascending thresholds. This reorders
                    // the controller's own list.
                    tree.Children.Sort(static (a, b) => a.Threshold.CompareTo(b.Threshold));
                    foreach (var child in tree.Children)
                        child.Clip = ClipOf(child.Motion, state.Name, loadClip);
                    MaxBlendChildren = Math.Max(MaxBlendChildren, tree.Children.Count);
                }
                else
                {
                    state.Clip = ClipOf(state.Motion, state.Name, loadClip);
                }
                LinkTransitions(state.Transitions, names, state.Name);
            }
            LinkTransitions(layer.AnyStateTransitions, names, "Any State");
        }
    }

    private void LinkTransitions(List<AnimatorStateTransition> transitions, List<string> names, string from)
    {
        foreach (var transition in transitions)
        {
            transition.DestinationIndex = names.IndexOf(transition.Destination);
            if (transition.DestinationIndex < 0)
                throw new InvalidDataException($"transition from '{from}' goes to unknown state '{transition.Destination}'");
            // Written as a negation so that NaN, which fails every comparison, is refused as well;
            // zero passes and means an immediate switch.
            if (!(transition.Duration >= 0))
                throw new InvalidDataException($"transition from '{from}' has a negative duration");
            foreach (var condition in transition.Conditions)
                condition.ParameterIndex = ParameterOf(condition.Parameter, from);
        }
    }

    private int ParameterOf(string name, string user)
    {
        var index = Parameters.FindIndex(p => p.Name == name);
        return index >= 0 ? index : throw new InvalidDataException($"'{user}' uses unknown parameter '{name}'");
    }

    /// <summary>
    /// An empty path fails without calling loadClip, and a null result from loadClip ends in the
    /// same exception.
    /// </summary>
    private static AnimationClip ClipOf(string path, string state, Func<string, AnimationClip?> loadClip)
        => (path.Length == 0 ? null : loadClip(path))
            ?? throw new InvalidDataException($"state '{state}' has no clip '{path}'");
}
