using Msg;

namespace Lumio.Client;

/// <summary>
/// Singleton base of every module, one per engine host. A released module stays reachable through
/// <see cref="Inst"/> until another instance of the same class is initialised.
/// </summary>
public abstract class BaseModule<T> : MsgListener, IModule where T : BaseModule<T>
{
    protected string mName = string.Empty;

    public static T? Inst() => ModuleInstances.Get<T>();

    public virtual string GetModuleName() => mName;

    /// <summary>Resets the module's own data; runs at <see cref="Init(string)"/> and at <see cref="Release"/>.</summary>
    public virtual void Clear()
    {
    }

    /// <summary>Overrides call this first, then do their own set-up.</summary>
    public virtual void Init(string name)
    {
        ModuleInstances.Set((T)this);
        mName = name;
        Clear();
        Init();
    }

    public override void Release()
    {
        base.Release();
        Clear();
    }
}
