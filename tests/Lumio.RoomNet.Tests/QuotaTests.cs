/*
 * Drives a test server with small per-user limits and checks that the request beyond a limit is
 * refused. Each test lowers one server setting, registers the log line it expects, connects a
 * client and walks it from room to room with Create and Leave. Both helpers pump until the client
 * has reached a result, so the next step starts from a settled state. The room options decide
 * which limit can bite: long times to live keep a room alive after its maker has left, zero ones
 * do not.
 */
using System.Numerics;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class QuotaTests
{
    /// <summary>
    /// A minute for both times to live outlasts the test, so a room that was left still exists and
    /// still counts for its maker.
    /// </summary>
    private static RoomOptions Lasting => new() { MaxPlayers = 6, PlayerTtlMs = 60_000, EmptyRoomTtlMs = 60_000 };

    private static void Create(TestClient c, string name, RoomOptions options, params TestClient[] others)
    {
        // An old failure would end the wait below at once, so it is cleared before the new
        // request.
        c.ClearJoinResult();
        Assert.True(c.Client.CreateRoom(name, options));
        Pump.Until(() => c.Client.InRoom || c.JoinFailure is not null, $"{name} made or refused", [c, .. others]);
    }

    private static void Leave(TestClient c)
    {
        Assert.True(c.Client.LeaveRoom());
        Pump.Until(() => c.Client.State == ClientState.ConnectedToMaster, "left", c);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_user_holds_a_bounded_number_of_rooms_and_others_still_make_theirs(TransportProtocol protocol)
    {
        using var server = new TestServer(s => s.MaxRoomsPerUser = 2);
        server.Log.ExpectLog("holds 2 rooms");
        using var m = Pump.Connected(server, protocol, "mallory");
        Create(m, "m1", Lasting);
        Leave(m);
        Create(m, "m2", Lasting);
        Leave(m);
        // m1 and m2 still stand although nobody is in them, so a third room passes the limit of 2.
        Create(m, "m3", Lasting);
        Assert.Equal(ErrorCode.ServerBusy, m.JoinFailure!.Value.Code);
        using var b = Pump.Connected(server, protocol, "bob");
        Create(b, "b1", Lasting, m);
        Assert.True(b.Client.InRoom);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_user_makes_a_bounded_number_of_rooms_a_minute(TransportProtocol protocol)
    {
        using var server = new TestServer(s => s.MaxRoomsCreatedPerMinute = 3);
        server.Log.ExpectLog("made 3 rooms in the last minute");
        using var m = Pump.Connected(server, protocol, "mallory");
        // With no time to live a room goes when its maker leaves, so the count of creations is
        // what refuses r3.
        var quick = new RoomOptions { MaxPlayers = 6, PlayerTtlMs = 0, EmptyRoomTtlMs = 0 };
        for (var i = 0; i < 3; i++)
        {
            Create(m, $"r{i}", quick);
            Assert.True(m.Client.InRoom, $"room {i}: {m.JoinFailure}");
            Leave(m);
        }
        Create(m, "r3", quick);
        Assert.Equal(ErrorCode.ServerBusy, m.JoinFailure!.Value.Code);
    }

    [Theory]
    [MemberData(nameof(Pump.Protocols), MemberType = typeof(Pump))]
    public void A_user_holds_a_bounded_number_of_objects_over_all_rooms(TransportProtocol protocol)
    {
        using var server = new TestServer(s => s.MaxObjectsPerUser = 5);
        server.Log.ExpectLog("holds its maximum of 5 objects");
        using var m = Pump.Connected(server, protocol, "mallory");
        Create(m, "m1", Lasting);
        for (var i = 0; i < 3; i++)
            m.Client.Instantiate("Props/8001", Vector3.Zero, Quaternion.Identity, 0);
        Leave(m);
        Create(m, "m2", Lasting);
        for (var i = 0; i < 3; i++)
            m.Client.Instantiate("Props/8001", Vector3.Zero, Quaternion.Identity, 0);
        // Three objects in m1 and three in m2 make 6 against a limit of 5, so a refusal comes only
        // if the objects left behind in m1 still count.
        Pump.Until(() => m.Refusals.Count == 1, "the sixth object refused", m);
        Assert.Equal(OpCode.Instantiate, m.Refusals[0].Op);

        // Destroying one frees its place in the quota.
        Assert.True(m.Client.Destroy(m.Client.NetworkObjects.First()));
        Pump.For(200, m);
        m.Client.Instantiate("Props/8001", Vector3.Zero, Quaternion.Identity, 0);
        Pump.For(300, m);
        Assert.Single(m.Refusals);
    }
}
