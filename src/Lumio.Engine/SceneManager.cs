/*
 * Swaps the active scene for one built by a registered builder, while a second, persistent scene
 * stays in place across loads. LoadSceneAsync only queues an operation; ProcessPendingLoads later
 * takes it off the queue and hands it to Load, which destroys the old roots, runs the builder and
 * then reports to the operation and to SceneLoaded. All state sits in static fields, so callers
 * share one set of builders, one queue and one pair of scenes until Reset replaces them. A name
 * must be registered by the time its load runs, not when it is requested.
 */
namespace Lumio.Engine;

/// <summary>
/// Named scenes built by registered builders. A load replaces the active scene on a later frame,
/// destroying its objects except those kept by <see cref="EngineObject.DontDestroyOnLoad"/>.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly List<SceneLoadOperation> Pending = [];
    private static Scene _active = new("");
    /// <summary>
    /// Load replaces only the active scene, so roots moved here outlive it; Reset is what swaps
    /// this one.
    /// </summary>
    private static Scene _persistent = new("DontDestroyOnLoad");

    public static Scene ActiveScene => _active;

    /// <summary>Raised after a scene was built and made active.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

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
        if (go.Transform.Parent is not null)
            throw new ArgumentException($"'{go.Name}' is not a root object.", nameof(go));
        // Load marks the scene it replaces as unloaded. A root put there would be missed by
        // LoadedScenes, and so by DestroyAll.
        if (!scene.IsLoaded)
            throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var from = go.RootScene;
        if (from == scene)
            return;
        from?.RemoveRoot(go);
        go.RootScene = scene;
        scene.AddRoot(go);
        go.RefreshActivity();
    }

    /// <summary>The scene that keeps objects marked to survive loads.</summary>
    public static Scene PersistentScene => _persistent;

    internal static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return _active;
            yield return _persistent;
        }
    }

    internal static void MoveToPersistent(GameObject root)
    {
        var scene = root.RootScene;
        if (scene is null || scene == _persistent)
            return;
        scene.RemoveRoot(root);
        root.RootScene = _persistent;
        _persistent.AddRoot(root);
    }

    /// <summary>
    /// Forgets the scenes without destroying their objects; DestroyAll does that, and can only
    /// reach them before this runs.
    /// </summary>
    internal static void Reset()
    {
        Builders.Clear();
        Pending.Clear();
        SceneLoaded = null;
        _active = new Scene("");
        _persistent = new Scene("DontDestroyOnLoad");
    }

    /// <summary>Runs the loads requested in earlier frames, in request order.</summary>
    internal static void ProcessPendingLoads()
    {
        // A request made in frame 10 runs once the count is 11 or more, so a load requested by a
        // builder waits for a later frame instead of extending this loop. Requests are queued in
        // frame order, so checking the first is enough.
        while (Pending.Count > 0 && Pending[0].RequestFrame < Time.FrameCount)
        {
            var operation = Pending[0];
            Pending.RemoveAt(0);
            Load(operation);
        }
    }

    private static void Load(SceneLoadOperation operation)
    {
        // Checked before anything is destroyed, so an unknown name leaves the active scene as it
        // was.
        if (!Builders.TryGetValue(operation.SceneName, out var build))
        {
            var error = $"Scene '{operation.SceneName}' is not registered.";
            Log.Error(error);
            operation.Complete(error);
            return;
        }

        var old = _active;
        foreach (var root in old.RootObjectsList)
            EngineObject.DestroyImmediate(root);
        old.IsLoaded = false;

        var scene = new Scene(operation.SceneName);
        // Made active before the builder runs, so code in the builder that reads ActiveScene gets
        // the new scene. If the builder throws, this scene stays active with whatever was already
        // added.
        _active = scene;
        string? failure = null;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            failure = $"Scene '{operation.SceneName}' failed to build: {e.Message}";
            Log.Error(failure);
        }
        operation.Complete(failure);
        try
        {
            SceneLoaded?.Invoke(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    internal static void DestroyAll()
    {
        foreach (var scene in LoadedScenes.ToArray())
        {
            foreach (var root in scene.RootObjectsList)
                EngineObject.DestroyImmediate(root);
        }
    }
}
