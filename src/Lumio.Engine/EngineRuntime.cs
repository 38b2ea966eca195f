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

    internal static void EnsureStarted() => _ = Current;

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

    /// <summary>
    /// Ends the run: the quit notices (App.Quitting, then OnApplicationQuit), the preferences saved,
    /// then every object destroyed (OnDisable, OnDestroy) and every asset unloaded.
    /// </summary>
    public void Shutdown()
    {
        App.RaiseQuitting();
        Preferences.Current.SaveIfChanged();
        TearDown();
    }

    /// <summary>Application focus as the host's window sees it.</summary>
    public void SetFocus(bool focused) => App.ApplyFocus(focused);

    /// <summary>
    /// Builds objects off-scene (templates): they are neither awake nor updated. Loose objects the
    /// build made besides the result (or all of them, when it throws) are destroyed.
    /// </summary>
    internal GameObject? BuildOffScene(Func<GameObject?> build)
    {
        var outer = _offSceneMade;
        _offSceneMade = [];
        _templateDepth++;
        GameObject? result = null;
        try
        {
            result = build();
            return result;
        }
        finally
        {
            _templateDepth--;
            var made = _offSceneMade;
            _offSceneMade = outer;
            foreach (var go in made)
            {
                if (!go.IsDestroyed && go.Transform.Parent is null && go != result)
                    go.DestroyNow();
            }
        }
    }

    private List<GameObject> _offSceneMade = [];

    internal void NoteOffScene(GameObject go) => _offSceneMade.Add(go);

    /// <summary>Destroys every object and unloads every asset; the runtime can still run frames afterwards.</summary>
    internal void TearDown()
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
