/*
 * Checks how ResMgr loads, instantiates, pools and destroys resources when asked through LuTools.
 * Each test calls Start first, which starts the client in a given game state and registers a cube
 * template, a picture and a text. Request and Cube turn the callback answers into return values,
 * relying on the answer arriving before the call returns. The game state matters for networked
 * requests: in a room they go to ClientServices.NetObjects, elsewhere they make local objects.
 */
using System.Numerics;
using Lumio.Client;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Msg;
using Res;

namespace Lumio.Client.Tests.Core;

public sealed class ResMgrTests : IDisposable
{
    private const string CUBE = "Props/Cube";
    private const string PNG_1X1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";
    /// <summary>
    /// The place stored in the template; instances are recognised by having it rather than the
    /// origin.
    /// </summary>
    private static readonly Vector3 sCubePlace = new(1, 2, 3);

    /// <summary>
    /// A frame lasts 0.1 seconds, which lets the life time tests stop just before and just after a
    /// limit.
    /// </summary>
    private readonly SpineHost mHost = new(SpineHost.CoreConfig(), frameTime: 0.1f);
    /// <summary>
    /// Counts runs of the template factory, and so how often the cube was really loaded.
    /// </summary>
    private int mCubeBuilds;

    public void Dispose() => mHost.Dispose();

    private void Start(GameState state = GameState.Login)
    {
        mHost.StartClient(state);
        Resources.RegisterTemplate(CUBE, () =>
        {
            mCubeBuilds++;
            var cube = new GameObject("Cube");
            cube.Transform.LocalPosition = sCubePlace;
            return cube;
        });
        mHost.WriteResource("Textures/Portraits/6017.png", Convert.FromBase64String(PNG_1X1));
        mHost.WriteResource("Texts/Note.txt", "hello");
    }

    /// <summary>
    /// Separates two cases: null means the receiver was not called, while a call with null gives
    /// the text "called with none". Assert.Null on the result therefore checks that no answer came.
    /// </summary>
    private static object? Request(string path, bool instantiate)
    {
        object? got = null;
        var called = false;
        LuTools.RequestRes(path, instantiate, o => (got, called) = (o, true));
        return called ? got ?? "called with none" : null;
    }

    /// <summary>
    /// Returns the loaded template itself, not an instance of it.
    /// </summary>
    private static GameObject Cube() => (GameObject)Request(CUBE, false)!;

    [Fact]
    public void A_path_loads_once_and_a_missing_path_keeps_answering_not_found_without_a_new_load()
    {
        Start();
        mHost.Host.ExpectLog("ResMgr:OnLoadRes Props/Later not found!");
        mHost.Host.ExpectLog("ResMgr:path is empty");

        Assert.Same(Request(CUBE, false), Request(CUBE, false));
        Assert.Equal(1, mCubeBuilds);

        Assert.Null(Request("Props/Later", false));
        var laterBuilds = 0;
        // Registering the template after the first miss must change nothing: the path stays not
        // found, and the factory does not run.
        Resources.RegisterTemplate("Props/Later", () => { laterBuilds++; return new GameObject("Later"); });
        Assert.Null(Request("Props/Later", false));
        Assert.Equal(0, laterBuilds);
        // Both failed requests log the error, although only the first attempts a load.
        Assert.Equal(2, mHost.Host.LogEntries.Count(e => e.Text.EndsWith("ResMgr:OnLoadRes Props/Later not found!", StringComparison.Ordinal)));

        Assert.Null(Request("", false));
    }

    [Fact]
    public void An_instance_comes_back_from_the_pool_where_it_was_when_given_back()
    {
        Start();
        var inst = Assert.IsType<GameObject>(Request(CUBE, true));
        Assert.NotSame(Cube(), inst);
        Assert.True(inst.ActiveInHierarchy);
        Assert.Equal(sCubePlace, inst.Transform.Position);

        var holder = new GameObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        inst.Transform.SetParent(holder.Transform, false);
        // Under the holder at x = 10, local x = 5 is world x = 15. The instance later returns
        // without a parent at x = 5, so it is the local position that survives pooling.
        inst.Transform.LocalPosition = new Vector3(5, 0, 0);
        LuTools.RecycleRes(inst);

        Assert.False(inst.ActiveInHierarchy);
        Assert.Equal(ResMgr.POOL_ROOT_NAME, inst.Transform.Parent!.Name);
        var again = LuTools.InstPrefabFromPool(Cube());
        Assert.Same(inst, again);
        Assert.Null(again!.Transform.Parent);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(new Vector3(5, 0, 0), again.Transform.Position);
        // The pool is empty again, so another request must build a new instance.
        Assert.NotSame(inst, LuTools.InstPrefabFromPool(Cube()));
    }

    [Fact]
    public void A_life_time_pools_the_instance_after_that_much_frame_time_unless_given_back_sooner()
    {
        Start();
        var inst = LuTools.InstPrefabFromPool(Cube())!;
        // With a life time of 2 seconds the instance is still in the scene after 1.9 and in the
        // pool after 2.1.
        LuTools.RecycleRes(inst, 2);
        mHost.Host.StepSeconds(1.9f);
        Assert.Null(inst.Transform.Parent);
        mHost.Host.StepSeconds(0.2f);
        Assert.Equal(ResMgr.POOL_ROOT_NAME, inst.Transform.Parent?.Name);

        Assert.Same(inst, LuTools.InstPrefabFromPool(Cube()));
        LuTools.RecycleRes(inst, 2);
        mHost.Host.StepSeconds(1);
        // A life time of 0 pools the instance at once, while the earlier 2 second limit still has
        // a second to run.
        LuTools.RecycleRes(inst, 0);
        Assert.Equal(ResMgr.POOL_ROOT_NAME, inst.Transform.Parent?.Name);
        // Taken out by a load request, which sets no life time of its own.
        Assert.Same(inst, Request(CUBE, true));
        mHost.Host.StepSeconds(2);
        // Three seconds have passed since the 2 second limit was set. The instance staying out
        // shows that giving it back early cancelled that limit.
        Assert.Null(inst.Transform.Parent);
    }

    [Fact]
    public void Instances_destroyed_in_the_pool_are_skipped_and_a_twice_given_back_one_is_handed_out_once()
    {
        Start();
        var first = LuTools.InstPrefabFromPool(Cube())!;
        var second = LuTools.InstPrefabFromPool(Cube())!;
        LuTools.RecycleRes(first);
        LuTools.RecycleRes(second);
        // Giving it back again must not queue it twice; otherwise the request for fresh below
        // would return the same object.
        LuTools.RecycleRes(second);
        // Destroyed at once rather than at the end of a frame, so the pool already holds a dead
        // object at the next request.
        EngineObject.DestroyImmediate(first);

        Assert.Same(second, LuTools.InstPrefabFromPool(Cube()));
        var fresh = LuTools.InstPrefabFromPool(Cube())!;
        Assert.NotSame(second, fresh);
        Assert.False(fresh.IsDestroyed);
    }

    [Fact]
    public void Giving_back_an_asset_unloads_it_and_a_foreign_instance_is_destroyed()
    {
        Start();
        var texture = Assert.IsType<Texture2D>(Request("Textures/Portraits/6017", false));
        LuTools.RecycleRes(texture);
        Assert.False(Resources.IsLoaded("Textures/Portraits/6017"));
        var reloaded = Assert.IsType<Texture2D>(Request("Textures/Portraits/6017", false));
        Assert.NotSame(texture, reloaded);

        var foreign = new GameObject("Foreign");
        LuTools.RecycleRes(foreign);
        // The destroy takes effect when a frame runs, so the test steps once before checking.
        mHost.Host.Step();
        Assert.True(foreign.IsDestroyed);

        // A template is an asset: giving it back unloads it instead of pooling it.
        var template = Cube();
        LuTools.RecycleRes(template);
        Assert.NotSame(template, Cube());
        // One build for the first load and one for the reload after the template was given back.
        Assert.Equal(2, mCubeBuilds);
    }

    [Fact]
    public void Requests_for_instances_of_what_is_not_a_template_call_no_receiver()
    {
        Start();
        // The text loads but cannot be instantiated, and the receiver gets no call, not even with
        // null.
        Assert.Null(Request("Texts/Note", true));
        var para = LuTools.GetMsgParam()!;
        var called = false;
        // Posts InstRes directly to cover an asset that is already loaded, without going through a
        // path request.
        para.mEngineObjectParam1 = (EngineObject)Request("Textures/Portraits/6017", false)!;
        para.mEngineObjCallback = _ => called = true;
        LuTools.BoardcastEvent(MsgType.InstRes, para);
        Assert.False(called);
    }

    [Fact]
    public void Portraits_arrive_as_textures_or_as_none()
    {
        Start();
        mHost.WriteResource("Textures/Portraits/note.txt", "not a picture");
        mHost.Host.ExpectLog("ResMgr:OnLoadRes Textures/Portraits/missing not found!");
        var results = new List<string>();

        LuTools.LoadPortrait("6017", t => results.Add(t is null ? "none" : $"{t.Width}x{t.Height}"));
        LuTools.LoadPortrait("note", t => results.Add(t is null ? "none" : "texture"));
        LuTools.LoadPortrait("missing", _ => results.Add("missing"));
        LuTools.LoadPortrait("", _ => results.Add("empty"));

        // Of four requests two answer: the picture with its size, and the text file with null
        // because it is not a texture. A missing file and an empty name give no answer.
        Assert.Equal(["1x1", "none"], results);
    }

    [Fact]
    public void Outside_a_room_networked_requests_make_plain_local_objects()
    {
        Start(GameState.Lobby);
        // Puts a cube in the pool so that the check below can show that a networked request does
        // not take it.
        var pooled = LuTools.InstPrefabFromPool(Cube())!;
        LuTools.RecycleRes(pooled);
        var results = new List<object?>();

        LuTools.RequestNetInstRes(CUBE, new Vector3(9, 9, 9), Quaternion.Identity, 3, results.Add);
        LuTools.RequestNetInstRes("Texts/Note", Vector3.Zero, Quaternion.Identity, 0, results.Add);
        LuTools.RequestNetInstRes("", Vector3.Zero, Quaternion.Identity, 0, results.Add);
        LuTools.RequestNetInstRes(CUBE, Vector3.Zero, Quaternion.Identity, 0, null);

        // The cube and the text answer, the latter with null. The empty path gives no answer, and
        // a null receiver is accepted.
        Assert.Equal(2, results.Count);
        var made = Assert.IsType<GameObject>(results[0]);
        Assert.NotSame(pooled, made);
        // The local object keeps the template's place (1, 2, 3); the requested (9, 9, 9) is not
        // applied.
        Assert.Equal(sCubePlace, made.Transform.Position);
        Assert.Null(results[1]);

        LuTools.NetDestroyRes(made);
        mHost.Host.Step();
        Assert.True(made.IsDestroyed);
    }

    [Fact]
    public void A_networked_destroy_of_a_loaded_template_leaves_it_usable()
    {
        Start();
        var template = Cube();

        // The argument is the shared template, not an instance; destroying it would break later
        // requests for the same path.
        LuTools.NetDestroyRes(template);
        mHost.Host.Step();

        Assert.False(template.IsDestroyed);
        Assert.Same(template, Cube());
        Assert.IsType<GameObject>(Request(CUBE, true));
    }

    [Fact]
    public void In_a_room_networked_requests_go_through_the_room_service_and_its_absence_is_logged()
    {
        Start(GameState.Room);
        mHost.Host.ExpectLog("ResMgr:OnNetInstRes no room networking, Props/Cube not created");
        var results = new List<object?>();
        LuTools.RequestNetInstRes(CUBE, Vector3.One, Quaternion.Identity, 2, results.Add);
        // Unlike an empty path, a missing service does answer, with null.
        Assert.Equal([null], results);

        var net = new FakeNetObjects();
        // Set after the first request, so the service must be looked up for each request rather
        // than once at start.
        ClientServices.NetObjects = net;
        var rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        LuTools.RequestNetInstRes(CUBE, new Vector3(4, 0, 4), rotation, 2, results.Add);

        var made = Assert.IsType<GameObject>(results[1]);
        Assert.Equal((CUBE, new Vector3(4, 0, 4), rotation, 2), Assert.Single(net.Created));
        LuTools.NetDestroyRes(made);
        var local = new GameObject("Local");
        LuTools.NetDestroyRes(local);
        mHost.Host.Step();
        // Only the object known to the service is sent to it. The fake does not destroy it, so it
        // stays alive, while the local object is destroyed by the client.
        Assert.Equal([made], net.Destroyed);
        Assert.False(made.IsDestroyed);
        Assert.True(local.IsDestroyed);
    }

    [Fact]
    public void Release_destroys_the_pool_with_its_instances_and_leaves_instances_in_the_scene()
    {
        Start();
        var pooled = LuTools.InstPrefabFromPool(Cube())!;
        var outside = LuTools.InstPrefabFromPool(Cube())!;
        LuTools.RecycleRes(pooled);

        ResMgr.Inst()!.Release();

        Assert.True(pooled.IsDestroyed);
        Assert.False(outside.IsDestroyed);
        // The object passed in is still alive, so the null comes from the released manager and not
        // from a destroyed argument.
        Assert.Null(LuTools.InstPrefabFromPool(outside));
    }
}
