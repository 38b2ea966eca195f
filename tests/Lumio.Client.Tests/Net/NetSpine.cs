using System.Net;
using System.Net.Sockets;
using Lumio.Client.Tests.Core;
using LuNet;
using Msg;
using Platform.Backend;
using TitleData;

namespace Lumio.Client.Tests.Net;

/// <summary>
/// The network module on a headless root without servers: the back-end address refuses connections, so a connect
/// applies its settings and reports them, and its room-token request fails.
/// </summary>
internal sealed class NetSpine : IDisposable
{
    public const string MODULES = SpineHost.CORE_MODULES + ", \"TitleData.TitleDataMgr\", \"LuNet.NetMgr\"";

    private readonly MessageRecorder mMessages = new();

    /// <param name="netConfigJson">The configuration asset; the shipped one by default, none when empty.</param>
    public NetSpine(string? netConfigJson = null, Action? beforeStart = null)
    {
        Spine = new SpineHost(SpineHost.Config(
            ("Login", "Entry", "Login", MODULES),
            ("Lobby", "World", "Lobby", MODULES),
            ("Room", "World", "Room", MODULES)));
        netConfigJson ??= File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "NetConfig.json"));
        if (netConfigJson.Length > 0)
            Spine.WriteResource("Configs/NetConfig.json", netConfigJson);
        else
            Spine.Host.ExpectLog("Configs/NetConfig not found");
        BackendService.Configure(new BackendConfig { mServerUrl = "http://127.0.0.1:" + RefusedPort() + "/", mTimeoutSeconds = 2 });
        beforeStart?.Invoke();
        Spine.StartClient();
        ClientServices.Identity = new FixedIdentity("me");
        ClientServices.Analytics = Analytics;
    }

    public SpineHost Spine { get; }

    public RecordingAnalytics Analytics { get; } = new();

    public NetMgr Net => NetMgr.Inst()!;

    public NetGameConnection Connection => Net.GetNetGameConnection();

    /// <summary>Messages seen, as "Type" or "Type:text".</summary>
    public List<string> Seen => mMessages.Seen;

    /// <summary>The actions of the message boxes shown, in order.</summary>
    public List<(string Text, Action? Ok, Action? Cancel)> Boxes { get; } = [];

    public void SetTitleData(params (string Key, string Value)[] data) =>
        TitleDataMgr.Inst()!.UpdateTitleData(data.ToDictionary(d => d.Key, d => d.Value));

    public void Record(MsgType type, Func<MsgParam, string?>? detail = null)
    {
        if (type == MsgType.OpenDialog)
        {
            mMessages.Listen(type, p =>
            {
                if (p.mIntParam1 == (int)UI.DialogType.MessageBox)
                    Boxes.Add((p.mStringParam1, p.mAction1, p.mAction2));
            });
        }
        mMessages.Record(type, detail);
    }

    /// <summary>The text of transient notices.</summary>
    public static string? Notice(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null;

    public void Post(MsgType type, bool flag = false, float number = 0)
    {
        var para = LuTools.GetMsgParam()!;
        para.mBoolParam1 = flag;
        para.mFloatParam1 = number;
        LuTools.BoardcastEvent(type, para);
    }

    /// <summary>Steps frames in real time until the condition holds; the back-end answers on other threads.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 15)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, what + " not reached in " + seconds + " s");
            Spine.Host.Step();
            Thread.Sleep(1);
        }
    }

    public void SwitchTo(GameState state)
    {
        LuTools.SwitchState(state);
        Assert.True(Spine.Host.RunUntil(() => !LuTools.IsSwitchingState() && LuTools.GetGameState() == state, 60), "switch to " + state);
    }

    public void Dispose()
    {
        mMessages.Dispose();
        Spine.Dispose();
    }

    private static int RefusedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
