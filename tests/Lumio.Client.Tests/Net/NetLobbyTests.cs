/*
 * Covers the way into the lobby and two ways of losing the connection there, against a running
 * room server. Signing in connects, joins the lobby and switches the state. A server that stops
 * sends the client back to sign-in, whereas a lost connection is restored in place. World.Host
 * supplies both the time and the network reachability, so the tests decide when a reconnection can
 * begin.
 */
using Lumio.Engine.Hosting;
using Lumio.RoomNet.Protocol;
using Msg;

namespace Lumio.Client.Tests.Net;

public class NetLobbyTests
{
    private static string? Notice(MsgParam p) => p.mIntParam1 == (int)UI.DialogType.Message ? p.mStringParam1 : null;

    [Fact]
    public void Signing_in_connects_to_the_room_server_joins_the_lobby_and_enters_the_lobby_state()
    {
        using var world = new NetWorld();
        world.Record(MsgType.RegistLoading, p => p.mStringParam1 == "JoinLobby" ? p.mStringParam1 : null);
        world.Record(MsgType.UnRegistLoading, p => p.mStringParam1 == "JoinLobby" ? p.mStringParam1 : null);
        world.Record(MsgType.JoinedLobby);
        world.Record(MsgType.RequestUpdateFriendsStatus);
        world.Record(MsgType.RoomListUpdate);
        Assert.False(world.Net.IsConnectFinished());

        world.SignInToLobby();
        world.WaitFor(() => world.Seen.Contains("RoomListUpdate"), "the first room list");

        // The loading entry ends and the friends' status is requested before JoinedLobby is
        // announced. The room list comes from the server separately, so it is awaited and kept out
        // of the ordered part.
        Assert.Equal(["RegistLoading:JoinLobby", "UnRegistLoading:JoinLobby", "RequestUpdateFriendsStatus", "JoinedLobby"], world.Seen.Take(4));
        Assert.False(world.Net.IsInRoom());
        Assert.Empty(world.Net.GetRoomInfos());
        Assert.Equal(1, world.Room.ConnectionCount);
    }

    [Fact]
    public void A_server_that_shuts_down_under_the_lobby_sends_the_client_back_to_sign_in()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        world.Record(MsgType.NetDisconnected, p => p.mStringParam1);
        world.Record(MsgType.Reconnecting);

        world.Room.Stop();
        world.WaitFor(() => LuTools.GetGameState() == GameState.Login && !LuTools.IsSwitchingState(), "the sign-in state");

        // The stop is reported as a decision of the server, a cause that leads to sign-in and not
        // to a reconnection.
        Assert.Equal("NetDisconnected:" + DisconnectCause.DisconnectByServerLogic, world.Seen[0]);
        Assert.DoesNotContain("Reconnecting", world.Seen);
        Assert.False(world.Net.IsConnectFinished());
    }

    [Fact]
    public void A_lost_connection_waits_for_the_network_reconnects_by_itself_and_stays_in_the_lobby()
    {
        using var world = new NetWorld();
        world.SignInToLobby();
        world.Record(MsgType.OpenDialog, Notice);
        world.Record(MsgType.JoinedLobby);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());

        world.Host.Reachability = NetworkReachability.NotReachable;
        // The loss is only reported to the client while the server keeps running, so there is
        // something to reconnect to.
        world.Net.GetNetGameConnection().OnDisconnected(DisconnectCause.ConnectionLost);
        world.Host.StepSeconds(2.5f);
        // The reminder comes at once and then about once a second, so 2.5 seconds show three. No
        // attempt to reconnect is announced while the network is away.
        Assert.Equal(["OpenDialog:Please check your network...", "OpenDialog:Please check your network...", "OpenDialog:Please check your network..."], world.Seen);
        Assert.False(world.Net.IsConnectFinished());

        // The returning network is all it takes; no message is posted to start the reconnection.
        world.Host.Reachability = NetworkReachability.ViaLocalAreaNetwork;
        world.WaitFor(() => world.Seen.Contains("OpenDialog:Reconnect successful!"), "the reconnection");

        Assert.Contains("OpenDialog:Reconnecting..", world.Seen);
        Assert.True(world.Net.IsConnectFinished());
        Assert.True(world.Net.GetNetInfo().IsReconnectRecently());
        Assert.False(world.Net.GetNetInfo().IsReconnecting());
        Assert.Equal(GameState.Lobby, LuTools.GetGameState());
        // The lobby is resumed, not entered anew: code that waits for JoinedLobby does not run
        // again after a reconnection.
        Assert.DoesNotContain("JoinedLobby", world.Seen);
        Assert.DoesNotContain("SwitchState:Login", world.Seen);
    }
}
