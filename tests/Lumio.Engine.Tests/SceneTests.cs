/*
 * Checks asynchronous scene loading on a HeadlessHost: when a requested load takes effect, what it
 * destroys and what outlives it. Scenes are registered as a name with a builder callback,
 * LoadSceneAsync only files the request, and a later host step carries it out. Persistence belongs
 * to whole object trees, so parenting decides which scene an object is in and whether the next
 * load destroys it.
 */
using System.Collections;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Lumio.Engine.Timing;

namespace Lumio.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Loader : Behaviour
    {
        public List<string> Journal = [];

        /// <summary>
        /// Runs on an object that survives the load, so the coroutine can resume afterwards and
        /// note the frame and the scene then active.
        /// </summary>
        public IEnumerator Load(string scene)
        {
            var operation = SceneManager.LoadSceneAsync(scene);
            Journal.Add($"requested@{Time.FrameCount}");
            yield return operation;
            Journal.Add($"done@{Time.FrameCount}:{SceneManager.ActiveScene.Name}");
        }
    }

    [Fact]
    public void A_load_completes_on_a_later_frame_replacing_the_scene_but_keeping_survivors()
    {
        SceneManager.RegisterScene("Room", scene => new GameObject("room-floor"));
        var old = new GameObject("lobby-thing");
        var survivor = new GameObject("root");
        var child = new GameObject("kept-child");
        child.Transform.SetParent(survivor.Transform);
        // Only the child is marked, yet its parent must survive as well: persistence applies to
        // the whole tree from its root.
        EngineObject.DontDestroyOnLoad(child);
        var loader = survivor.AddComponent<Loader>();

        // Brings the frame count to 1 before the request, which gives the requested@1 entry below.
        _host.Step();
        loader.StartCoroutine(loader.Load("Room"));
        // The request alone changes nothing; the old scene stays whole until the next step.
        Assert.False(old.IsDestroyed);
        Assert.Equal("", SceneManager.ActiveScene.Name);

        _host.Step();
        Assert.Equal("Room", SceneManager.ActiveScene.Name);
        Assert.True(old.IsDestroyed);
        Assert.False(survivor.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.NotNull(GameObject.Find("room-floor"));
        Assert.Equal(["requested@1", "done@2:Room"], loader.Journal);
        // The surviving tree is not listed among the new scene's roots.
        Assert.Equal(["room-floor"], SceneManager.ActiveScene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_still_completes()
    {
        _host.ExpectLog("Scene 'Nowhere' is not registered");
        var kept = new GameObject("kept");
        var operation = SceneManager.LoadSceneAsync("Nowhere");
        _host.Step();
        Assert.True(operation.IsDone);
        Assert.NotNull(operation.Error);
        // A failed load still completes, so a routine waiting on it is not left hanging; the
        // failure shows in Error, and the current scene keeps its objects.
        Assert.False(kept.IsDestroyed);
        Assert.Equal("", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void An_object_taken_out_of_a_persistent_parent_joins_the_active_scene()
    {
        SceneManager.RegisterScene("Next", _ => { });
        var pool = new GameObject("PoolRoot");
        EngineObject.DontDestroyOnLoad(pool);
        var item = new GameObject("item");
        item.Transform.SetParent(pool.Transform);
        Assert.Same(SceneManager.PersistentScene, item.Scene);

        // Detaching moves the item out of the persistent scene, so the load below destroys it
        // while the pool it came from stays.
        item.Transform.SetParent(null);
        Assert.Same(SceneManager.ActiveScene, item.Scene);
        SceneManager.LoadSceneAsync("Next");
        _host.Step();
        Assert.True(item.IsDestroyed);
        Assert.False(pool.IsDestroyed);
    }
}
