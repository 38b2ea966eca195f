/*
 * Advances one layer of a state machine by a frame and leaves the blended result in Pose. Advance
 * moves the current state's time and sends its events, then either continues a running fade or
 * looks for a transition, and samples last. State and Normalized belong to the state being
 * entered, FromState and FromNormalized to the one being left. State indices come from linking the
 * controller, which must happen before this is constructed.
 */
namespace Lumio.Engine.Animation;

/// <summary>One layer's current state, the state it fades from, and its pose this frame.</summary>
internal sealed class LayerPlayback
{
    public readonly AnimatorControllerLayer Layer;
    public readonly HumanPose Pose = new();
    private readonly HumanPose _fromPose = new();
    private readonly HumanPose _scratch = new();
    /// <summary>
    /// Child weights of the current state's blend tree; meaningless while that state plays a single
    /// clip.
    /// </summary>
    private readonly float[] _weights;
    private readonly float[] _fromWeights;

    public int State;
    public float Normalized;
    /// <summary>
    /// -1 means no fade is running.
    /// </summary>
    public int FromState = -1;
    public float FromNormalized;
    public float Weight;
    private float _fadeElapsed;
    private float _fadeDuration;

    public LayerPlayback(AnimatorControllerLayer layer, int maxChildren)
    {
        Layer = layer;
        Weight = Math.Clamp(layer.DefaultWeight, 0, 1);
        State = layer.DefaultStateIndex;
        _weights = new float[maxChildren];
        _fromWeights = new float[maxChildren];
    }

    public AnimatorStateInfo StateInfo()
    {
        var state = Layer.States[State];
        // Reports playing time rather than clip time: a 2 second clip at speed 2 gives 1 second.
        // The absolute value covers reverse playback, and the lower bound avoids dividing by zero
        // at speed 0.
        return new AnimatorStateInfo(state.NameHash, state.FullPathHash, Normalized, state.LengthAt(_weights) / MathF.Max(Math.Abs(state.Speed), 1e-6f), state.Loops);
    }

    /// <summary>
    /// Cuts to the state at once, dropping any fade; an unknown hash changes nothing. Only the
    /// short name's hash is matched.
    /// </summary>
    public void Play(int stateHash)
    {
        var index = Layer.States.FindIndex(s => s.NameHash == stateHash);
        if (index < 0)
            return;
        State = index;
        Normalized = 0;
        FromState = -1;
    }

    public void Advance(float deltaTime, Playback playback, Animator animator)
    {
        var values = playback.Values;
        var state = Layer.States[State];
        Weigh(state, values, _weights);
        var before = Normalized;
        // Time is counted in state lengths: 0.1 seconds of a 2 second state adds 0.05. It is not
        // wrapped, so a looping state keeps counting past 1.
        Normalized += deltaTime * state.Speed / state.LengthAt(_weights);
        FireEvents(state, _weights, before, Normalized, animator);

        // No transition is tested during a fade, including the frame that ends it, so a fade
        // cannot be interrupted by another transition.
        if (FromState >= 0)
        {
            var from = Layer.States[FromState];
            Weigh(from, values, _fromWeights);
            FromNormalized += deltaTime * from.Speed / from.LengthAt(_fromWeights);
            _fadeElapsed += deltaTime;
            if (_fadeElapsed >= _fadeDuration)
                FromState = -1;
        }
        else
        {
            TryTransition(playback);
        }

        Sample(Layer.States[State], Normalized, _weights, Pose);
        // Only a transition with a positive duration sets FromState, so the division below is
        // never by zero. On the frame a fade starts its progress is 0 and the old state's pose is
        // still shown.
        if (FromState >= 0)
        {
            Sample(Layer.States[FromState], FromNormalized, _fromWeights, _fromPose);
            // Pose = from → current by the fade's progress.
            _fromPose.BlendToward(Pose, _fadeElapsed / _fadeDuration);
            Pose.CopyFrom(_fromPose);
        }
    }

    private void TryTransition(Playback playback)
    {
        // Any-state transitions come before the state's own, and within each list the first that
        // holds wins.
        foreach (var transition in Layer.AnyStateTransitions)
        {
            // Skipping the current state stops a condition that stays true from restarting it
            // every frame.
            if (transition.DestinationIndex != State && playback.Holds(transition))
            {
                Take(transition, playback);
                return;
            }
        }
        foreach (var transition in Layer.States[State].Transitions)
        {
            if ((!transition.HasExitTime || Normalized >= transition.ExitTime) && playback.Holds(transition))
            {
                Take(transition, playback);
                return;
            }
        }
    }

    private void Take(AnimatorStateTransition transition, Playback playback)
    {
        playback.ConsumeTriggers(transition);
        if (transition.Duration > 0)
        {
            FromState = State;
            FromNormalized = Normalized;
            // The old weights must be saved before Weigh overwrites them below, since the state
            // being left is still sampled this frame.
            Array.Copy(_weights, _fromWeights, _weights.Length);
            _fadeElapsed = 0;
            _fadeDuration = transition.Duration;
        }
        State = transition.DestinationIndex;
        Normalized = 0;
        Weigh(Layer.States[State], playback.Values, _weights);
    }

    private static void Weigh(AnimatorState state, float[] values, float[] weights)
    {
        // A single-clip state leaves the array untouched, as neither its length nor its sampling
        // reads weights.
        if (state.BlendTree is { } tree)
            tree.ComputeWeights(values[tree.ParameterIndex], weights);
    }

    private void Sample(AnimatorState state, float normalized, float[] weights, HumanPose target)
    {
        target.Reset();
        if (state.BlendTree is null)
        {
            state.Clip?.Sample(ClipTime(state.Clip, normalized), target);
            return;
        }
        var children = state.BlendTree.Children;
        var total = 0f;
        for (var i = 0; i < children.Count; i++)
        {
            var w = weights[i];
            if (w <= 0 || children[i].Clip is not { } clip)
                continue;
            // Keeps a running weighted average: the first contributing child is taken whole, and
            // each later one is blended in by its share of the total so far. Weights 0.25 and 0.75
            // sample the first fully, then move 0.75 of the way to the second.
            total += w;
            if (total == w)
            {
                clip.Sample(ClipTime(clip, normalized), target);
                continue;
            }
            _scratch.Reset();
            clip.Sample(ClipTime(clip, normalized), _scratch);
            target.BlendToward(_scratch, w / total);
        }
    }

    private static float ClipTime(AnimationClip clip, float normalized)
    {
        // Looping wraps 2.25 to 0.25, and -0.25 to 0.75 in reverse; other clips hold their first
        // or last frame.
        var n = clip.Loop ? normalized - MathF.Floor(normalized) : Math.Clamp(normalized, 0, 1);
        return n * clip.Length;
    }

    /// <summary>Events of the state's clip (the heaviest child of a blend) passed between two normalized times, each once per loop.</summary>
    private static void FireEvents(AnimatorState state, float[] weights, float before, float after, Animator animator)
    {
        // Paused or reversed playback sends no events.
        if (after <= before)
            return;
        var clip = state.Clip;
        if (state.BlendTree is { } tree)
        {
            var best = 0;
            for (var i = 1; i < tree.Children.Count; i++)
            {
                // On equal weights the earlier child keeps the lead.
                if (weights[i] > weights[best])
                    best = i;
            }
            clip = tree.Children[best].Clip;
        }
        if (clip is null || clip.Events.Count == 0)
            return;
        foreach (var e in clip.Events)
        {
            var at = e.Time / clip.Length;
            // For a loop, the floor rises when the event's time is crossed: at 0.5, going from 1.4
            // to 1.6 takes it from 0 to 1. Otherwise the start is excluded and the end included,
            // so adjoining frames do not send an event twice.
            var passed = clip.Loop ? MathF.Floor(after - at) > MathF.Floor(before - at) : before < at && at <= after;
            if (passed)
                animator.SendEvent(e);
        }
    }
}
