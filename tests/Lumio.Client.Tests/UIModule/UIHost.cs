using Lumio.Client.Tests.Core;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using UI;

namespace Lumio.Client.Tests.UIModule;

/// <summary>The client root with the UI module in every state, its screens and the probe dialogs.</summary>
internal sealed class UIHost : IDisposable
{
    public const string UI_MODULES = "\"Msg.MsgMgr\", \"Res.ResMgr\", \"UI.UIMgr\", \"Loading.LoadingMgr\"";

    /// <summary>Login and Room have screens (Room opens a box and the overlay probe); Lobby has none, so it stays empty.</summary>
    public const string SCREENS = """
        { "mScreenConfigs": [
            null,
            { "mScreenType": "Login", "mDialogsList": [] },
            { "mScreenType": "Room", "mDialogsList": [ "MessageBox", 91 ] }
        ] }
        """;

    public UIHost(string extraModules = "", float frameTime = 0.1f, string? screens = SCREENS, string? dataFolder = null)
    {
        var modules = UI_MODULES + extraModules;
        Spine = new SpineHost(SpineHost.Config(
            ("Login", "Entry", "Login", modules),
            ("Lobby", "World", "Lobby", modules),
            ("Room", "World", "Room", modules)), frameTime, dataFolder);
        if (screens is not null)
            Spine.WriteResource("Configs/ScreenConfigsList.json", screens);
        ProbeDialogs.Register();
    }

    public SpineHost Spine { get; }

    public HeadlessHost Host => Spine.Host;

    public UIMgr UI => UIMgr.Inst()!;

    public GameRootMgr Start(GameState state = GameState.Login) => Spine.StartClient(state);

    public void SwitchTo(GameState state)
    {
        LuTools.SwitchState(state);
        var root = GameRootMgr.Inst()!;
        Assert.True(Host.RunUntil(() => !root.IsSwitchingState() && root.GetGameState() == state, 30), "switch to " + state);
        Host.Step(2);
    }

    public Transform SafeArea(ScreenSapceType space) => UI.GetSafeAreaRoot(space)!;

    public GameObject? RootOf(DialogType dt) => UI.GetCurScreen()?.GetDialog(dt)?.GetController()?.GetControllerRoot();

    public T ViewOf<T>(DialogType dt) where T : BaseView => RootOf(dt)!.GetComponent<T>()!;

    /// <summary>Names of the views under a safe area, bottom first.</summary>
    public static List<string> Children(Transform parent)
    {
        var names = new List<string>();
        for (var i = 0; i < parent.ChildCount; i++)
            names.Add(parent.GetChild(i).GameObject.Name);
        return names;
    }

    public void Dispose() => Spine.Dispose();
}
