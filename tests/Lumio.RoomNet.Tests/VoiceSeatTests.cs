/*
 * Checks that a user's voice connection is closed by the server once the same user's seat in the
 * game room ends. Each user has two clients, a realtime one in the room and a voice one in the
 * room's voice counterpart. The test ends the realtime seat in one of three ways and waits for the
 * voice client's disconnect. When the whole room ends, it also makes the room again under the same
 * name and checks the new voice seat.
 */
using Lumio.RoomNet.Client;
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Tests.Support;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests;

public sealed class VoiceSeatTests
{
    /// <summary>
    /// With both times to live at zero, neither an absent player's seat nor an empty room is meant
    /// to be kept.
    /// </summary>
    private static readonly RoomOptions Room = new() { MaxPlayers = 6, PlayerTtlMs = 0, EmptyRoomTtlMs = 0 };

    /// <summary>
    /// Gives six cases: each of the three endings over each of the two protocols.
    /// </summary>
    public static TheoryData<TransportProtocol, string> Endings()
    {
        var data = new TheoryData<TransportProtocol, string>();
        foreach (var protocol in new[] { TransportProtocol.Udp, TransportProtocol.Tcp })
        {
            foreach (var how in new[] { "leave", "drop", "room ends" })
                data.Add(protocol, how);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_voice_seat_ends_with_its_room_seat_and_a_room_made_again_has_clean_voice_seats(TransportProtocol protocol, string how)
    {
        // Declared first and so disposed last, after the clients; its disposal also checks the
        // captured logs.
        using var server = new TestServer();
        using var a = Pump.InNewRoom(server, protocol, "alice", Room, "abc");
        using var b = Pump.Connected(server, protocol, "bob");
        Pump.Join(b, "abc", a);
        using var va = InVoice(server, protocol, "alice", "abc", a, b);
        using var vb = InVoice(server, protocol, "bob", "abc", a, b, va);
        TestClient[] all = [a, b, va, vb];

        // Alice is the last to leave when the room ends, so her voice seat is the one watched;
        // otherwise it is bob's.
        var ender = how == "room ends" ? a : b;
        var endedVoice = how == "room ends" ? va : vb;
        switch (how)
        {
            case "leave":
                Assert.True(b.Client.LeaveRoom(becomeInactive: false));
                break;
            case "drop":
                b.Client.DisconnectPeer();
                break;
            default:
                Assert.True(b.Client.LeaveRoom(becomeInactive: false));
                // Bob's voice must be closed before alice leaves, so that the later wait concerns
                // her voice seat alone.
                Pump.Until(() => vb.Disconnected is not null, "bob's voice closed", all);
                Assert.True(a.Client.LeaveRoom(becomeInactive: false));
                break;
        }
        Pump.Until(() => endedVoice.Disconnected is not null, "the voice seat closed", all, 10000);
        // The test never disconnects a voice client itself, so this cause shows that the server
        // ended the seat.
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, endedVoice.Disconnected);
        if (how != "room ends")
        {
            // Alice is still in the game room, so her voice seat must survive bob's: the count
            // goes from 2 to 1.
            Pump.Until(() => va.Client.CurrentRoom!.PlayerCount == 1, "the voice room without bob", all);
            return;
        }

        // The room is gone; alice makes it again and her new voice connection gets a clean seat with her actor number.
        Pump.Until(() => a.Client.State == ClientState.ConnectedToMaster, "alice out", all);
        // The room closes on the server's next tick; until then its name is taken.
        a.ClearJoinResult();
        Assert.True(a.Client.CreateRoom("abc", Room));
        Pump.Until(() =>
        {
            // Only a taken name leads to another attempt. Clearing the failure first means one new
            // request per refusal, not one per round; a different failure is left standing and
            // ends in the time-out.
            if (a.JoinFailure is { Code: ErrorCode.RoomNameTaken })
            {
                a.ClearJoinResult();
                Assert.True(a.Client.CreateRoom("abc", Room));
            }
            return a.Client.InRoom;
        }, "room made again", all);
        using var again = InVoice(server, protocol, "alice", "abc", a);
        // The voice seat must carry the actor number of the new realtime seat, and a count of 1
        // shows that no seat from the earlier voice room was carried over.
        Assert.Equal(a.Client.LocalPlayer!.ActorNumber, again.Client.LocalPlayer!.ActorNumber);
        Assert.Equal(1, again.Client.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// Connects a second client for the same user in the voice role and joins the voice room whose
    /// name is derived from the game room's. The user should already sit in that game room. The
    /// other clients are serviced during both waits so that they stay responsive.
    /// </summary>
    private static TestClient InVoice(TestServer server, TransportProtocol protocol, string user, string room, params TestClient[] others)
    {
        var voice = new TestClient(server, protocol, user, AppRole.Voice);
        Assert.True(voice.Client.ConnectUsingSettings());
        Pump.Until(() => voice.Client.State == ClientState.ConnectedToMaster, $"{user}'s voice connected", [voice, .. others]);
        Assert.True(voice.Client.JoinRoom(ApplicationIds.VoiceRoomOf(room)));
        Pump.Until(() => voice.Joined || voice.JoinFailure is not null, $"{user}'s voice join answered", [voice, .. others]);
        Assert.True(voice.Joined, $"voice join failed: {voice.JoinFailure}");
        return voice;
    }
}
