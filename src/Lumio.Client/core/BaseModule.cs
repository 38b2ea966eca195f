using Msg;

namespace Lumio.Client;

/// <summary>
/// Singleton base of every module. A released module stays reachable through <see cref="Inst"/>
/// until another instance of the same class is initialised.
/// </summary>
public abstract class BaseModule<T> : MsgListener, IModule where T : BaseModule<T>
{
    private static T? mInst;

    protected string mName = string.Empty;

    static BaseModule()
    {
        ModuleInstances.Track(() => mInst = null);
    }

    public static T? Inst() => mInst;

    public virtual string GetModuleName() => mName;

    /// <summary>Resets the module's own data; runs at <see cref="Init(string)"/> and at <see cref="Release"/>.</summary>
    public virtual void Clear()
    {
    }

    /// <summary>Overrides call this first, then do their own set-up.</summary>
    public virtual void Init(string name)
    {
        mInst = (T)this;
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
