/*
 * Runs a controller's layers for one animator and merges their poses into one. The constructor
 * copies parameter defaults into a value array and builds one player per layer. On each advance,
 * every layer steps in index order and its pose is folded into the shared pose at once, so later
 * layers act on the result of earlier ones. Transition tests read the value array, and triggers
 * are cleared in a separate call.
 */
namespace Lumio.Engine.Animation;

/// <summary>One animator's run of a controller: parameter values, each layer's states and the blended pose.</summary>
internal sealed class Playback
{
    public readonly AnimatorController Controller;
    /// <summary>
    /// Parallel to Controller.Parameters: a condition's ParameterIndex addresses both, so the order
    /// must stay the same.
    /// </summary>
    public readonly float[] Values;
    public readonly HumanPose Pose = new();
    private readonly LayerPlayback[] _layers;

    public Playback(AnimatorController controller)
    {
        Controller = controller;
        Values = controller.Parameters.Select(p => p.Default).ToArray();
        _layers = controller.Layers.Select(l => new LayerPlayback(l, Math.Max(controller.MaxBlendChildren, 1))).ToArray();
    }

    public int LayerCount => _layers.Length;

    /// <summary>
    /// Has no range check, unlike the other layer queries, so the index must be below LayerCount.
    /// </summary>
    public bool LayerHasIK(int layer) => _layers[layer].Layer.IKPass;

    public void Advance(float deltaTime, Animator animator)
    {
        for (var i = 0; i < _layers.Length; i++)
        {
            var layer = _layers[i];
            layer.Advance(deltaTime, this, animator);
            // Layer 0 overwrites last frame's pose in full and its weight is ignored; later layers
            // blend over it by theirs.
            if (i == 0)
                Pose.CopyFrom(layer.Pose);
            else
                Pose.BlendToward(layer.Pose, layer.Weight);
        }
    }

    /// <summary>
    /// The uint cast turns -1 into 4294967295, so one comparison rejects negative and too large
    /// indices.
    /// </summary>
    public AnimatorStateInfo StateInfo(int layer)
        => (uint)layer < (uint)_layers.Length ? _layers[layer].StateInfo() : default;

    public bool InTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].FromState >= 0;

    public void Play(int stateHash, int layer)
    {
        if ((uint)layer < (uint)_layers.Length)
            _layers[layer].Play(stateHash);
    }

    public float LayerWeight(int layer) => (uint)layer < (uint)_layers.Length ? _layers[layer].Weight : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_layers.Length)
            _layers[layer].Weight = Math.Clamp(weight, 0, 1);
    }

    /// <summary>True when every condition holds; the triggers it tested are consumed only by the caller.</summary>
    public bool Holds(AnimatorStateTransition transition)
    {
        // A transition without conditions passes.
        foreach (var condition in transition.Conditions)
        {
            var type = Controller.Parameters[condition.ParameterIndex].Type;
            if (!condition.Holds(Values[condition.ParameterIndex], type))
                return false;
        }
        return true;
    }

    public void ConsumeTriggers(AnimatorStateTransition transition)
    {
        foreach (var condition in transition.Conditions)
        {
            if (Controller.Parameters[condition.ParameterIndex].Type == AnimatorControllerParameterType.Trigger)
                Values[condition.ParameterIndex] = 0;
        }
    }
}
