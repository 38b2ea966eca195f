/*
 * Keeps a separate voice connection in step with the room connection and carries voice packets
 * both ways. Each Update services the client, lets Follow take the next step towards the wanted
 * room, empties the recorder's queue and refreshes the ready flag. Connecting spans several
 * frames: Follow fetches a token and connects, OnConnectedToMaster joins, and OnDisconnected
 * delays the next attempt. mWantedRoom, set by Follow, is what the join and the ready check go by.
 */
using Lumio.Client;
using Lumio.Engine.Objects;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Platform.RoomNet;

namespace Platform.Voice;

/// <summary>
/// The voice transport's connection: a second room client ("Velmo_Voice") that follows the room connection into
/// the room's voice room (room + "_voice_"), sends the recorder's packets there and hands the others' packets to
/// the playback mixer. Its ready flag is cleared every 30 frames and set again while both connections sit in
/// matching rooms. Everything here runs on the main thread.
/// </summary>
public sealed class VoiceClient : Behaviour, IConnectionCallbacks, IMatchmakingCallbacks, IInRoomCallbacks, IVoiceCallbacks
{
    public const int READY_CHECK_FRAMES = 30;
    public const float RETRY_SECONDS = 2;

    public Recorder? mRecorder;
    public VoiceTransport? mTransport;

    [NoCopyOnInstantiate]
    private RoomClient? mClient;

    /// <summary>
    /// The token request in progress, or null. Follow clears it once it is done, so every
    /// connection attempt asks for a new token.
    /// </summary>
    [NoCopyOnInstantiate]
    private RoomTokenRequest? mToken;

    private bool mReady;
    private int mFrames;
    /// <summary>
    /// Real time in seconds before which Follow starts no new attempt.
    /// </summary>
    private float mRetryAt;
    private string mWantedRoom = string.Empty;

    /// <summary>The ready flag the voice input dialog polls.</summary>
    public bool IsReady => mReady;

    public RoomClient? GetClient() => mClient;

    /// <summary>The room connection followed; by default the network module's.</summary>
    public Func<RoomClient?> mRoomConnection = static () => LuNet.NetMgr.Inst()?.GetRoomClient();

    protected override void OnEnable()
    {
        mClient = new RoomClient(AppRole.Voice);
        mClient.AddCallbackTarget(this);
        mReady = false;
        mFrames = 0;
    }

    protected override void OnDisable()
    {
        mReady = false;
        mToken = null;
        mClient?.Disconnect();
        mClient?.Dispose();
        mClient = null;
    }

    protected override void Update()
    {
        var client = mClient;
        if (client is null)
            return;
        client.Service();
        var room = mRoomConnection();
        Follow(client, room);
        Send(client);
        UpdateReady(client, room);
    }

    /// <summary>
    /// Works out the wanted voice room anew each frame and takes at most one step towards it, so it
    /// never waits: disconnect, request a token, poll it, or connect.
    /// </summary>
    private void Follow(RoomClient client, RoomClient? room)
    {
        mWantedRoom = room is { InRoom: true, CurrentRoom: { } current } ? ApplicationIds.VoiceRoomOf(current.Name) : string.Empty;
        if (mWantedRoom.Length == 0)
        {
            if (client.State != ClientState.Disconnected)
                client.Disconnect();
            return;
        }
        // A change of room only disconnects here. Once the state is Disconnected and the retry
        // time has passed, later frames connect again and join the new name.
        if (client.InRoom && client.CurrentRoom?.Name != mWantedRoom)
        {
            client.Disconnect();
            return;
        }
        if (client.State != ClientState.Disconnected || Lumio.Engine.Timing.Time.RealtimeSinceStartup < mRetryAt || room is null)
            return;
        if (mToken is null)
        {
            mToken = RoomTokenRequest.Start();
            return;
        }
        if (!mToken.mDone)
            return;
        var request = mToken;
        mToken = null;
        // Set before the token is checked, so a failed request also waits: one that fails at 10 s
        // is not repeated before 12 s.
        mRetryAt = Lumio.Engine.Timing.Time.RealtimeSinceStartup + RETRY_SECONDS;
        if (request.mToken is not { } token)
        {
            LuLogger.LogWarning("VoiceClient:no room token for the voice connection: " + request.mError?.ToString());
            return;
        }
        // The voice connection takes its server, protocol and timeout from the room connection,
        // and below also its user id when there is one.
        var from = room.Settings;
        var settings = client.Settings;
        settings.AppIdVoice = from.AppIdVoice;
        settings.UseNameServer = from.UseNameServer;
        settings.Server = from.Server;
        settings.Port = from.Port;
        settings.NameServerHost = from.NameServerHost;
        settings.Protocol = from.Protocol;
        settings.DisconnectTimeoutMs = from.DisconnectTimeoutMs;
        client.AuthValues = new AuthenticationValues(room.AuthValues?.UserId ?? LuTools.GetMyGuid(), token);
        client.ConnectUsingSettings();
    }

    private void Send(RoomClient client)
    {
        if (mRecorder is null)
            return;
        // Packets are taken even outside a room and then discarded, so speech recorded before the
        // join is not sent late.
        while (mRecorder.TryTakePacket(out var packet))
        {
            if (client.InRoom)
                client.SendVoiceFrame(packet);
        }
    }

    private void UpdateReady(RoomClient client, RoomClient? room)
    {
        // Clearing and setting happen in the same call, so a healthy connection shows no gap. If
        // the rooms stop matching at frame 31, the flag can stay set until frame 60, unless a
        // disconnect clears it sooner.
        if (++mFrames % READY_CHECK_FRAMES == 0)
            mReady = false;
        if (client.State == ClientState.Joined && room is { InRoom: true } && client.CurrentRoom?.Name == mWantedRoom)
            mReady = true;
    }

    public void OnConnectedToMaster()
    {
        // The room may have been left while connecting; then nothing is joined and Follow
        // disconnects.
        if (mWantedRoom.Length > 0)
            mClient?.JoinRoom(mWantedRoom);
    }

    public void OnJoinedRoom() => LuLogger.Log("VoiceClient:joined the voice room " + mWantedRoom);

    public void OnDisconnected(DisconnectCause cause)
    {
        mReady = false;
        mTransport?.Mixer.Clear();
        mRetryAt = Lumio.Engine.Timing.Time.RealtimeSinceStartup + RETRY_SECONDS;
    }

    public void OnJoinRoomFailed(int code, string message)
    {
        LuLogger.LogWarning("VoiceClient:the voice room refused the join (" + code + "): " + message);
        // Follow starts a new attempt only from the Disconnected state, so a refused join has to
        // drop the connection to be retried.
        mClient?.Disconnect();
    }

    public void OnPlayerLeftRoom(Player player) => mTransport?.Mixer.RemoveStream(player.ActorNumber);

    public void OnVoiceFrame(int speakerActorNumber, byte[] frame)
    {
        // only a participant of the room speaks; a stray actor number gets no stream
        if (mTransport is null || mClient?.CurrentRoom?.GetPlayer(speakerActorNumber) is null
            || speakerActorNumber == mClient.LocalPlayer?.ActorNumber)
            return;
        // A speaker's stream is created on the first frame that arrives from them.
        mTransport.Mixer.GetOrAddStream(speakerActorNumber).Receive(frame);
    }
}
