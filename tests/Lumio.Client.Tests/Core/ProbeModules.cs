/*
 * Supplies modules whose life cycle and received messages can be checked in tests. ProbeModule
 * writes tagged lines to the shared Journal and counts updates and clears, while ProbeA, ProbeB
 * and ProbeC give it separate concrete types. BrokenModule covers a failing construction. Probes
 * registers factories for all four with ClassRegistry, and this has to happen before a module is
 * created by name.
 */
using Lumio.Client;
using Msg;

namespace Lumio.Client.Tests.Core;

/// <summary>A module that writes its life and the state-machine messages it receives into the journal.</summary>
internal abstract class ProbeModule<T> : BaseModule<T> where T : ProbeModule<T>
{
    public int mUpdates;
    public int mClears;
    /// <summary>
    /// Runs inside Update, after the base call and the count, so the callback sees mUpdates with
    /// the current update included.
    /// </summary>
    public Action? mOnUpdate;

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.BeforeEnterState, p => Journal.Add($"{Tag}.Before {p.mStringParam3}<-{p.mStringParam4}"));
        AddEventCallback(MsgType.AfterEnterState, p => Journal.Add($"{Tag}.After {p.mStringParam3}<-{p.mStringParam4}"));
        AddEventCallback(MsgType.GotoScreen, p => Journal.Add($"{Tag}.Screen {p.mStringParam4}"));
        AddEventCallback(MsgType.RegistLoading, p => Journal.Add($"{Tag}.Regist {p.mStringParam1} {p.mBoolParam1}"));
        AddEventCallback(MsgType.UnRegistLoading, p => Journal.Add($"{Tag}.UnRegist {p.mStringParam1}"));
        AddEventCallback(MsgType.DisconnectNet, _ => Journal.Add($"{Tag}.DisconnectNet"));
        AddEventCallback(MsgType.FocusChange, p => Journal.Add($"{Tag}.Focus {p.mBoolParam1} {p.mStringParam4}"));
    }

    /// <summary>
    /// Evaluated when a message arrives, not when the callback is added.
    /// </summary>
    private string Tag => GetModuleName();

    public override void Init(string name)
    {
        // The base call comes first, so the journal line means that base initialisation has
        // finished without throwing.
        base.Init(name);
        Journal.Add($"{name}.Init");
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        mUpdates++;
        mOnUpdate?.Invoke();
    }

    public override void Release()
    {
        base.Release();
        // Written after the base release, so lines logged by the base part come before it.
        Journal.Add($"{mName}.Release");
    }

    /// <summary>
    /// Does not call the base method; a clear is only counted.
    /// </summary>
    public override void Clear() => mClears++;
}

internal sealed class ProbeA : ProbeModule<ProbeA>;

internal sealed class ProbeB : ProbeModule<ProbeB>;

internal sealed class ProbeC : ProbeModule<ProbeC>;

/// <summary>A class whose construction fails.</summary>
internal sealed class BrokenModule : BaseModule<BrokenModule>
{
    public BrokenModule() => throw new InvalidOperationException("no way");
}

internal static class Probes
{
    /// <summary>
    /// The quote characters are part of these three constants, while the names given to
    /// ClassRegistry have none.
    /// </summary>
    public const string A = "\"Test.ProbeA\"";
    public const string B = "\"Test.ProbeB\"";
    public const string C = "\"Test.ProbeC\"";

    /// <summary>
    /// Runs once, on the first use of a static member. Reading the constants does not trigger it,
    /// because they are compiled into the caller; calling the empty Register method does.
    /// </summary>
    static Probes()
    {
        ClassRegistry.Register("Test.ProbeA", () => new ProbeA());
        ClassRegistry.Register("Test.ProbeB", () => new ProbeB());
        ClassRegistry.Register("Test.ProbeC", () => new ProbeC());
        ClassRegistry.Register("Test.Broken", () => new BrokenModule());
    }

    /// <summary>Makes sure the probe names are registered.</summary>
    public static void Register()
    {
    }
}
