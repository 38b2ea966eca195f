/*
 * Runs the client and a second participant, bob, in one networked room and checks that brushes are
 * created, kept and removed for both. MeetWithBrush brings every test to the same start: both in
 * the room, the catalog loaded, and the client's brush already visible to bob. From there a test
 * posts messages or acts through bob, waits, and compares PropMgr's list on the client with the
 * network objects bob holds. Messages take time to travel, so expected changes are awaited by
 * condition and expected silence by a fixed delay.
 */
using System.Numerics;
using Lumio.Client.Tests.Net;
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using LuPlayer;
using Msg;
using Prop;

namespace Lumio.Client.Tests.Prop;

public sealed class PropNetTests
{
    private const string BRUSH = "Props/8001";

    private static PropMgr Props => PropMgr.Inst()!;

    /// <summary>The client and bob in one room, the catalog loaded, the client's brush equipped.</summary>
    private static RoomPeer MeetWithBrush(NetWorld world)
    {
        world.SignInToLobby();
        var bob = world.AddPeer("bob-device", "Bob");
        world.Post(MsgType.CreateRoom, "Drawing", 6, flag: true);
        world.WaitForState(GameState.Room);
        Assert.True(bob.Client.JoinRoom(world.Net.GetRoomClient().CurrentRoom!.Name));
        world.WaitFor(() => bob.Client.InRoom, "bob in the room");
        bob.MakeRecord();
        // Equipping comes after this wait because it names a catalog item, and the tests look for
        // both players' effects.
        world.WaitFor(() => PlayerMgr.Inst()!.GetPlayers().Count == 2 && Catalog.CatalogMgr.Inst()!.GetItem("8001") is not null, "both players and the catalog");
        world.Post(MsgType.TryEquip, "8001");
        // Waiting for bob's side, not the client's own list, shows that the creation has gone
        // through the room.
        world.WaitFor(() => BrushesAt(bob, MyActor(world)) == 1, "the brush at bob");
        return bob;
    }

    private static int MyActor(NetWorld world) => world.Net.GetRoomClient().LocalPlayer!.ActorNumber;

    /// <summary>
    /// Counts what this peer holds, by path and owner. Destroyed objects are left out, so the count
    /// falls back to 0 after unequipping.
    /// </summary>
    private static int BrushesAt(RoomPeer peer, int owner) =>
        peer.Client.NetworkObjects.Count(o => o.Path == BRUSH && o.OwnerActorNumber == owner && !o.IsDestroyed);

    [Fact]
    public void Equipping_makes_one_named_brush_for_the_room_others_requests_do_nothing_and_unequipping_removes_it()
    {
        using var world = new NetWorld("Catalog.CatalogMgr", "Prop.PropMgr");
        var bob = MeetWithBrush(world);
        var actor = MyActor(world);

        var mine = Assert.Single(Props.mProps);
        Assert.True(mine.IsMine());
        Assert.Equal("Prop_8001_ActorID" + actor, mine.GameObject.Name);

        // a creation for another participant, and a second one for the brush already held, make nothing
        var para = LuTools.GetMsgParam()!;
        para.mStringParam1 = "8002";
        para.mStringParam2 = bob.UserId;
        // The second parameter says who should hold the prop. Naming bob must make the client
        // create nothing, since bob's own client is responsible for his props.
        LuTools.BoardcastEvent(MsgType.CreateProp, para);
        para = LuTools.GetMsgParam()!;
        para.mStringParam1 = "8001";
        para.mStringParam2 = LuTools.GetMyGuid();
        LuTools.BoardcastEvent(MsgType.CreateProp, para);
        // Nothing is expected to happen, so there is no condition to wait for. The half second
        // gives an unwanted brush time to appear on either side.
        world.Settle(0.5);
        Assert.Single(Props.mProps);
        Assert.Equal(1, BrushesAt(bob, actor));
        Assert.Equal(0, BrushesAt(bob, bob.Client.LocalPlayer!.ActorNumber));

        world.Post(MsgType.TryUnequip, "8001");
        world.WaitFor(() => BrushesAt(bob, actor) == 0, "the brush gone at bob");
        Assert.Empty(Props.mProps);
    }

    [Fact]
    public void A_short_drop_and_the_data_refresh_after_the_rejoin_make_no_second_brush()
    {
        using var world = new NetWorld("Catalog.CatalogMgr", "Prop.PropMgr");
        var bob = MeetWithBrush(world);
        var actor = MyActor(world);
        // Recording starts once the brush exists, so its own creation is not in the list and any
        // entry found later comes from the rejoin or the refresh.
        world.Record(MsgType.CreateProp, p => p.mStringParam1);

        // The disconnect handler is called directly to imitate a lost connection, and the client
        // then has to rejoin by itself.
        world.Net.GetNetGameConnection().OnDisconnected(DisconnectCause.ConnectionLost);
        world.WaitFor(() => world.Net.GetNetInfo().IsReconnectRecently(), "the rejoin");
        // what a player object does when the user data arrives again: its driver starts from nothing
        var comp = new PropComp();
        comp.Init(LuTools.GetMyGuid());
        comp.SetProp("8001");
        // Long enough for a late second creation to show. The checks below cover both ends: bob
        // still sees one brush, and no creation was even requested.
        world.Settle(2.5);

        Assert.Equal(1, BrushesAt(bob, actor));
        Assert.DoesNotContain("CreateProp:8001", world.Seen);
    }

    [Fact]
    public void Another_participants_brush_is_listed_and_its_strokes_drawn_where_they_were_drawn()
    {
        using var world = new NetWorld("Catalog.CatalogMgr", "Prop.PropMgr");
        var bob = MeetWithBrush(world);
        var brush = bob.Client.Instantiate(BRUSH, Vector3.Zero, Quaternion.Identity, 0)!;
        brush.Sync = StreamSync.Reliable;
        var record = new object?[] { "8001", 2, 3, new Vector3(10, 15, 20), new Vector3(12, 15, 20), new Vector3(float.NaN, 0, 0) };
        brush.Serializer = new FixedStream(record);

        // Bob's brush may be listed before its stroke has arrived, so the wait asks for the second
        // prop and for its two points together.
        world.WaitFor(() => Props.mProps.Count == 2 && Props.mProps.Any(p => !p.IsMine() && ((PropBrushMono)p).mLine?.PositionCount == 2), "bob's stroke");
        var copy = (PropBrushMono)Props.mProps.Single(p => !p.IsMine());
        Assert.Equal("Prop_8001_ActorID" + bob.Client.LocalPlayer!.ActorNumber, copy.GameObject.Name);
        Assert.Equal([new Vector3(1, 1.5f, 2), new Vector3(1.2f, 1.5f, 2)], copy.mLine!.Positions.ToArray());
    }

    /// <summary>
    /// Sends the given values unchanged on every write. This lets bob send a record with a NaN
    /// point without a PropBrushMono on his side.
    /// </summary>
    private sealed class FixedStream(object?[] values) : IStreamSerializer
    {
        public void OnSerialize(ObjectStream stream)
        {
            foreach (var value in values)
                stream.SendNext(value);
        }
    }
}
