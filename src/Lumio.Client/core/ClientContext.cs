using System.Diagnostics;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Res;
using UI;

namespace Lumio.Client;

/// <summary>
/// Everything the client keeps per engine host: the service seams, the module singletons, the
/// root, the localizer and the client's caches. It belongs to the current <see cref="EngineContext"/>,
/// made on first use and dropped with it, so a host's end resets the client at the same place as
/// the engine. Used where no host runs, it throws.
/// </summary>
public sealed class ClientContext
{
    private static readonly ContextLocal<ClientContext> sCurrent = new("ClientContext", () => new ClientContext());

    private readonly List<IModuleSlot> mModuleSlots = [];
    private readonly Stopwatch mClock = Stopwatch.StartNew();
    private int mNextUniqueID = 1;

    private ClientContext()
    {
    }

    /// <summary>The client context of the current engine host.</summary>
    public static ClientContext Current => sCurrent.Value;

    public IAnalyticsService? Analytics { get; set; }

    public IUserIdentity? Identity { get; set; }

    public IHapticsService? Haptics { get; set; }

    public INetObjectService? NetObjects { get; set; }

    public ITextLocalizer? Localizer { get; set; }

    internal GameRootMgr? Root { get; set; }

    internal ScreenPulseHaptics? Pulse { get; set; }

    internal Texture2D[]? SpinnerFrames { get; set; }

    /// <summary>Seconds since this client context started; monotonic, never negative.</summary>
    internal double SecondsSinceStart => mClock.Elapsed.TotalSeconds;

    internal int NextUniqueID() => Interlocked.Increment(ref mNextUniqueID) - 1;

    internal T Track<T>(T slot) where T : IModuleSlot
    {
        lock (mModuleSlots)
            mModuleSlots.Add(slot);
        return slot;
    }

    /// <summary>Forgets every module singleton, so a fresh root does not start with the modules of an earlier one.</summary>
    internal void ForgetModules()
    {
        lock (mModuleSlots)
        {
            foreach (var slot in mModuleSlots)
                slot.Forget();
        }
    }
}
