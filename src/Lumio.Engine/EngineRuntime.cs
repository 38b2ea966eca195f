namespace Lumio.Engine;

/// <summary>
/// Runs engine frames for a host. One frame: input; main-thread queue; scene loads; Start of new
/// behaviours; Update (by update order); routines waiting for the next frame or for time;
/// the animation pass; LateUpdate; the host's render callback; end-of-frame routines; deferred
/// destroys. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class EngineRuntime
{
    private static EngineRuntime? _current;
    private int _templateDepth;

    private EngineRuntime(EngineOptions options)
    {
        Options = options;
    }

    /// <summary>The running engine; a default one is started on first use when no host started one.</summary>
    public static EngineRuntime Current => _current ?? Start(new EngineOptions());

    public EngineOptions Options { get; }

    internal static void EnsureStarted()
    {
        if (_current is null)
            Start(new EngineOptions());
    }

    /// <summary>Between the routines and LateUpdate: animators and the IK pass run here.</summary>
    public event Action? AnimationPass;

    internal BehaviourRegistry Behaviours { get; } = new();

    internal RoutineScheduler Routines { get; } = new();

    internal DeferredDestroyer Destroyer { get; } = new();

    internal bool BuildingTemplates => _templateDepth > 0;

    /// <summary>
    /// Resets every engine static (objects, scenes, time, input, log listeners, preferences,
    /// resources) and starts a fresh engine with <paramref name="options"/>.
    /// </summary>
    public static EngineRuntime Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _current?.TearDown();
        var runtime = new EngineRuntime(options);
        _current = runtime;
        Log.Reset();
        Log.WriteToStderr = options.LogToStderr;
        MainThread.Reset();
        Time.Reset(options.VirtualRealtime);
        SceneManager.Reset();
        Input.Reset();
        App.Reset(options);
        Resources.Reset(options.ResolveResourcesRoot());
        Preferences.Current = new Preferences(Path.Combine(App.ConfigFolder, "preferences.json"));
        SecretStore.Current = new SecretStore(
            Path.Combine(App.ConfigFolder, "secrets.json"), Path.Combine(App.DataFolder, "secrets.key"));
        return runtime;
    }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/>; <paramref name="render"/> draws it.</summary>
    public void Frame(float deltaSeconds, Action? render = null)
    {
        if (_current != this)
            throw new InvalidOperationException("This engine runtime has been replaced by a newer one.");
        MainThread.BindToCurrentThread();
        Time.BeginFrame(deltaSeconds);
        Input.BeginFrame();
        MainThread.Pump();
        SceneManager.ProcessPendingLoads();
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Routines.ResumeFrameWaits();
        Guard(AnimationPass);
        Behaviours.RunLateUpdates();
        Guard(render);
        Routines.ResumeEndOfFrame();
        Destroyer.Process();
        Behaviours.Compact();
        Routines.Compact();
        Preferences.Current.SaveIfChanged();
    }

    /// <summary>Sends the quit notices (App.Quitting, OnApplicationQuit) and saves the preferences.</summary>
    public void Shutdown()
    {
        App.RaiseQuitting();
        Preferences.Current.SaveIfChanged();
    }

    /// <summary>Application focus as the host's window sees it.</summary>
    public void SetFocus(bool focused) => App.ApplyFocus(focused);

    /// <summary>Builds objects off-scene (templates): they are neither awake nor updated.</summary>
    internal T BuildOffScene<T>(Func<T> build)
    {
        _templateDepth++;
        try
        {
            return build();
        }
        finally
        {
            _templateDepth--;
        }
    }

    private void TearDown()
    {
        Routines.Clear();
        Destroyer.Clear();
        SceneManager.DestroyAll();
        Resources.UnloadAll();
    }

    private static void Guard(Action? action)
    {
        if (action is null)
            return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
