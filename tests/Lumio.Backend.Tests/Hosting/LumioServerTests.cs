/*
 * Tests the lumio-server composition at three levels: the settings built from options, the app run
 * in process by InProcessServer, and a separate process run by ServerProcess. Where room behaviour
 * matters, a user signs in over HTTP and RoomProbe takes the token to the room port, returning
 * once it is in the lobby or disconnected. The remaining tests cover startup that must fail and an
 * orderly stop on a signal.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Lumio.RoomNet.Auth;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;
using Lumio.Backend.Tests.Support;
using Lumio.Server;

namespace Lumio.Backend.Tests.Hosting;

public class LumioServerTests
{
    /// <summary>
    /// Feeds the theory below, so that token checks are proven over each transport.
    /// </summary>
    public static readonly TheoryData<TransportProtocol> Protocols = new() { TransportProtocol.Udp, TransportProtocol.Tcp };

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task A_signed_in_user_joins_the_lobby_with_its_room_token_and_a_token_of_another_key_is_refused(TransportProtocol protocol)
    {
        await using var server = await InProcessServer.StartAsync();
        var (userId, token) = await server.SignInAsync("hosting-" + protocol);

        using (var member = RoomProbe.JoinLobby(protocol, server.Port(protocol), userId, token))
        {
            Assert.Null(member.Disconnected);
            Assert.True(member.Client.InLobby);
        }

        // The forged token names the real user and has five minutes left. Only its random signing
        // key differs, so the refusal can come only from the signature check.
        var forged = RoomToken.Sign(new RoomToken.Claims(userId, "lumio", DateTimeOffset.UtcNow.AddMinutes(5).ToUnixTimeSeconds()), RandomNumberGenerator.GetBytes(32));
        using var intruder = RoomProbe.JoinLobby(protocol, server.Port(protocol), userId, forged);
        Assert.Equal(DisconnectCause.AuthenticationFailed, intruder.Disconnected);
    }

    [Fact]
    public async Task Room_server_options_reach_the_room_server()
    {
        await using var server = await InProcessServer.StartAsync("--max-users", "1");
        var first = await server.SignInAsync("limit-first");
        var second = await server.SignInAsync("limit-second");

        // This probe stays connected until the method ends and so holds the only place allowed by
        // --max-users 1 while the second user tries to join.
        using var admitted = RoomProbe.JoinLobby(TransportProtocol.Udp, server.Room.UdpPort, first.UserId, first.Token);
        using var refused = RoomProbe.JoinLobby(TransportProtocol.Udp, server.Room.UdpPort, second.UserId, second.Token);

        Assert.True(admitted.Client.InLobby);
        Assert.Equal(DisconnectCause.MaxConcurrentUsersReached, refused.Disconnected);
    }

    [Theory]
    [InlineData(new string[0], "127.0.0.1", 47801, 47802)]
    [InlineData(new[] { "--bind", "0.0.0.0" }, "0.0.0.0", 47801, 47802)]
    [InlineData(new[] { "--bind", "0.0.0.0", "--room-bind", "127.0.0.1", "--udp-port", "5001" }, "127.0.0.1", 5001, 47802)]
    [InlineData(new[] { "--RoomServer:TcpPort", "5002", "--RoomServer:BindAddress", "::1" }, "::1", 47801, 5002)]
    public void Room_server_settings_follow_the_options_and_default_to_the_back_ends_address(string[] options, string bind, int udp, int tcp)
    {
        // The double underscore stands for the colon between section and key, so this sets
        // RoomServer:MaxObjectsPerRoom. Environment variables belong to the whole process, which
        // is why the finally block removes it again.
        const string variable = "LUMIO_RoomServer__MaxObjectsPerRoom";
        Environment.SetEnvironmentVariable(variable, "77");
        try
        {
            var configuration = ServerConfiguration.CreateBuilder(options).Configuration;
            var settings = ServerConfiguration.RoomServer(configuration, ServerConfiguration.Backend(configuration));
            Assert.Equal((bind, udp, tcp, 77), (settings.BindAddress, settings.UdpPort, settings.TcpPort, settings.MaxObjectsPerRoom));
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    [Fact]
    public async Task A_taken_room_port_or_a_misspelt_setting_stops_the_standalone_server_from_starting()
    {
        // The listener keeps its port until the method ends, so the server's attempt to bind the
        // same one has to fail.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

        await Assert.ThrowsAsync<InvalidOperationException>(() => InProcessServer.StartAsync("--tcp-port", port));
        var dataDir = Path.Combine(Path.GetTempPath(), "lumio-never-created-" + Guid.NewGuid().ToString("N"));
        // The misspelt key has to be refused in Build, before anything touches the disk. The GUID
        // in the folder name ensures that its absence afterwards means something.
        Assert.ThrowsAny<InvalidOperationException>(() => LumioServer.Build(["--data", dataDir, "--RoomServer:MaxConcurentUsers", "5"]));
        Assert.False(Directory.Exists(dataDir));
    }

    [Fact]
    public async Task A_server_that_cannot_start_reports_why_to_the_test()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);

        // The server runs in another process, so its exception cannot reach the test directly.
        // ServerProcess has to carry the reason over, and the message must name the misspelt key.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerProcess.StartAsync(db, "--RoomServer:MaxConcurentUsers", "5"));

        Assert.Contains("MaxConcurentUsers", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Sigterm_closes_the_room_connections_and_stops_both_services()
    {
        await using var db = await TestDatabase.CreateAsync(Providers.Sqlite);
        using var server = await ServerProcess.StartAsync(db);
        using var client = new Lumio.Backend.Client.BackendClient(server.BaseAddress);
        var login = await client.LoginWithCustomIdAsync(TestBackend.Login("sigterm"));
        var token = await client.GetRoomTokenAsync();
        using var member = RoomProbe.JoinLobby(TransportProtocol.Tcp, server.RoomTcpPort, login.UserId, token.Token);
        Assert.True(member.Client.InLobby);

        // An exit code of 0 separates an orderly shutdown from a process ended by the signal
        // itself.
        Assert.Equal(0, await server.TerminateAsync());

        // The probe learns of the disconnect only while its client is being serviced, and Until
        // does that. The goodbye can still be read after the process has exited.
        member.Until(() => member.Disconnected is not null, "the server's goodbye");
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, member.Disconnected);
        Assert.Contains(server.Output, line => line.Contains("Room server stopped", StringComparison.Ordinal));
    }
}
