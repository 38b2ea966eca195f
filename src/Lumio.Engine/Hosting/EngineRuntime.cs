using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Hosting;

/// <summary>
/// Runs engine frames for a host. One frame: input; main-thread queue; scene loads; Start of new
/// behaviours; Update (by update order); routines waiting for the next frame or for time;
/// the animation pass; LateUpdate; the host's render callback; end-of-frame routines; deferred
/// destroys. Everything runs on the thread that calls <see cref="Frame"/>.
/// </summary>
public sealed class EngineRuntime
{
    private readonly EngineContext _context;
    private int _templateDepth;

    internal EngineRuntime(EngineContext context)
    {
        _context = context;
    }

    /// <summary>The runtime of the current engine host.</summary>
    public static EngineRuntime Current => EngineContext.Require(nameof(EngineRuntime)).Runtime;

    public EngineContext Context => _context;

    public EngineOptions Options => _context.Options;

    /// <summary>After the animators and their IK pass, before LateUpdate.</summary>
    public event Action? AnimationPass;

    internal BehaviourRegistry Behaviours { get; } = new();

    internal AnimatorRegistry Animators { get; } = new();

    internal RoutineScheduler Routines { get; } = new();

    internal DeferredDestroyer Destroyer { get; } = new();

    internal bool BuildingTemplates => _templateDepth > 0;

    /// <summary>
    /// Runs one frame of <paramref name="deltaSeconds"/> in this runtime's context (whatever the
    /// calling flow's current one is); <paramref name="render"/> draws it.
    /// </summary>
    public void Frame(float deltaSeconds, Action? render = null)
    {
        using var scope = _context.Enter();
        _context.MainThread.BindToCurrentThread();
        _context.Time.BeginFrame(deltaSeconds);
        _context.Input.BeginFrame(_context.InputFeed);
        _context.MainThread.Pump();
        SceneManager.ProcessPendingLoads();
        Behaviours.RunStarts();
        Behaviours.RunUpdates();
        Routines.ResumeFrameWaits();
        Animators.Evaluate(_context.Time.DeltaTime);
        Guard(AnimationPass);
        Behaviours.RunLateUpdates();
        Guard(render);
        Routines.ResumeEndOfFrame();
        Destroyer.Process();
        Behaviours.Compact();
        Routines.Compact();
        _context.Preferences.SaveIfChanged();
    }

    /// <summary>
    /// Ends the run: the quit notices (App.Quitting, then OnApplicationQuit), the preferences saved,
    /// then every object destroyed (OnDisable, OnDestroy) and every asset unloaded. The host
    /// disposes the context afterwards.
    /// </summary>
    public void Shutdown()
    {
        using var scope = _context.Enter();
        App.RaiseQuitting();
        _context.Preferences.SaveIfChanged();
        TearDown();
    }

    /// <summary>Application focus as the host's window sees it.</summary>
    public void SetFocus(bool focused)
    {
        using var scope = _context.Enter();
        App.ApplyFocus(focused);
    }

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
