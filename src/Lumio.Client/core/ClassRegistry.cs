using System.Reflection;

namespace Lumio.Client;

/// <summary>
/// Factories of the classes the client creates by namespace-qualified name ("Msg.MsgMgr",
/// "UI.LoginController"): every module and every dialog controller of the client assembly,
/// found once by reflection, plus any registered explicitly.
/// </summary>
public static class ClassRegistry
{
    private const string CLIENT_NAMESPACE_PREFIX = "Lumio.Client.";
    private const string CONTROLLER_INTERFACE = "UI.IController";

    private static readonly Dictionary<string, Func<object?>> sFactories = new(StringComparer.Ordinal);

    static ClassRegistry()
    {
        foreach (var type in typeof(ClassRegistry).Assembly.GetTypes())
        {
            if (IsCreatable(type))
                sFactories[QualifiedName(type)] = () => Activator.CreateInstance(type);
        }
    }

    /// <summary>Adds or replaces the factory for <paramref name="name"/>.</summary>
    public static void Register(string name, Func<object?> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (sFactories)
            sFactories[name] = factory;
    }

    /// <summary>Registers <typeparamref name="T"/> under its namespace-qualified name.</summary>
    public static void Register<T>() where T : new() => Register(QualifiedName(typeof(T)), () => new T());

    public static bool TryGetFactory(string name, out Func<object?> factory)
    {
        lock (sFactories)
            return sFactories.TryGetValue(name, out factory!);
    }

    /// <summary>The name a state configuration uses: the full name without the client's root namespace.</summary>
    public static string QualifiedName(Type type)
    {
        var fullName = type.FullName ?? type.Name;
        return fullName.StartsWith(CLIENT_NAMESPACE_PREFIX, StringComparison.Ordinal)
            ? fullName[CLIENT_NAMESPACE_PREFIX.Length..]
            : fullName;
    }

    private static bool IsCreatable(Type type) =>
        type is { IsClass: true, IsAbstract: false, IsNested: false, ContainsGenericParameters: false }
        && type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is not null
        && (typeof(IModule).IsAssignableFrom(type)
            || type.GetInterfaces().Any(i => i.FullName == CONTROLLER_INTERFACE));
}
