/*
 * Checks how a connection attempt ends: refused credentials, unserved protocols, a port nobody
 * listens on, replacement by a newer login, and server shutdown. Tests start a real server in the
 * process, connect clients to it and pump them until the expected state or cause shows up. Causes
 * are delivered while the client is serviced, so a test pumps before it reads Disconnected. Most
 * cases run over both UDP and TCP, since the outcome must not depend on the transport.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class ConnectionTests
{
    /// <summary>
    /// Gives ten cases, two protocols times five reasons. The strings are keys for the switch in
    /// the test below: a reason without an arm there would run with valid credentials.
    /// </summary>
    public static TheoryData<TransportProtocol, string> Refusals()
    {
        var data = new TheoryData<TransportProtocol, string>();
        foreach (var protocol in new[] { TransportProtocol.Udp, TransportProtocol.Tcp })
        {
            foreach (var why in new[] { "garbage token", "expired token", "someone else's token", "foreign key", "unknown application" })
                data.Add(protocol, why);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Bad_credentials_end_in_a_cause_and_a_logged_reason(TransportProtocol protocol, string why)
    {
        using var server = new TestServer();
        // Needed for the foreign key case alone: its token names the right user but is signed by
        // another server.
        using var other = new TestServer();
        server.Log.ExpectLog("refused:");
        using var c = new TestClient(server, protocol, "alice");
        // Each arm spoils one thing. The expired token has a lifetime of minus five seconds, and
        // mallory's token is properly signed but does not match the user id alice. The last arm
        // keeps the client's valid credentials, so the application id is then the one wrong value.
        c.Client.AuthValues = why switch
        {
            "garbage token" => new AuthenticationValues("alice", "not.a-token"),
            "expired token" => new AuthenticationValues("alice", server.Token("alice", TimeSpan.FromSeconds(-5))),
            "someone else's token" => new AuthenticationValues("alice", server.Token("mallory")),
            "foreign key" => new AuthenticationValues("alice", other.Token("alice")),
            _ => c.Client.AuthValues,
        };
        if (why == "unknown application")
            c.Client.Settings.AppIdRealtime = "Somebody_Else";
        // True means just that the attempt began; the refusal comes from the server and is seen
        // while pumping.
        Assert.True(c.Client.ConnectUsingSettings());
        Pump.Until(() => c.Disconnected is not null, "refusal", c);
        var expected = why == "unknown application" ? DisconnectCause.InvalidApplicationId : DisconnectCause.AuthenticationFailed;
        Assert.Equal(expected, c.Disconnected);
        Assert.Equal(ClientState.Disconnected, c.Client.State);
        Assert.Equal(PeerState.Disconnected, c.Client.PeerState);
        Assert.Equal(0, c.ConnectedToMasterCount);
        Assert.Contains(server.Log.Warnings, w => w.StartsWith("refused:", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(TransportProtocol.WebSocket)]
    [InlineData(TransportProtocol.WebSocketSecure)]
    public void Unserved_protocols_do_not_start_an_attempt(TransportProtocol protocol)
    {
        using var server = new TestServer();
        // The port is a filler, since the call must return false and leave the client
        // disconnected.
        using var c = new TestClient(server, protocol, "alice", port: 1);
        Assert.False(c.Client.ConnectUsingSettings());
        Assert.Equal(ClientState.Disconnected, c.Client.State);
    }

    [Fact]
    public void A_second_server_on_the_same_ports_is_refused_with_a_clear_error()
    {
        using var server = new TestServer();
        // UDP asks for any free port, so the clash can come from the TCP port alone.
        var taken = new Lumio.RoomServer.RoomServerSettings
        {
            UdpPort = 0,
            TcpPort = server.Host.TcpPort,
            TokenKey = server.Settings.TokenKey,
            Log = server.Log,
        };
        var e = Assert.Throws<InvalidOperationException>(() => Lumio.RoomServer.RoomServerHost.Start(taken));
        Assert.Contains("not available", e.Message, StringComparison.Ordinal);
        // These settings carry no token key. That is reported as an argument error, a different
        // type from the port clash above.
        Assert.Throws<ArgumentException>(() => Lumio.RoomServer.RoomServerHost.Start(new Lumio.RoomServer.RoomServerSettings { UdpPort = 0, TcpPort = 0 }));
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Name_server_mode_hands_out_the_master_address(TransportProtocol protocol)
    {
        using var server = new TestServer();
        using var c = new TestClient(server, protocol, "alice");
        c.Client.Settings.UseNameServer = true;
        // With Server empty the client has no master address of its own and must get it from the
        // name server.
        c.Client.Settings.Server = "";
        c.Client.Settings.NameServerHost = "127.0.0.1";
        Assert.True(c.Client.ConnectUsingSettings());
        // Read before any pumping, so this is the state the call itself sets.
        Assert.Equal(ClientState.ConnectingToNameServer, c.Client.State);
        Pump.Until(() => c.Client.State == ClientState.ConnectedToMaster, "master reached through the name server", c);
        Assert.True(c.Client.JoinLobby());
        Pump.Until(() => c.Client.InLobby, "lobby", c);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Disconnect_causes_tell_client_request_replacement_and_server_shutdown_apart(TransportProtocol protocol)
    {
        // Not a using declaration, because the test disposes the server midway to play a shutdown.
        var server = new TestServer();
        using var a = Pump.Connected(server, protocol, "alice");
        a.Client.Disconnect();
        // Disconnect does not report by itself; the cause arrives with the next Service call.
        Assert.Null(a.Disconnected);
        a.Client.Service();
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, a.Disconnected);
        Assert.Equal("DisconnectByClientLogic", a.Disconnected.ToString());
        // Pins the name and the number, so renaming or reordering the enum breaks this test.
        Assert.Equal(5, (int)a.Disconnected!.Value);

        // The same user id logs in twice, and the server drops the older connection. Shutdown
        // further down gives the same cause, so that value alone does not tell the two apart.
        using var first = Pump.Connected(server, protocol, "bob");
        using var second = Pump.Connected(server, protocol, "bob");
        Pump.Until(() => first.Disconnected is not null, "older connection replaced", first, second);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, first.Disconnected);

        server.Dispose();
        Pump.Until(() => second.Disconnected is not null, "shutdown noticed", second);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, second.Disconnected);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void Nothing_listening_is_a_failed_connection_and_operations_are_refused_while_disconnected(TransportProtocol protocol)
    {
        using var server = new TestServer();
        // Relies on nothing listening on port 9 of this machine.
        using var c = new TestClient(server, protocol, "alice", port: 9);
        c.Client.Settings.DisconnectTimeoutMs = 1000;
        // Before a connection exists, operations answer with false or null instead of throwing.
        Assert.False(c.Client.JoinLobby());
        Assert.False(c.Client.RaiseEvent(1, null, true));
        Assert.Null(c.Client.Instantiate("x", default, System.Numerics.Quaternion.Identity, 0));
        Assert.False(c.Client.ReconnectToMaster());
        Assert.False(c.Client.ReconnectAndRejoin());
        Assert.True(c.Client.ConnectUsingSettings());
        // A second call while the first attempt is running is refused and must not disturb it.
        Assert.False(c.Client.ConnectUsingSettings());
        Pump.Until(() => c.Disconnected is not null, "failure", c);
        // A link that never came up is ConnectionFailed; one that dies later is ClientTimeout.
        Assert.Equal(DisconnectCause.ConnectionFailed, c.Disconnected);
    }
}
