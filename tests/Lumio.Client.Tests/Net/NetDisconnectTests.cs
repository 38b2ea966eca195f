/*
 * Calls OnDisconnected directly with each cause and checks which of three ways the client takes: a
 * message box, the sign-in screen or a reconnection. The messages are compared right after the
 * call, without stepping the host, so they must be posted synchronously. The second test presses
 * the buttons of the message box by calling the callbacks NetSpine keeps in Boxes.
 */
using Lumio.RoomNet.Protocol;
using Msg;

namespace Lumio.Client.Tests.Net;

public class NetDisconnectTests
{
    /// <summary>
    /// The second value is a key for the switch in the test, which turns it into the expected
    /// messages.
    /// </summary>
    public static TheoryData<DisconnectCause, string> Causes => new()
    {
        { DisconnectCause.MaxConcurrentUsersReached, "box" },
        { DisconnectCause.DisconnectByServerLogic, "sign-in" },
        { DisconnectCause.DisconnectByClientLogic, "sign-in" },
        { DisconnectCause.ClientTimeout, "reconnect" },
        { DisconnectCause.ServerTimeout, "reconnect" },
        { DisconnectCause.ConnectionLost, "reconnect" },
        { DisconnectCause.ConnectionFailed, "reconnect" },
        { DisconnectCause.ServerBusy, "reconnect" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_disconnect_cause_leads_where_it_should(DisconnectCause cause, string outcome)
    {
        using var world = new NetSpine();
        world.Record(MsgType.NetDisconnected, p => p.mIntParam1 + " " + p.mStringParam1);
        world.Record(MsgType.OpenDialog, p => p.mIntParam1 == (int)UI.DialogType.MessageBox ? p.mStringParam1 : null);
        world.Record(MsgType.DisconnectNet);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());
        world.Record(MsgType.Reconnecting);

        world.Connection.OnDisconnected(cause);

        // Whatever the cause, NetDisconnected comes first, with the cause as number and as name.
        var expected = new List<string> { "NetDisconnected:" + (int)cause + " " + cause };
        expected.AddRange(outcome switch
        {
            "box" => ["OpenDialog:Server is full!"],
            "sign-in" => ["DisconnectNet", "SwitchState:Login"],
            _ => ["Reconnecting"],
        });
        Assert.Equal(expected, world.Seen);
        // Handling the disconnect only posts Reconnecting; the state itself has not changed when
        // the call returns.
        Assert.False(world.Net.GetNetInfo().IsReconnecting());
    }

    [Fact]
    public void Both_buttons_of_the_server_full_box_go_to_sign_in_and_nothing_else_changes()
    {
        using var world = new NetSpine();
        world.Record(MsgType.OpenDialog);
        world.Record(MsgType.SwitchState, p => ((GameState)p.mIntParam1).ToString());
        var info = world.Net.GetNetInfo();
        info.mReconnecting = true; // a reconnection that was under way keeps its state

        world.Connection.OnDisconnected(DisconnectCause.MaxConcurrentUsersReached);
        // Thirty steps without a button press show that the box does not lead to sign-in by
        // itself.
        world.Spine.Host.Step(30);

        Assert.True(info.IsReconnecting());
        var (text, ok, cancel) = Assert.Single(world.Boxes);
        Assert.Equal("Server is full!", text);
        Assert.DoesNotContain("SwitchState:Login", world.Seen);
        ok!();
        cancel!();
        // Both callbacks were called on the same box, so one switch request from each makes two.
        Assert.Equal(2, world.Seen.Count(s => s == "SwitchState:Login"));
    }
}
