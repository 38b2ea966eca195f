/*
 * Gives scripts access to controller parameters, layer state and layer weights. Name overloads
 * hash the name and pass it to the hash overloads, which end in Set or Get; these find the
 * parameter's index in the controller and use that slot of the playback's values. Everything but
 * LayerCount goes through Playback(), which creates the playback on first need. Without an
 * AnimatorController, setters do nothing and getters return zero, false or default.
 */
namespace Lumio.Engine.Animation;

public sealed partial class Animator
{
    [Objects.NoCopyOnInstantiate]
    private Playback? _playback;

    /// <summary>
    /// Read from the controller directly, so asking for the count does not create a playback.
    /// </summary>
    public int LayerCount => (_controller as AnimatorController)?.Layers.Count ?? 0;

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);

    public void SetFloat(int hash, float value) => Set(hash, value);

    public float GetFloat(string name) => GetFloat(StringToHash(name));

    public float GetFloat(int hash) => Get(hash);

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);

    /// <summary>
    /// Integers are stored as floats, which are exact only up to 16,777,216 in magnitude;
    /// 16,777,217 reads back as 16,777,216.
    /// </summary>
    public void SetInteger(int hash, int value) => Set(hash, value);

    public int GetInteger(string name) => GetInteger(StringToHash(name));

    /// <summary>
    /// The cast drops the fraction, so a parameter holding 2.7 reads as 2.
    /// </summary>
    public int GetInteger(int hash) => (int)Get(hash);

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);

    public void SetBool(int hash, bool value) => Set(hash, value ? 1 : 0);

    public bool GetBool(string name) => GetBool(StringToHash(name));

    /// <summary>
    /// Any nonzero value counts as true, which also makes a set trigger read as true.
    /// </summary>
    public bool GetBool(int hash) => Get(hash) != 0;

    /// <summary>Sets a trigger: it stays set until a transition that tests it is taken.</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>
    /// A trigger shares the value slots with other parameters: 1 is set, 0 is reset.
    /// </summary>
    public void SetTrigger(int hash) => Set(hash, 1);

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int hash) => Set(hash, 0);

    /// <summary>The layer's current state (all zero without a controller or that layer).</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex) => Playback()?.StateInfo(layerIndex) ?? default;

    /// <summary>True while the layer cross-fades from one state to another.</summary>
    public bool IsInTransition(int layerIndex) => Playback()?.InTransition(layerIndex) ?? false;

    /// <summary>Jumps the layer to a state by name at once, from its start.</summary>
    public void Play(string stateName, int layer = 0) => Playback()?.Play(StringToHash(stateName), layer);

    public float GetLayerWeight(int layer) => Playback()?.LayerWeight(layer) ?? 0;

    public void SetLayerWeight(int layer, float weight) => Playback()?.SetLayerWeight(layer, weight);

    private void Set(int hash, float value)
    {
        var playback = Playback();
        if (playback is null)
            return;
        var index = playback.Controller.GetParameterIndex(hash);
        // A negative index means the controller has no such parameter, and the write is dropped
        // without an error.
        if (index >= 0)
            playback.Values[index] = value;
    }

    private float Get(int hash)
    {
        var playback = Playback();
        if (playback is null)
            return 0;
        var index = playback.Controller.GetParameterIndex(hash);
        // An unknown parameter reads as 0, the same as one that holds 0.
        return index >= 0 ? playback.Values[index] : 0;
    }

    /// <summary>
    /// Creates the playback lazily, so parameters can be set before the first animated frame. Once
    /// created, the same instance is returned for as long as _playback holds it, which keeps the
    /// values between calls.
    /// </summary>
    private Playback? Playback()
    {
        if (_playback is null && _controller is AnimatorController controller)
            _playback = new Playback(controller);
        return _playback;
    }
}
