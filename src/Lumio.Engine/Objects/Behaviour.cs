/*
 * Carries a behaviour through its hooks as its game object and its own switch change. GameObject
 * calls HandleActivated and HandleDeactivated, the Enabled setter calls Enable or Disable, and
 * both routes meet in _live, which pairs OnEnable with OnDisable. Awake runs on the first
 * activation even when the behaviour is disabled, while Start waits in BehaviourRegistry until the
 * behaviour is live. Hooks called from here go through Invoke, which logs a throw; CallUpdate and
 * CallLateUpdate have no guard and rely on the registry's walk to catch.
 */
using System.Collections;
using System.Reflection;
using Lumio.Engine.Hosting;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Objects;

/// <summary>
/// A component with a life cycle: <see cref="Awake"/> when its object first becomes active,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> as it turns on and off, <see cref="Start"/> before
/// its first <see cref="Update"/>, and <see cref="OnDestroy"/> at the end. A hook that throws is
/// logged and the frame goes on.
/// </summary>
public abstract partial class Behaviour : Component
{
    private static readonly Dictionary<Type, int> OrderCache = [];

    private bool _enabled = true;
    private bool _awoken;
    private bool _live;

    /// <summary>
    /// Set by BehaviourRegistry.RunStarts just before Start runs; the update walks skip the
    /// behaviour until then.
    /// </summary>
    internal bool Started;
    /// <summary>
    /// Must not change after construction, because BehaviourRegistry finds insert positions by
    /// binary search on it.
    /// </summary>
    internal readonly int UpdateOrder;

    protected Behaviour()
    {
        UpdateOrder = OrderOf(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            // Before the first activation, or on an inactive object, just the flag is stored;
            // HandleActivated reads it later and runs OnEnable if it is set.
            if (IsDestroyed || !IsAttached || !GameObject.ActiveInHierarchy || !_awoken)
                return;
            if (value)
                Enable();
            else
                Disable();
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy (true from OnEnable to OnDisable).</summary>
    public bool IsActiveAndEnabled => _live;

    internal bool IsLive => _live;

    // The engine calls the protected hooks through these.
    internal static readonly Action<Behaviour> StartHook = static b => b.Start();
    internal static readonly Action<Behaviour, bool> FocusHook = static (b, focused) => b.OnApplicationFocus(focused);
    /// <summary>
    /// The int is ignored; it gives the hook the one-argument shape that
    /// BehaviourRegistry.Broadcast takes.
    /// </summary>
    internal static readonly Action<Behaviour, int> QuitHook = static (b, _) => b.OnApplicationQuit();
    internal static readonly Action<Behaviour, int> AnimatorIKHook = static (b, layer) => b.OnAnimatorIK(layer);

    internal void CallUpdate() => Update();

    internal void CallLateUpdate() => LateUpdate();

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    protected virtual void OnApplicationQuit()
    {
    }

    protected virtual void OnAnimatorIK(int layer)
    {
    }

    /// <summary>Runs <see cref="OnAnimatorIK"/> on every live behaviour of <paramref name="target"/> (called by animators).</summary>
    public static void SendAnimatorIK(GameObject target, int layer)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Walks a copy, since a hook may add or remove components. IsLive is read as each one's
        // turn comes, so a behaviour disabled by an earlier hook is skipped.
        foreach (var c in target.Components.ToArray())
        {
            if (c is Behaviour { IsLive: true } b)
                b.Invoke(static (x, l) => x.OnAnimatorIK(l), layer);
        }
    }

    /// <summary>Starts a routine and runs it up to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDestroyed();
        return EngineRuntime.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (routine is not null)
            EngineRuntime.Current.Routines.Stop(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        if (routine is not null)
            EngineRuntime.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineRuntime.Current.Routines.StopAll(this);

    internal void HandleActivated()
    {
        if (!_awoken)
        {
            // Set before Awake runs, so that switching activity inside Awake cannot run Awake
            // again, and setting Enabled there takes effect at once.
            _awoken = true;
            EngineRuntime.Current.Behaviours.QueueStart(this);
            Invoke(static b => b.Awake());
            // Awake may have destroyed or deactivated the object, and then OnEnable must not
            // follow.
            if (IsDestroyed || !GameObject.ActiveInHierarchy)
                return;
        }
        if (_enabled)
            Enable();
    }

    internal void HandleDeactivated()
    {
        if (_live)
            Disable();
        // Runs even when the behaviour was not live: setting Enabled to false leaves routines
        // running, but deactivating the object ends them.
        EngineRuntime.Current.Routines.StopAll(this);
    }

    private void Enable()
    {
        if (_live)
            return;
        _live = true;
        Invoke(static b => b.OnEnable());
    }

    private void Disable()
    {
        if (!_live)
            return;
        _live = false;
        Invoke(static b => b.OnDisable());
    }

    /// <summary>
    /// Runs before IsDestroyed turns true, so the hooks still see a usable object. OnDisable comes
    /// before OnDestroy, and a behaviour that never woke gets neither.
    /// </summary>
    private protected override void OnComponentDestroying()
    {
        if (_live)
            Disable();
        EngineRuntime.Current.Routines.StopAll(this);
        if (_awoken)
            Invoke(static b => b.OnDestroy());
        EngineRuntime.Current.Behaviours.Unregister(this);
    }

    internal void Invoke(Action<Behaviour> hook)
    {
        try
        {
            hook(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal void Invoke<TArg>(Action<Behaviour, TArg> hook, TArg arg)
    {
        try
        {
            hook(this, arg);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static int OrderOf(Type type)
    {
        // The lock guards the dictionary when behaviours are constructed on several threads.
        // Reflection runs once per type; a type without the attribute gets order 0.
        lock (OrderCache)
        {
            if (!OrderCache.TryGetValue(type, out var order))
            {
                order = type.GetCustomAttribute<UpdateOrderAttribute>(inherit: true)?.Order ?? 0;
                OrderCache[type] = order;
            }
            return order;
        }
    }

    /// <summary>
    /// Writes the field directly, so no OnEnable or OnDisable runs.
    /// </summary>
    internal void CopyEnabledFrom(Behaviour source) => _enabled = source._enabled;
}
