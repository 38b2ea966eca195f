using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Scenes;
using Lumio.Engine.Storage;
using Lumio.Engine.Timing;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Hosting;

/// <summary>
/// Everything one engine run holds: objects and scenes, time, input, log listeners, folders,
/// preferences, secrets, resources, and the state other layers attach with <see cref="GetOrAdd{T}"/>.
/// A host creates one and disposes it; the static facades (<see cref="Time"/>, <see cref="App"/>,
/// <see cref="Preferences"/>...) act on the context of the calling async flow, so hosts in other
/// flows (parallel tests) never see each other, and work that flows from a host (tasks, socket
/// callbacks) reaches that host's context. A facade used where no host runs throws.
/// </summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> Ambient = new();

    private readonly Dictionary<object, object> _attached = [];
    private readonly List<IDisposable> _attachedDisposables = [];
    private volatile bool _ended;
    private int _disposing;

    private EngineContext(EngineOptions options)
    {
        Options = options;
        Log = new Log.State(options.LogToStderr);
        MainThread = new MainThread.State();
        Time = new Time.State(options.VirtualRealtime);
        Input = new Input.State();
        InputFeed = new InputFeed.State();
        Scenes = new SceneManager.State();
        App = new App.State(options);
        Resources = new Resources.State(options.ResolveResourcesRoot());
        AnimationAssets.Register(Resources);
        Preferences = new Preferences(Path.Combine(App.ConfigFolder, "preferences.json"));
        Secrets = new SecretStore(
            Path.Combine(App.ConfigFolder, "secrets.json"), Path.Combine(App.DataFolder, "secrets.key"));
        Runtime = new EngineRuntime(this);
    }

    /// <summary>The context of the calling flow, or null when no host runs here (or its host ended).</summary>
    public static EngineContext? Current => Ambient.Value is { _ended: false } context ? context : null;

    public EngineOptions Options { get; }

    public EngineRuntime Runtime { get; }

    /// <summary>True once its host ended; every facade then refuses to work on it.</summary>
    public bool IsEnded => _ended;

    internal Log.State Log { get; }

    internal MainThread.State MainThread { get; }

    internal Time.State Time { get; }

    internal Input.State Input { get; }

    internal InputFeed.State InputFeed { get; }

    internal SceneManager.State Scenes { get; }

    internal App.State App { get; }

    internal Resources.State Resources { get; }

    internal Preferences Preferences { get; }

    internal SecretStore Secrets { get; }

    /// <summary>
    /// Creates a context and makes it the current one of the calling flow (and of the work that
    /// flow starts). A context still current here is left as it is: its host may step it again.
    /// </summary>
    public static EngineContext Start(EngineOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var context = new EngineContext(options);
        Ambient.Value = context;
        return context;
    }

    /// <summary>The context of the calling flow, for <paramref name="facade"/>; throws when there is none.</summary>
    internal static EngineContext Require(string facade)
    {
        var context = Ambient.Value;
        if (context is null)
            throw new InvalidOperationException($"{facade} used with no engine host running (create a host first).");
        if (context._ended)
            throw new InvalidOperationException($"{facade} used after its engine host ended.");
        return context;
    }

    /// <summary>The context of the calling flow even when it ended, or null; for what must not throw (the log).</summary>
    internal static EngineContext? Peek() => Ambient.Value;

    /// <summary>
    /// Makes this context current for the calling flow until the returned scope ends. Costs nothing
    /// when it already is current.
    /// </summary>
    public Scope Enter()
    {
        ObjectDisposedException.ThrowIf(_ended, this);
        var previous = Ambient.Value;
        if (ReferenceEquals(previous, this))
            return default;
        Ambient.Value = this;
        return new Scope(previous, true);
    }

    /// <summary>
    /// State another layer keeps per engine run (the client's services, caches of textures), made
    /// on first use; an <see cref="IDisposable"/> one is disposed when the context ends.
    /// </summary>
    public T GetOrAdd<T>(object key, Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(create);
        lock (_attached)
        {
            ObjectDisposedException.ThrowIf(_ended, this);
            if (_attached.TryGetValue(key, out var found))
                return (T)found;
            var made = create();
            _attached[key] = made;
            if (made is IDisposable disposable)
                _attachedDisposables.Add(disposable);
            return made;
        }
    }

    /// <summary>
    /// Ends the run: objects destroyed, assets unloaded, attached state disposed (last attached
    /// first), listeners dropped. Later facade calls in flows that still hold it throw. Twice is harmless.
    /// </summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposing, 1) == 1)
            return;
        using (Enter())
        {
            Runtime.TearDown();
            IDisposable[] disposables;
            lock (_attached)
            {
                _ended = true;
                disposables = [.. _attachedDisposables];
                _attachedDisposables.Clear();
                _attached.Clear();
            }
            for (int i = disposables.Length - 1; i >= 0; i--)
                DisposeQuietly(disposables[i]);
            Log.Clear();
        }
    }

    private void DisposeQuietly(IDisposable disposable)
    {
        try
        {
            disposable.Dispose();
        }
        catch (Exception e)
        {
            Log.WriteLine(LogLevel.Exception, $"EngineContext: disposing {disposable.GetType().Name} failed: {e.Message}", e.StackTrace ?? "");
        }
    }

    /// <summary>Restores the context that was current before <see cref="Enter"/>.</summary>
    public readonly struct Scope(EngineContext? previous, bool entered) : IDisposable
    {
        public void Dispose()
        {
            if (entered)
                Ambient.Value = previous;
        }
    }
}
