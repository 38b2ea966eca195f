/*
 * Keeps the scenes, builders and load queue of the current engine context, reached through one
 * State object. A request waits in the queue until ProcessPendingLoads runs it in a later frame;
 * Load then empties the old scene, builds the new one and signals first the operation, then the
 * SceneLoaded subscribers. Objects in the persistent scene are left out of that exchange, and
 * MoveToPersistent and MoveGameObjectToScene carry roots between scenes. Moving a root means
 * changing three things together: the old scene's list, the object's RootScene and the new scene's
 * list.
 */
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Scenes;

/// <summary>
/// Named scenes built by registered builders. A load replaces the active scene on a later frame,
/// destroying its objects except those kept by <see cref="EngineObject.DontDestroyOnLoad"/>.
/// </summary>
public static class SceneManager
{
    public static Scene ActiveScene => Current.Active;

    /// <summary>Raised after a scene was built and made active.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        // Subscriptions go to the context that is current at this moment, so a handler hears only
        // that context's loads, and must be removed while the same context is current.
        add => Current.SceneLoaded += value;
        remove => Current.SceneLoaded -= value;
    }

    private static Dictionary<string, Action<Scene>> Builders => Current.Builders;

    private static List<SceneLoadOperation> Pending => Current.Pending;

    /// <summary>
    /// Looked up on each use, so static members follow the current context; do not cache the result
    /// in a static field.
    /// </summary>
    private static State Current => EngineContext.Require(nameof(SceneManager)).Scenes;

    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>
    /// An unregistered name is not refused here. It shows up later as the operation's Error, so
    /// callers should check that once IsDone is true.
    /// </summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var operation = new SceneLoadOperation(name, Time.FrameCount);
        Pending.Add(operation);
        return operation;
    }

    /// <summary>Moves a root object (with its hierarchy) into <paramref name="scene"/>, e.g. out of the persistent scene.</summary>
    public static void MoveGameObjectToScene(GameObject go, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(go);
        ArgumentNullException.ThrowIfNull(scene);
        // Only roots are listed in a scene; a child belongs to one through its parent, so it has
        // to be detached first.
        if (go.Transform.Parent is not null)
            throw new ArgumentException($"'{go.Name}' is not a root object.", nameof(go));
        if (!scene.IsLoaded)
            throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var from = go.RootScene;
        if (from == scene)
            return;
        // RootScene may be null, in which case there is no list to leave. Activity is refreshed
        // last, when the object is already in its new scene.
        from?.RemoveRoot(go);
        go.RootScene = scene;
        scene.AddRoot(go);
        go.RefreshActivity();
    }

    /// <summary>The scene that keeps objects marked to survive loads.</summary>
    public static Scene PersistentScene => Current.Persistent;

    internal static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            // Read once, so both scenes come from the same context even if the caller pauses
            // between them.
            var s = Current;
            yield return s.Active;
            yield return s.Persistent;
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        var scene = root.RootScene;
        var persistent = Current.Persistent;
        // An object without a root scene is left alone, and one already persistent is not added
        // twice.
        if (scene is null || scene == persistent)
            return;
        scene.RemoveRoot(root);
        root.RootScene = persistent;
        persistent.AddRoot(root);
    }

    /// <summary>Runs the loads requested in earlier frames, in request order.</summary>
    internal static void ProcessPendingLoads()
    {
        while (Pending.Count > 0 && Pending[0].RequestFrame < Time.FrameCount)
        {
            var operation = Pending[0];
            // Taken off before it runs, so a failing load is not tried again and the next request
            // moves to the front.
            Pending.RemoveAt(0);
            Load(operation);
        }
    }

    private static void Load(SceneLoadOperation operation)
    {
        if (!Builders.TryGetValue(operation.SceneName, out var build))
        {
            var error = $"Scene '{operation.SceneName}' is not registered.";
            Log.Error(error);
            operation.Complete(error);
            return;
        }

        // Held for the whole load, so the swap and the event act on the same state whatever the
        // builder does.
        var state = Current;
        var old = state.Active;
        foreach (var root in old.RootObjectsList)
            EngineObject.DestroyImmediate(root);
        // From here MoveGameObjectToScene refuses the old scene, even if someone still holds a
        // reference to it.
        old.IsLoaded = false;

        var scene = new Scene(operation.SceneName);
        state.Active = scene;
        string? failure = null;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            // The exception goes no further: the failure text reaches the caller through the
            // operation, and the partly filled scene remains active.
            failure = $"Scene '{operation.SceneName}' failed to build: {e.Message}";
            Log.Error(failure);
        }
        operation.Complete(failure);
        try
        {
            // Comes after Complete, so the operation is already done when subscribers run. It is
            // also raised after a failed build, and an exception here is logged so that the
            // remaining requests can still run.
            state.RaiseLoaded(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void DestroyAll()
    {
        // The array fixes both scenes before destruction starts. Builders, queued loads and the
        // scenes themselves stay; only the roots go.
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjectsList)
                EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>The scenes of one engine context.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
        public readonly List<SceneLoadOperation> Pending = [];

        public event Action<Scene>? SceneLoaded;

        public Scene Active { get; set; } = new("");

        public Scene Persistent { get; } = new("DontDestroyOnLoad");

        /// <summary>
        /// An event can be raised only inside the type that declares it, so Load needs this method.
        /// </summary>
        public void RaiseLoaded(Scene scene) => SceneLoaded?.Invoke(scene);
    }
}
