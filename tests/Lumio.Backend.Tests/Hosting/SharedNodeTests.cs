/*
 * Checks what lumio-server nodes need in order to act as one service. The first test starts two
 * InProcessServer nodes on one database with the same keys, then carries a session ticket from the
 * first to the second and a room token back again. The second test needs no running server and
 * only builds the settings for the cluster roles.
 */
using System.Security.Cryptography;
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;
using Lumio.Backend.Tests.Support;
using Lumio.RoomNet.Transport;
using Lumio.Server;

namespace Lumio.Backend.Tests.Hosting;

/// <summary>Several lumio-server nodes on one database with one set of keys, as a cluster runs them.</summary>
public class SharedNodeTests
{
    [Theory]
    [PostgresData]
    public async Task A_ticket_one_node_issued_works_on_another_and_its_room_token_on_the_first(string provider)
    {
        await using var db = await TestDatabase.CreateAsync(provider);
        // Each node gets a data folder of its own from InProcessServer, and keys generated there
        // would differ between nodes. Passing the same three keys to both is what lets one accept
        // what the other issued.
        string[] shared =
        [
            "--db", db.Database!,
            "--Backend:RoomTokenKey", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
            "--Backend:AdminKey", Convert.ToHexString(RandomNumberGenerator.GetBytes(16)),
            "--Backend:CustomIdKey", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        ];
        await using var first = await InProcessServer.StartAsync(shared);
        await using var second = await InProcessServer.StartAsync(shared);

        using var atFirst = new BackendClient(first.BaseAddress);
        var login = await atFirst.LoginWithCustomIdAsync(new LoginRequest { TitleId = "lumio", CustomId = "roaming", CreateAccount = true });
        // This client never logs in; it only presents the ticket the first node issued.
        using var atSecond = new BackendClient(second.BaseAddress) { SessionTicket = atFirst.SessionTicket };
        var token = await atSecond.GetRoomTokenAsync();

        // The token came from the second node and is verified by the first node's room server, so
        // the join depends on the shared RoomTokenKey.
        using var member = RoomProbe.JoinLobby(TransportProtocol.Udp, first.Room.UdpPort, login.UserId, token.Token);
        Assert.Null(member.Disconnected);
        Assert.True(member.Client.InLobby);
    }

    [Fact]
    public void Cluster_roles_need_the_shared_key_and_the_directory()
    {
        // Each case meets one requirement and leaves out the other. The game role has a directory
        // but no key, the master role a key but no directory, and the message must name the
        // missing one.
        foreach (var (options, fragment) in new[]
        {
            (new[] { "--role", "game", "--redis", "127.0.0.1:1" }, "RoomTokenKey"),
            (new[] { "--role", "master", "--Backend:RoomTokenKey", "AAAAAAAAAAAAAAAAAAAAAA==" }, "--redis"),
        })
        {
            var configuration = ServerConfiguration.CreateBuilder(options).Configuration;
            var e = Assert.Throws<InvalidOperationException>(() => ServerConfiguration.RoomServer(configuration, ServerConfiguration.Backend(configuration)));
            Assert.Contains(fragment, e.Message);
        }
        // Without options the role is All, which asks for neither, so a single server starts
        // unconfigured.
        var bare = ServerConfiguration.CreateBuilder([]).Configuration;
        Assert.Equal(RoomServer.NodeRole.All, ServerConfiguration.RoomServer(bare, ServerConfiguration.Backend(bare)).Role);
    }
}
