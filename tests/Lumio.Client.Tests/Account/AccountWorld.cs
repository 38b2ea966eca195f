using System.Diagnostics;
using Auth;
using Lumio.Client;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Scenes;
using Msg;
using Platform.Backend;

namespace Lumio.Client.Tests.Account;

/// <summary>
/// The client root on a headless host, with the real back-end in-process on a free loopback port
/// and the account modules listed for every state.
/// </summary>
public sealed class AccountWorld : IDisposable
{
    private const string SCENE = "AccountTest";
    private static readonly string[] MODULES =
        ["Msg.MsgMgr", "Res.ResMgr", "Loading.LoadingMgr", "Auth.AuthMgr", "TitleData.TitleDataMgr", "UserData.UserDataMgr", "Profile.ProfileMgr"];
    private static readonly string[] AFTER_SIGN_IN = [.. MODULES, "Catalog.CatalogMgr", "Store.StoreMgr"];

    private readonly string mResources;
    private readonly MessageRecorder mMessages = new();

    /// <param name="lobbyModules">Further modules of the lobby and room states.</param>
    public AccountWorld(string deviceId = "device-A", TestService? sharedBackend = null, bool withDisplayNames = true, bool development = false,
        string[]? lobbyModules = null)
    {
        Backend = sharedBackend ?? StartBackend();
        OwnsBackend = sharedBackend is null;
        mResources = Directory.CreateTempSubdirectory("lumio-account-res-").FullName;
        var configs = Directory.CreateDirectory(Path.Combine(mResources, "Configs")).FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Configs");
        File.Copy(Path.Combine(shipped, "BackendConfig.json"), Path.Combine(configs, "BackendConfig.json"));
        if (withDisplayNames)
            File.Copy(Path.Combine(shipped, "DefaultDisplayNames.txt"), Path.Combine(configs, "DefaultDisplayNames.txt"));
        File.WriteAllText(Path.Combine(configs, "StateConfig.json"), StateConfigJson(lobbyModules ?? []));

        Host = new HeadlessHost(new HeadlessHostOptions { ResourcesRoot = mResources, DeviceId = deviceId, IsDevelopmentBuild = development });
        SceneManager.RegisterScene(SCENE, _ => { });
        var config = Resources.Load<BackendConfig>(BackendConfig.PATH)!;
        config.mServerUrl = Backend.BaseAddress.ToString();
        BackendService.Configure(config);
        ClientBootstrap.CreateRoot(GameState.Login);
        WaitFor(() => AuthMgr.Inst() is not null && !LuTools.IsSwitchingState());
    }

    public HeadlessHost Host { get; }
    public TestService Backend { get; }
    private bool OwnsBackend { get; }

    /// <summary>Messages seen, in order, as "Type" or "Type:text".</summary>
    public List<string> Seen => mMessages.Seen;

    public static void Stop(TestService backend) => backend.Dispose();

    public static TestService StartBackend() => TestService.Start();

    /// <summary>Records each <paramref name="type"/> message; a detail of null leaves that message out.</summary>
    public void Record(MsgType type, Func<MsgParam, string?>? detail = null) => mMessages.Record(type, detail);

    public void Post(MsgType type, string text = "", int number = 0)
    {
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = text;
        para.mIntParam1 = number;
        LuTools.BoardcastEvent(type, para);
    }

    /// <summary>The text of transient notices (message dialogs), not the loading dialog.</summary>
    public static string? Notice(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null;

    /// <summary>The text of message boxes.</summary>
    public static string? MessageBox(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.MessageBox ? p.mStringParam1 : null;

    public void SignIn()
    {
        Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
        WaitFor(() => LuTools.GetMyGuid().Length > 0 && LuTools.IsMyDataInited());
    }

    /// <summary>Signs in and lets the new account's default avatar write settle, so a test starts from quiet user data.</summary>
    public (string Me, UserData.UserDataMgr Data) SignInSettled()
    {
        SignIn();
        var me = LuTools.GetMyGuid();
        var data = UserData.UserDataMgr.Inst()!;
        WaitFor(() => data.GetUserDataString(me, UserData.UserDataType.Avatar) == "0001");
        Settle();
        return (me, data);
    }

    /// <summary>Another user of the same server, signed in through the library (not the client modules).</summary>
    public Lumio.Backend.Client.BackendClient SignInOther(string customId)
    {
        var client = new Lumio.Backend.Client.BackendClient(Backend.BaseAddress);
        client.LoginWithCustomIdAsync(new Lumio.Backend.Contracts.LoginRequest { TitleId = "lumio", CustomId = customId, CreateAccount = true })
            .GetAwaiter().GetResult();
        return client;
    }

    /// <summary>Waits for a library call made outside the frame loop.</summary>
    public static T Run<T>(Task<T> call) => call.GetAwaiter().GetResult();

    public static void Wait(Task call) => call.GetAwaiter().GetResult();

    /// <summary>Steps frames in real time until the condition holds; the back-end answers on other threads.</summary>
    public void WaitFor(Func<bool> condition, double seconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException("condition not reached in " + seconds + " s");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while so that anything in flight arrives.</summary>
    public void Settle(double seconds = 0.7)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public void SwitchToLobby()
    {
        LuTools.SwitchState(GameState.Lobby);
        WaitFor(() => LuTools.GetGameState() == GameState.Lobby && !LuTools.IsSwitchingState());
    }

    private static string StateConfigJson(string[] lobbyModules)
    {
        string Entry(string state, string screen, string[] modules) =>
            $$"""{ "mGameState": "{{state}}", "mScene": "{{SCENE}}", "mScreen": "{{screen}}", "mModules": [{{string.Join(", ", modules.Select(m => "\"" + m + "\""))}}] }""";
        return "{ \"mConfigs\": [" + string.Join(",", Entry("Login", "Login", MODULES), Entry("Lobby", "Lobby", [.. AFTER_SIGN_IN, .. lobbyModules]),
            Entry("Room", "Room", [.. AFTER_SIGN_IN, .. lobbyModules])) + "] }";
    }

    public void Dispose()
    {
        mMessages.Dispose();
        Host.Dispose();
        if (OwnsBackend)
            Backend.Dispose();
        Directory.Delete(mResources, recursive: true);
    }
}
