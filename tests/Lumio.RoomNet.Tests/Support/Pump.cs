/*
 * Drives test clients from the test's own thread, since they are moved on by calls to Service.
 * Until and For are the loops; Connected, InNewRoom and Join build on Until to bring a client to a
 * known state. A client left out of a call is not serviced while it runs, so pass each one that
 * must keep working.
 */
using System.Diagnostics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests.Support;

/// <summary>Runs the clients' service calls, like frames, until a condition holds or the time-out fails the test.</summary>
public static class Pump
{
    public static readonly TheoryData<TransportProtocol> Protocols = new() { TransportProtocol.Udp, TransportProtocol.Tcp };

    /// <summary>
    /// Each round services the clients, then tests the condition, then the clock, so a condition
    /// that comes true in the last round still passes.
    /// </summary>
    public static void Until(Func<bool> condition, string what, IEnumerable<TestClient> clients, int timeoutMs = 8000)
    {
        var all = clients.ToArray();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            foreach (var c in all)
                c.Client.Service();
            if (condition())
                return;
            if (watch.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"timed out waiting for {what}");
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The explicit 8000 selects the overload above; without it this call would bind to itself and
    /// recurse without end.
    /// </summary>
    public static void Until(Func<bool> condition, string what, params TestClient[] clients) => Until(condition, what, clients, 8000);

    /// <summary>Keeps servicing for a while, for checks that something did not happen.</summary>
    public static void For(int milliseconds, params TestClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            foreach (var c in clients)
                c.Client.Service();
            Thread.Sleep(2);
        }
    }

    public static TestClient Connected(TestServer server, TransportProtocol protocol, string userId, bool lobby = true)
    {
        var client = new TestClient(server, protocol, userId);
        Assert.True(client.Client.ConnectUsingSettings());
        Until(() => client.Client.State == ClientState.ConnectedToMaster, $"{userId} connected", client);
        if (lobby)
        {
            Assert.True(client.Client.JoinLobby());
            Until(() => client.Client.InLobby, $"{userId} in the lobby", client);
        }
        return client;
    }

    public static TestClient InNewRoom(TestServer server, TransportProtocol protocol, string userId, RoomOptions options, string? name = null)
    {
        var client = Connected(server, protocol, userId);
        Assert.True(client.Client.CreateRoom(name, options));
        Until(() => client.Client.InRoom, $"{userId} created a room", client);
        return client;
    }

    public static void Join(TestClient client, string room, params TestClient[] others)
    {
        // Clears the result of an earlier join, which would otherwise end the wait below at once.
        client.ClearJoinResult();
        Assert.True(client.Client.JoinRoom(room));
        // Waits for either answer, so a refused join fails at once with its code and message
        // instead of timing out.
        Until(() => client.Joined || client.JoinFailure is not null, $"{client.UserId} join result", [client, .. others]);
        Assert.True(client.Joined, $"join failed: {client.JoinFailure}");
    }
}
