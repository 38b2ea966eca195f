using Lumio.Engine.Hosting;

namespace Lumio.Client;

/// <summary>
/// The module singleton slots, one per module class in each host's <see cref="ClientContext"/>: a
/// new host starts with none, and a fresh root in the same host (<see cref="ResetAll"/>) forgets the
/// modules of an earlier one. A slot per class keeps <c>Inst()</c> to one context check, no lookup.
/// </summary>
internal static class ModuleInstances
{
    public static T? Get<T>() where T : class, IModule => Slot<T>.Current.Value.Module;

    public static void Set<T>(T module) where T : class, IModule => Slot<T>.Current.Value.Module = module;

    public static void ResetAll() => ClientContext.Current.ForgetModules();

    private static class Slot<T> where T : class, IModule
    {
        public static readonly ContextLocal<ModuleSlot<T>> Current =
            new(nameof(ClientContext), () => ClientContext.Current.Track(new ModuleSlot<T>()));
    }
}

internal interface IModuleSlot
{
    void Forget();
}

internal sealed class ModuleSlot<T> : IModuleSlot where T : class, IModule
{
    public T? Module;

    public void Forget() => Module = null;
}
