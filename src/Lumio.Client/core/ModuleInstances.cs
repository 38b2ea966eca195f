namespace Lumio.Client;

/// <summary>
/// The module singleton slots, kept in the current host's <see cref="ClientContext"/>: a new host
/// starts with none, and a fresh root in the same host (<see cref="ResetAll"/>) forgets the
/// modules of an earlier one.
/// </summary>
internal static class ModuleInstances
{
    public static T? Get<T>() where T : class, IModule => ClientContext.Current.Module<T>();

    public static void Set<T>(T module) where T : class, IModule => ClientContext.Current.SetModule(module);

    public static void ResetAll() => ClientContext.Current.ForgetModules();
}
