/*
 * Follows a connection attempt from the title data to the settings of the room client, and the way
 * back when the attempt fails. SetTitleData lets the version gate pass, which starts the
 * connection; the settings, the review flag and the "Connect" analytics event are then compared
 * with one row of the table. The failure test posts MinVersionPassed itself and waits until the
 * client is on the sign-in screen again.
 */
using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;
using Msg;

namespace Lumio.Client.Tests.Net;

public class NetConnectTests
{
    /// <summary>
    /// Replaced by LuTools.GetVersion() inside the test, so a row can match the running version
    /// exactly or miss it by a suffix.
    /// </summary>
    private const string VERSION = "{version}";

    public static TheoryData<string, int, TransportProtocol, bool, string, int> Settings => new()
    {
        // title data as key=value;...  → time-out, protocol, review version, server, port
        { "", 1000, TransportProtocol.Udp, false, "", 0 },
        { "NetClientTimeout=0;MasterServerIP=127.0.0.5;MasterServerPortUDP=5001;MasterServerPortTCP=5002", 1000, TransportProtocol.Udp, false, "127.0.0.5", 5001 },
        { "NetClientTimeout=abc;ConnectionProtocol=0;MasterServerIP=127.0.0.5;MasterServerPortUDP=5001;MasterServerPortTCP=5002", 1000, TransportProtocol.Udp, false, "127.0.0.5", 5001 },
        { "NetClientTimeout=2500;ConnectionProtocol=1;MasterServerIP=127.0.0.5;MasterServerPortUDP=5001;MasterServerPortTCP=5002", 2500, TransportProtocol.Tcp, false, "127.0.0.5", 5002 },
        { "ConnectionProtocol=4;MasterServerPortUDP=5001;MasterServerPortTCP=5002", 1000, TransportProtocol.WebSocket, false, "", 5002 },
        { "ReviewVer=" + VERSION + ";MasterServerIP=127.0.0.5;MasterServerPortUDP=5001", 1000, TransportProtocol.Udp, true, "", 0 },
        { "ReviewVer=" + VERSION + ".1;MasterServerIP=127.0.0.5;MasterServerPortUDP=5001", 1000, TransportProtocol.Udp, false, "127.0.0.5", 5001 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Connect_takes_its_settings_from_the_title_data_and_reports_them(string titleData, int timeout, TransportProtocol protocol,
        bool review, string server, int port)
    {
        using var world = new NetSpine();
        world.Record(MsgType.RegistLoading, p => p.mStringParam1);
        // Dropping empty entries turns "" into an empty table. Otherwise it would become a pair
        // without a value, and kv[1] would throw.
        world.SetTitleData([.. titleData.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('='))
            .Select(kv => (kv[0], kv[1].Replace(VERSION, LuTools.GetVersion(), StringComparison.Ordinal)))]);
        // on the sign-in screen the new table passes the version gate, which starts the connection

        Assert.Contains("RegistLoading:JoinLobby", world.Seen);
        var settings = world.Net.GetRoomClient().Settings;
        Assert.Equal(timeout, settings.DisconnectTimeoutMs);
        Assert.Equal(protocol, settings.Protocol);
        Assert.Equal(review, world.Connection.mIsReviewVer);
        Assert.Equal(review, settings.UseNameServer);
        Assert.Equal(server, settings.Server);
        Assert.Equal(port, settings.Port);
        var config = world.Net.GetNetConfig()!;
        // A review build talks to the cloud service under the identifiers of the configuration,
        // any other build to the given server under ApplicationIds.
        Assert.Equal(review ? config.mCloudAppIdRealtime : ApplicationIds.Realtime, settings.AppIdRealtime);
        Assert.Equal(review ? config.mCloudAppIdChat : ApplicationIds.Chat, settings.AppIdChat);
        Assert.Equal(review ? config.mCloudAppIdVoice : ApplicationIds.Voice, settings.AppIdVoice);

        var (name, parameters) = Assert.Single(world.Analytics.Events, e => e.Name == "Connect");
        // The event carries everything as text, with numbers in the invariant culture.
        // Dictionaries are compared by content, so the order of the entries does not matter.
        Assert.Equal(new Dictionary<string, string>
        {
            ["Guid"] = "me",
            ["DisconnectTimeout"] = timeout.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["IsReviewVer"] = review ? "True" : "False",
            ["UseNameServer"] = review ? "True" : "False",
            ["Server"] = server,
            ["Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
        }, parameters);
    }

    [Fact]
    public void The_cloud_identifiers_of_the_shipped_configuration_have_the_service_form()
    {
        using var world = new NetSpine();
        var config = world.Net.GetNetConfig()!;
        foreach (var id in new[] { config.mCloudAppIdRealtime, config.mCloudAppIdChat, config.mCloudAppIdVoice })
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
    }

    [Fact]
    public void A_failed_room_token_goes_back_to_sign_in_with_the_back_end_error()
    {
        using var world = new NetSpine();
        world.Spine.Host.ExpectLog("Cannot reach the server");
        world.Record(MsgType.DisconnectNet);
        world.Record(MsgType.UnRegistLoading, p => p.mStringParam1);
        world.Record(MsgType.ClearLoading);
        world.Post(MsgType.MinVersionPassed);

        world.WaitFor(() => world.Seen.Contains("DisconnectNet"), "the way back to sign-in");
        // A state switch takes several steps, so the state is trusted only when no switch is under
        // way.
        world.WaitFor(() => !LuTools.IsSwitchingState() && LuTools.GetGameState() == GameState.Login, "the sign-in state");
        Assert.Contains("ClearLoading", world.Seen);
        Assert.False(world.Net.IsConnectFinished());
    }
}
