/*
 * Takes the client from a passed version check to the lobby and reacts when the connection is
 * lost. MinVersionPassed runs Connect, which writes the settings and starts ConnectWithToken; that
 * coroutine connects once a token has arrived, and OnConnectedToMaster then joins the lobby.
 * OnDisconnected leads either to sign-in or to ReconnectAndRejoin. OnFocusChange measures absences
 * from a room and sets mMustBeKickedFromRoom, which picks the reconnection routine. Init registers
 * the client callbacks and the quit handler, and Release takes both away again.
 */
using System.Collections;
using System.Globalization;
using Lumio.Client;
using Lumio.Engine.Hosting;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;
using Msg;
using Platform.RoomNet;
using TitleData;

namespace LuNet;

/// <summary>
/// Connects to the room service in the mode the title data chooses, reports disconnects and repairs them with the
/// two reconnection routines (in NetGameConnection.Reconnect.cs), and watches how long the client was away.
/// </summary>
public sealed partial class NetGameConnection : NetListener, IConnectionCallbacks
{
    public const string JOIN_LOBBY_LOADING = "JoinLobby";
    public const int DEFAULT_DISCONNECT_TIMEOUT_MS = 1000;
    public const string SERVER_FULL_TEXT = "Server is full!";
    public const string CONNECT_EVENT = "Connect";

    public bool mIsReviewVer;
    private IEnumerator? mReconnectCoroutine;
    private IEnumerator? mMamuallyReconnectCoroutine;
    private float mLostFocusTime;
    private bool mMustBeKickedFromRoom;

    // Bumped by every connect and disconnect, so a token answer that arrives afterwards starts nothing.
    private int mConnectGeneration;
    private readonly Action mOnQuitting;

    public NetGameConnection(RoomClient client) : base(client)
    {
        mOnQuitting = DisConnect;
    }

    public bool IsMustBeKickedFromRoom() => mMustBeKickedFromRoom;

    public override void Init(NetConfig? config, NetInfo info)
    {
        base.Init(config, info);
        mClient.AddCallbackTarget(this);
        App.Quitting += mOnQuitting;
    }

    public override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.MinVersionPassed, OnMinVersionPassed);
        AddEventCallback(MsgType.DisconnectNet, OnDisconnectNet);
        AddEventCallback(MsgType.ReconnectManually, OnReconnectManually);
        AddEventCallback(MsgType.FocusChange, OnFocusChange);
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    public override void Release()
    {
        base.Release();
        DisConnect();
        mClient.RemoveCallbackTarget(this);
        App.Quitting -= mOnQuitting;
    }

    /// <summary>
    /// Reports the current state only, so it can turn false again after having been true, for
    /// instance during a reconnection.
    /// </summary>
    public bool IsConnectFinished() => mClient.State is ClientState.JoinedLobby or ClientState.Joined;

    /// <summary>
    /// Applies the settings the title data gives and connects once the back-end has handed out a room token.
    /// True when the client is free to connect; a refused attempt or a failed token leads back to sign-in.
    /// </summary>
    public bool Connect()
    {
        LuTools.RegistLoading(JOIN_LOBBY_LOADING, false);
        // A reconnecting flag left from an earlier session would make NetLobby withhold the
        // JoinedLobby message.
        mNetInfo.Reset();
        ApplySettings();
        // Reads the settings ApplySettings has just written, so it must follow it. The event
        // records the attempt, before a token or a connection exists.
        ReportConnect();
        var generation = ++mConnectGeneration;
        LuTools.StartCoroutine(ConnectWithToken(generation));
        return mClient.State == ClientState.Disconnected;
    }

    public void DisConnect()
    {
        mConnectGeneration++;
        LuTools.BoardcastEmptyEvent(MsgType.ClearLoading);
        mClient.Disconnect();
    }

    public void OnConnectedToMaster() => mClient.JoinLobby();

    public void OnDisconnected(DisconnectCause cause)
    {
        // Broadcast for every cause, before it is acted on. Without a parameter object only the
        // message is lost; the handling below still runs.
        var para = LuTools.GetMsgParam();
        if (para is not null)
        {
            para.mIntParam1 = (int)cause;
            para.mStringParam1 = cause.ToString();
            LuTools.BoardcastEvent(MsgType.NetDisconnected, para);
        }
        // Server-full starts no automatic retry: both callbacks of the box lead to sign-in.
        if (cause == DisconnectCause.MaxConcurrentUsersReached)
        {
            LuTools.ShowMessageBox(SERVER_FULL_TEXT, LuTools.GoToAuth, LuTools.GoToAuth);
            return;
        }
        // A routine still waiting from an earlier drop would otherwise run beside the new one.
        // Clearing the flags also lets the next SetReconnecting(true) start its indicator, as Set
        // ignores an unchanged value.
        mNetInfo.Reset();
        LuTools.StopCoroutine(mMamuallyReconnectCoroutine);
        LuTools.StopCoroutine(mReconnectCoroutine);
        mMamuallyReconnectCoroutine = null;
        mReconnectCoroutine = null;
        // A disconnect that either side asked for ends in sign-in; the causes that remain are
        // treated as drops and repaired.
        if (cause is DisconnectCause.DisconnectByServerLogic or DisconnectCause.DisconnectByClientLogic)
        {
            LuTools.GoToAuth();
            return;
        }
        mReconnectCoroutine = ReconnectAndRejoin();
        LuTools.StartCoroutine(mReconnectCoroutine);
    }

    /// <summary>The disconnect time-out the title data sets, 1000 ms when it reads 0.</summary>
    public static int GetDisconnectTimeoutMs()
    {
        var timeout = TitleDataMgr.Inst()?.GetTitleDataAsInt("NetClientTimeout") ?? 0;
        return timeout == 0 ? DEFAULT_DISCONNECT_TIMEOUT_MS : timeout;
    }

    private void ApplySettings()
    {
        var titles = TitleDataMgr.Inst();
        var settings = mClient.Settings;
        settings.DisconnectTimeoutMs = GetDisconnectTimeoutMs();
        settings.Protocol = (TransportProtocol)(titles?.GetTitleDataAsInt("ConnectionProtocol") ?? 0);
        // An exact version match selects the configured cloud identifiers and the name server. Any
        // other version connects straight to the server and port from the title data.
        mIsReviewVer = string.Equals(LuTools.GetVersion(), titles?.GetTitleDataAsString("ReviewVer") ?? "", StringComparison.Ordinal);
        if (mIsReviewVer)
        {
            settings.AppIdRealtime = mNetConfig?.mCloudAppIdRealtime ?? "";
            settings.AppIdChat = mNetConfig?.mCloudAppIdChat ?? "";
            settings.AppIdVoice = mNetConfig?.mCloudAppIdVoice ?? "";
            settings.UseNameServer = true;
            settings.Server = "";
            settings.Port = 0;
            return;
        }
        settings.AppIdRealtime = ApplicationIds.Realtime;
        settings.AppIdChat = ApplicationIds.Chat;
        settings.AppIdVoice = ApplicationIds.Voice;
        settings.UseNameServer = false;
        settings.Server = titles?.GetTitleDataAsString("MasterServerIP") ?? "";
        // Depends on Protocol being assigned above: Udp reads the UDP port, any other value the
        // TCP port.
        var portKey = settings.Protocol == TransportProtocol.Udp ? "MasterServerPortUDP" : "MasterServerPortTCP";
        settings.Port = titles?.GetTitleDataAsInt(portKey) ?? 0;
    }

    private void ReportConnect()
    {
        var settings = mClient.Settings;
        ClientServices.Analytics?.SendEvent(CONNECT_EVENT, new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Guid"] = LuTools.GetMyGuid(),
            ["DisconnectTimeout"] = settings.DisconnectTimeoutMs.ToString(CultureInfo.InvariantCulture),
            ["IsReviewVer"] = mIsReviewVer ? "True" : "False",
            ["UseNameServer"] = settings.UseNameServer ? "True" : "False",
            ["Server"] = settings.Server,
            ["Port"] = settings.Port.ToString(CultureInfo.InvariantCulture),
        });
    }

    private IEnumerator ConnectWithToken(int generation)
    {
        var request = RoomTokenRequest.Start();
        while (!request.mDone)
            yield return null;
        // the switch to the lobby that followed the connect would drop a switch back to sign-in
        while (LuTools.IsSwitchingState())
            yield return null;
        // Checked before the token, so an outdated attempt neither connects nor reports its error.
        // Example: Connect raises the generation to 1, a DisConnect during the request raises it
        // to 2, and the coroutine holding 1 ends here.
        if (generation != mConnectGeneration)
            yield break;
        if (request.mToken is null)
        {
            LuTools.FeedbackBackendError(request.mError);
            LuTools.GoToAuth();
            yield break;
        }
        mClient.AuthValues = new AuthenticationValues(LuTools.GetMyGuid(), request.mToken);
        if (!mClient.ConnectUsingSettings())
        {
            LuLogger.LogWarning("NetGameConnection:the room service refused the connection attempt");
            LuTools.GoToAuth();
        }
    }

    private void OnMinVersionPassed(MsgParam para)
    {
        // The result is not needed: the lobby state is entered either way, and a failure found
        // later in ConnectWithToken leads back to sign-in.
        Connect();
        LuTools.SwitchState(GameState.Lobby);
    }

    private void OnDisconnectNet(MsgParam para) => DisConnect();

    private void OnFocusChange(MsgParam para)
    {
        if (mNetConfig is null || LuTools.GetGameState() != GameState.Room)
            return;
        // mBoolParam1 is false when focus is lost. Only the time is stored then; the absence is
        // judged on return.
        if (!para.mBoolParam1)
        {
            mLostFocusTime = para.mFloatParam1;
            return;
        }
        // Cleared on each return to a room, so a long absence earlier does not count against a
        // short one now.
        mMustBeKickedFromRoom = false;
        // Seconds: disconnect time-out plus the time the room keeps a place plus 10. With 1000 ms
        // and 0 ms that is 11, so leaving at 100 and returning at 112 sets the flag, while
        // returning at 111 does not. A stored time of 0 means no loss was recorded.
        var threshold = GetDisconnectTimeoutMs() / 1000f + mNetConfig.mPlayerReconnectWaitTimeMS / 1000f + 10;
        if (mLostFocusTime > 0 && para.mFloatParam1 - mLostFocusTime > threshold)
            mMustBeKickedFromRoom = true;
    }

    private void OnAfterEnterState(MsgParam para)
    {
        // Reaching sign-in abandons any reconnection, and Reset does that without the success
        // message.
        if ((GameState)para.mIntParam1 == GameState.Login)
            mNetInfo.Reset();
    }
}
