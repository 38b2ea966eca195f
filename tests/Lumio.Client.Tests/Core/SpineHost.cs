using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Scenes;
using Msg;

namespace Lumio.Client.Tests.Core;

/// <summary>
/// A headless engine with its own Resources tree and the two scenes of the client, for driving
/// the root, the bus and the core modules frame by frame.
/// </summary>
internal sealed class SpineHost : IDisposable
{
    public const string CORE_MODULES = "\"Msg.MsgMgr\", \"Res.ResMgr\", \"Loading.LoadingMgr\"";

    private readonly string mResourcesRoot;

    public SpineHost(string? stateConfigJson = null, float frameTime = 1f / 60f, string? dataFolder = null)
    {
        mResourcesRoot = Path.Combine(Path.GetTempPath(), "lumio-spine-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(mResourcesRoot, "Configs"));
        if (stateConfigJson is not null)
            WriteResource("Configs/StateConfig.json", stateConfigJson);

        // A new host starts with its own client context: no modules, no services of an earlier test.
        Host = new HeadlessHost(new HeadlessHostOptions { ResourcesRoot = mResourcesRoot, FrameTime = frameTime, DataFolder = dataFolder });
        Journal.Clear();
        foreach (var scene in new[] { "Entry", "World" })
            SceneManager.RegisterScene(scene, _ => SceneBuilds[scene] = SceneBuilds.GetValueOrDefault(scene) + 1);
    }

    public HeadlessHost Host { get; }

    public Dictionary<string, int> SceneBuilds { get; } = [];

    public GameObject? Root { get; private set; }

    /// <summary>A state configuration with one entry per (state, scene, screen, modules).</summary>
    public static string Config(params (string State, string Scene, string Screen, string Modules)[] entries) =>
        "{ \"mConfigs\": [" + string.Join(",", entries.Select(e =>
            $"{{ \"mGameState\": \"{e.State}\", \"mScene\": \"{e.Scene}\", \"mScreen\": \"{e.Screen}\", \"mModules\": [{e.Modules}] }}"))
        + "] }";

    /// <summary>The client's core modules in all four states, as the shipped configuration has them.</summary>
    public static string CoreConfig(string extraModules = "") =>
        Config(
            ("Update", "Entry", "Login", CORE_MODULES + extraModules),
            ("Login", "Entry", "Login", CORE_MODULES + extraModules),
            ("Lobby", "World", "Lobby", CORE_MODULES + extraModules),
            ("Room", "World", "Room", CORE_MODULES + extraModules));

    public void WriteResource(string relativePath, string text)
    {
        var file = Path.Combine(mResourcesRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void WriteResource(string relativePath, byte[] bytes)
    {
        var file = Path.Combine(mResourcesRoot, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public GameObject CreateRoot(GameState initial = GameState.Login)
    {
        Root = ClientBootstrap.CreateRoot(initial);
        return Root;
    }

    /// <summary>Creates the root and steps until its first switch has finished.</summary>
    public GameRootMgr StartClient(GameState initial = GameState.Login)
    {
        CreateRoot(initial);
        var root = GameRootMgr.Inst()!;
        Assert.True(Host.RunUntil(() => !root.IsSwitchingState(), 20), "the first switch never finished");
        Host.Step();
        return root;
    }

    /// <summary>A bus without a root, for the bus alone.</summary>
    public static MsgMgr StartBus()
    {
        var bus = new MsgMgr();
        bus.Init("Msg.MsgMgr");
        return bus;
    }

    public void Dispose()
    {
        try
        {
            // xunit disposes test classes outside the test method's flow: act on this host's context.
            using (Host.Enter())
            {
                if (Root is { IsDestroyed: false })
                    EngineObject.DestroyImmediate(Root);
            }
            Host.Dispose();
        }
        finally
        {
            try
            {
                Directory.Delete(mResourcesRoot, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
