using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Auth;
using Lumio.Backend.Content;
using Lumio.Backend.Hosting;
using Lumio.Backend.Storage;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;
using Lumio.Engine.Scenes;
using Lumio.RoomServer;
using Microsoft.Extensions.DependencyInjection;
using LuNet;
using Msg;
using Platform.Backend;
using Lumio.Engine.Objects;

namespace Lumio.Client.Tests.Net;

/// <summary>
/// The client root on a headless host with the network module, the real back-end and a real room server in-process
/// on free loopback ports; the title data names that room server.
/// </summary>
public sealed class NetWorld : IDisposable
{
    private const string SCENE = "NetTest";
    private static readonly string[] MODULES =
        ["Msg.MsgMgr", "Res.ResMgr", "Loading.LoadingMgr", "Auth.AuthMgr", "TitleData.TitleDataMgr", "UserData.UserDataMgr", "Profile.ProfileMgr", "LuNet.NetMgr"];

    /// <summary>Where the scene's camera stands: the main player record takes its pose from it.</summary>
    public static readonly System.Numerics.Vector3 CAMERA_POSITION = new(1f, 1.6f, -2f);

    private readonly string mFolder;
    private readonly MessageRecorder mMessages = new();

    /// <param name="roomModules">Modules of the room state beside the player and room modules.</param>
    public NetWorld(params string[] roomModules)
    {
        mFolder = Directory.CreateTempSubdirectory("lumio-net-").FullName;
        var key = RandomNumberGenerator.GetBytes(32);
        // the room server tells a user's status only to that user's friends, as the back-end lists them
        Room = RoomServerHost.Start(new RoomServerSettings
        {
            UdpPort = 0,
            TcpPort = 0,
            TokenKey = key,
            DisconnectTimeoutMs = 3000,
            FriendIdsOf = (userId, ct) => Backend!.Services!.GetRequiredService<IBackendStore>().GetFriendIdsAsync(userId, ct),
        });
        Backend = BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            DataDir = Directory.CreateDirectory(Path.Combine(mFolder, "db")).FullName,
            RoomTokenKey = Convert.ToBase64String(key),
            ContentFile = WriteContent(Room.UdpPort, Room.TcpPort),
            AddressRequestsPerSecond = 100_000,
            AddressBurst = 100_000,
            TicketRequestsPerSecond = 100_000,
            TicketBurst = 100_000,
        }).GetAwaiter().GetResult();

        var resources = Path.Combine(mFolder, "res");
        var configs = Directory.CreateDirectory(Path.Combine(resources, "Configs")).FullName;
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources", "Configs");
        foreach (var file in new[] { "BackendConfig.json", "DefaultDisplayNames.txt", "NetConfig.json", "PlayerConfig.json" })
            File.Copy(Path.Combine(shipped, file), Path.Combine(configs, file));
        File.WriteAllText(Path.Combine(configs, "StateConfig.json"), StateConfigJson(roomModules));

        Host = new HeadlessHost(new HeadlessHostOptions { ResourcesRoot = resources, DeviceId = "net-device" });
        SceneManager.RegisterScene(SCENE, _ =>
        {
            var camera = new GameObject("Main Camera");
            camera.AddComponent<Lumio.Engine.Rendering.Camera>().IsMain = true;
            camera.Transform.Position = CAMERA_POSITION;
        });
        var config = Resources.Load<BackendConfig>(BackendConfig.PATH)!;
        config.mServerUrl = Backend.BaseAddress.ToString();
        BackendService.Configure(config);
        ClientBootstrap.CreateRoot(GameState.Login);
        WaitFor(() => AuthMgr.Inst() is not null && !LuTools.IsSwitchingState(), "the sign-in state");
    }

    public HeadlessHost Host { get; }

    public BackendHost Backend { get; }

    public RoomServerHost Room { get; }

    public NetMgr Net => NetMgr.Inst()!;

    /// <summary>Other participants, driven straight through the room client; serviced with every frame.</summary>
    public List<RoomPeer> Peers { get; } = [];

    public RoomPeer AddPeer(string customId, string displayName)
    {
        var peer = RoomPeer.SignIn(Backend.BaseAddress, Room.UdpPort, customId, displayName);
        Peers.Add(peer);
        WaitFor(() => peer.Client.InLobby, "the lobby of " + customId);
        return peer;
    }

    public void Post(MsgType type, string text = "", int number = 0, bool flag = false)
    {
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = text;
        para.mIntParam1 = number;
        para.mBoolParam1 = flag;
        LuTools.BoardcastEvent(type, para);
    }

    /// <summary>Posts a focus change as the root does, at the given seconds since start.</summary>
    public void PostFocus(bool focused, float secondsSinceStart)
    {
        var para = LuTools.GetMsgParam()!;
        para.mBoolParam1 = focused;
        para.mFloatParam1 = secondsSinceStart;
        LuTools.BoardcastEvent(MsgType.FocusChange, para);
    }

    public void WaitForState(GameState state, double seconds = 20) =>
        WaitFor(() => LuTools.GetGameState() == state && !LuTools.IsSwitchingState(), "the " + state + " state", seconds);

    /// <summary>Steps frames for a while so that anything pending arrives.</summary>
    public void Settle(double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
            Frame();
    }

    /// <summary>Messages seen, in order, as "Type" or "Type:text".</summary>
    public List<string> Seen => mMessages.Seen;

    public void Record(MsgType type, Func<MsgParam, string?>? detail = null) => mMessages.Record(type, detail);

    /// <summary>Signs in with the device, passes the version gate and waits for the lobby.</summary>
    public void SignInToLobby()
    {
        var para = LuTools.GetMsgParam()!;
        para.mIntParam1 = (int)LuAuthType.DeviceID;
        LuTools.BoardcastEvent(MsgType.Login, para);
        WaitFor(() => LuTools.GetMyGuid().Length > 0 && LuTools.IsMyDataInited(), "the sign-in");
        // the version gate passes this client on the title data's arrival where it runs; otherwise pass it here
        if (!LuTools.IsSwitchingState() && LuTools.GetGameState() == GameState.Login)
            LuTools.BoardcastEmptyEvent(MsgType.MinVersionPassed);
        WaitForLobby();
    }

    public void WaitForLobby(double seconds = 20) =>
        WaitFor(() => LuTools.GetGameState() == GameState.Lobby && !LuTools.IsSwitchingState() && Net.IsConnectFinished(), "the lobby", seconds);

    /// <summary>Steps frames in real time until the condition holds; the servers answer on other threads.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, what + " not reached in " + seconds + " s");
            Frame();
        }
    }

    private void Frame()
    {
        Host.Step();
        foreach (var peer in Peers)
            peer.Client.Service();
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        mMessages.Dispose();
        foreach (var peer in Peers)
            peer.Dispose();
        Host.Dispose();
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Room.Dispose();
        Directory.Delete(mFolder, recursive: true);
    }

    private string WriteContent(int udpPort, int tcpPort)
    {
        var content = ContentLoader.LoadDefault();
        var data = content.Titles.Single(t => t.TitleId == "lumio").TitleData;
        data.Remove("MinVersion");
        data["MasterServerIP"] = "127.0.0.1";
        data["MasterServerPortUDP"] = udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data["MasterServerPortTCP"] = tcpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        data["ConnectionProtocol"] = "0";
        data["NetClientTimeout"] = "3000";
        var path = Path.Combine(mFolder, "content.json");
        File.WriteAllText(path, JsonSerializer.Serialize(content, new JsonSerializerOptions(JsonSerializerDefaults.Web)
        {
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        }));
        return path;
    }

    private static string StateConfigJson(string[] roomModules)
    {
        string Entry(string state, string screen, params string[] more) =>
            $$"""{ "mGameState": "{{state}}", "mScene": "{{SCENE}}", "mScreen": "{{screen}}", "mModules": [{{string.Join(", ", MODULES.Concat(more).Select(m => "\"" + m + "\""))}}] }""";
        return "{ \"mConfigs\": [" + string.Join(",", Entry("Login", "Login"), Entry("Lobby", "Lobby", "LuPlayer.PlayerMgr", "Lobby.LobbyMgr"),
            Entry("Room", "Room", ["LuPlayer.PlayerMgr", "Room.RoomMgr", .. roomModules])) + "] }";
    }
}
