using System.Reflection;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Animation;

public sealed partial class Animator
{
    private static readonly Dictionary<(Type, string), (MethodInfo Method, bool TakesString)?> EventMethods = [];

    [NoCopyOnInstantiate]
    private readonly List<Component> _receivers = [];

    /// <summary>Calls the event's method, with its string or with nothing, on every live behaviour of this object that has one.</summary>
    internal void SendEvent(AnimationEvent e)
    {
        _receivers.Clear();
        _receivers.AddRange(GameObject.Components);
        foreach (var component in _receivers)
        {
            if (component is not Behaviour { IsActiveAndEnabled: true } behaviour || EventMethod(behaviour.GetType(), e.Function) is not var (method, takesString))
                continue;
            try
            {
                method.Invoke(behaviour, takesString ? [e.Parameter] : null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex);
            }
        }
        _receivers.Clear();
    }

    /// <summary>The behaviour type's method of that name taking a string, else taking nothing; looked up once per type.</summary>
    private static (MethodInfo Method, bool TakesString)? EventMethod(Type type, string name)
    {
        lock (EventMethods)
        {
            if (!EventMethods.TryGetValue((type, name), out var found))
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                if (type.GetMethod(name, flags, [typeof(string)]) is { } withText)
                    found = (withText, true);
                else if (type.GetMethod(name, flags, Type.EmptyTypes) is { } plain)
                    found = (plain, false);
                EventMethods[(type, name)] = found;
            }
            return found;
        }
    }
}
