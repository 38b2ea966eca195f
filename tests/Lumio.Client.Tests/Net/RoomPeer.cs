using System.Numerics;
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;

namespace Lumio.Client.Tests.Net;

/// <summary>
/// Another participant in the same process: engine statics allow one client root per process, so the others speak
/// to the room server straight through the room client library, with an account of their own on the back-end.
/// </summary>
public sealed class RoomPeer : IDisposable, IMatchmakingCallbacks, IRoomEventCallbacks, INetworkObjectCallbacks, IStreamSerializer
{
    private readonly BackendClient mBackend;

    private RoomPeer(BackendClient backend, string userId, int port, string token)
    {
        mBackend = backend;
        UserId = userId;
        Client = new RoomClient(AppRole.Realtime, new AppSettings { Server = "127.0.0.1", Port = port, Protocol = Lumio.RoomNet.Transport.TransportProtocol.Udp });
        Client.AuthValues = new AuthenticationValues(userId, token);
        Client.AddCallbackTarget(this);
        Assert.True(Client.ConnectUsingSettings());
        Client.AddCallbackTarget(new LobbyJoiner(Client));
    }

    public static RoomPeer SignIn(Uri backend, int port, string customId, string displayName)
    {
        var client = new BackendClient(backend);
        var login = client.LoginWithCustomIdAsync(new LoginRequest { TitleId = "lumio", CustomId = customId, CreateAccount = true }).GetAwaiter().GetResult();
        client.UpdateDisplayNameAsync(displayName).GetAwaiter().GetResult();
        var token = client.GetRoomTokenAsync().GetAwaiter().GetResult().Token;
        return new RoomPeer(client, login.UserId, port, token);
    }

    public string UserId { get; }

    public RoomClient Client { get; }

    /// <summary>Adds a friend on the back-end, so the room server tells this peer's status to that user.</summary>
    public void AddFriend(string userId) => mBackend.AddFriendAsync(userId).GetAwaiter().GetResult();

    public void SetPublicUserData(string key, string value) =>
        mBackend.UpdateUserDataAsync(new UpdateUserDataRequest { Data = new() { [key] = value }, Permission = UserDataPermission.Public }).GetAwaiter().GetResult();

    /// <summary>The codes of the room events received, in order.</summary>
    public List<byte> Events { get; } = [];

    public List<(int Code, string Message)> JoinFailures { get; } = [];

    /// <summary>The player record this peer streams, once made.</summary>
    public NetworkObject? Record { get; private set; }

    /// <summary>What the record's stream carries: a head pose by default, anything for bad input.</summary>
    public object?[] Stream { get; set; } = [new Vector3(0, 1.5f, 0), Quaternion.Identity];

    public NetworkObject MakeRecord()
    {
        Record = Client.Instantiate("Others/PlayerInfo", Vector3.Zero, Quaternion.Identity, 0);
        Assert.NotNull(Record);
        Record.Sync = StreamSync.Unreliable;
        Record.Serializer = this;
        return Record;
    }

    public void OnSerialize(ObjectStream stream)
    {
        foreach (var value in Stream)
            stream.SendNext(value);
    }

    /// <summary>The last stream values received for each of the others' objects, by view id.</summary>
    public Dictionary<int, object?[]> Received { get; } = [];

    public void OnInstantiate(NetworkObject networkObject)
    {
        if (!networkObject.IsMine)
            networkObject.Serializer = new StreamReader(values => Received[networkObject.ViewId] = values);
    }

    public void OnEvent(RoomEvent roomEvent) => Events.Add(roomEvent.Code);

    public void OnJoinRoomFailed(int code, string message) => JoinFailures.Add((code, message));

    public void Dispose()
    {
        Client.Disconnect();
        Client.Service();
        Client.Dispose();
        mBackend.Dispose();
    }

    private sealed class StreamReader(Action<object?[]> store) : IStreamSerializer
    {
        public void OnSerialize(ObjectStream stream)
        {
            var values = new object?[stream.Count];
            for (var i = 0; i < values.Length; i++)
                values[i] = stream.ReceiveNext();
            store(values);
        }
    }

    private sealed class LobbyJoiner(RoomClient client) : IConnectionCallbacks
    {
        public void OnConnectedToMaster() => client.JoinLobby();
    }
}
