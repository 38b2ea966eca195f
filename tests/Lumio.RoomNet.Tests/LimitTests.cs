/*
 * Sends fifty clients at one server together to check two caps under contention: the places in a
 * room and the concurrent users of the server. Each test issues all requests before it starts
 * pumping, waits until every client has an outcome, and then counts the successes and checks the
 * reason given to the rest. The clients are disposed in a finally block, so they go before the
 * server they talk to.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class LimitTests
{
    private const int Storm = 50;

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Fifty_simultaneous_joins_never_exceed_the_rooms_maximum(TransportProtocol protocol)
    {
        // The cap on pending connections per address is raised to the size of the storm, so that
        // it cannot turn clients away before the room's own limit is tested.
        using var server = new TestServer(s => s.MaxPendingPerAddress = Storm);
        using var owner = Pump.InNewRoom(server, protocol, "owner", new RoomOptions { MaxPlayers = 10, PlayerTtlMs = 0 }, "storm");
        var clients = Enumerable.Range(0, Storm).Select(i => new TestClient(server, protocol, $"u{i}")).ToArray();
        try
        {
            foreach (var c in clients)
                c.Client.ConnectUsingSettings();
            Pump.Until(() => clients.All(c => c.Client.State == ClientState.ConnectedToMaster), "all connected", clients, 15000);
            foreach (var c in clients)
                Assert.True(c.Client.JoinRoom("storm"));
            Pump.Until(() => clients.All(c => c.Joined || c.JoinFailure is not null), "all join results", [owner, .. clients], 15000);

            // The owner already holds one of the 10 places, so 9 joins succeed and the other 41
            // must fail with RoomFull.
            Assert.Equal(9, clients.Count(c => c.Joined));
            Assert.All(clients.Where(c => !c.Joined), c => Assert.Equal(ErrorCode.RoomFull, c.JoinFailure!.Value.Code));
            Pump.Until(() => owner.Client.CurrentRoom!.PlayerCount == 10, "owner sees a full room", [owner, .. clients]);
            var actors = clients.Where(c => c.Joined).Select(c => c.Client.LocalPlayer!.ActorNumber).Order();
            // The owner is actor 1 and the nine joiners hold 2 to 10 without a gap, so a refused
            // join uses up no actor number.
            Assert.Equal(Enumerable.Range(2, 9), actors);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Fifty_simultaneous_connections_never_exceed_the_concurrent_user_limit(TransportProtocol protocol)
    {
        using var server = new TestServer(s =>
        {
            s.MaxConcurrentUsers = 20;
            s.MaxPendingPerAddress = Storm;
        });
        server.Log.ExpectLog("concurrent users reached");
        var clients = Enumerable.Range(0, Storm).Select(i => new TestClient(server, protocol, $"u{i}")).ToArray();
        try
        {
            foreach (var c in clients)
                c.Client.ConnectUsingSettings();
            Pump.Until(() => clients.All(c => c.Client.State == ClientState.ConnectedToMaster || c.Disconnected is not null),
                "all admitted or refused", clients, 15000);
            Assert.Equal(20, clients.Count(c => c.Client.State == ClientState.ConnectedToMaster));
            Assert.All(clients.Where(c => c.Disconnected is not null),
                c => Assert.Equal(DisconnectCause.MaxConcurrentUsersReached, c.Disconnected));

            // A place frees up when a user leaves.
            clients.First(c => c.Client.IsConnected).Client.Disconnect();
            using var late = new TestClient(server, protocol, "late");
            // The count has to fall before the late client connects, or it could still be refused
            // at the limit. Of 50 connections, 30 were refused and one of the 20 admitted has
            // left, which gives 19.
            Pump.Until(() => server.Host.ConnectionCount == 19, "departure noticed", clients);
            Assert.True(late.Client.ConnectUsingSettings());
            Pump.Until(() => late.Client.State == ClientState.ConnectedToMaster, "late user admitted", late);
        }
        finally
        {
            foreach (var c in clients)
                c.Dispose();
        }
    }
}
