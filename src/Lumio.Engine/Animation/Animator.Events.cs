/*
 * Delivers animation events by reflection to the behaviours on the animator's object. SendEvent
 * copies the component list, looks up a matching method per behaviour type through EventMethod,
 * and invokes it.
 */
using System.Reflection;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

public sealed partial class Animator
{
    /// <summary>
    /// Shared by all animators and guarded by its own lock. A null value records that a type has no
    /// such method, so the failed lookup is not repeated.
    /// </summary>
    private static readonly Dictionary<(Type, string), MethodInfo?> EventMethods = [];

    [NoCopyOnInstantiate]
    private readonly List<Component> _receivers = [];

    /// <summary>Calls the event's method, with its string or with nothing, on every live behaviour of this object that has one.</summary>
    internal void SendEvent(AnimationEvent e)
    {
        _receivers.Clear();
        // Looping over a copy lets a called method add or remove components without invalidating
        // the enumeration.
        _receivers.AddRange(GameObject.Components);
        foreach (var component in _receivers)
        {
            if (component is not Behaviour { IsActiveAndEnabled: true } behaviour || EventMethod(behaviour.GetType(), e.Function) is not { } method)
                continue;
            try
            {
                method.Invoke(behaviour, method.GetParameters().Length == 1 ? [e.Parameter] : null);
            }
            catch (TargetInvocationException ex)
            {
                // Invoke wraps what the method threw, so the inner exception is logged, and the
                // loop goes on to the remaining behaviours.
                Log.Exception(ex.InnerException ?? ex);
            }
        }
        _receivers.Clear();
    }

    private static MethodInfo? EventMethod(Type type, string name)
    {
        lock (EventMethods)
        {
            if (!EventMethods.TryGetValue((type, name), out var method))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                // A method taking one string wins over one without parameters when a type has
                // both.
                method = type.GetMethod(name, flags, [typeof(string)]) ?? type.GetMethod(name, flags, Type.EmptyTypes);
                EventMethods[(type, name)] = method;
            }
            return method;
        }
    }
}
