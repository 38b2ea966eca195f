/*
 * Checks EmbeddedBackend, which supplies BackendService with a local back-end and room server when
 * no server address is configured. Use clears the address, points the data at a temporary folder
 * and registers the endpoint, after which a normal sign-in through AccountWorld triggers the
 * start. The endpoint is process-wide state, so Dispose unregisters it before the world and the
 * folder go away.
 */
using System.Net;
using System.Net.Sockets;
using Auth;
using Lumio.App.Backend;
using Lumio.Backend.Hosting;
using Msg;
using Platform.Backend;
using TitleData;

namespace Lumio.Client.Tests.Account;

/// <summary>The app's endpoint without a server address: the back-end and the room server started here, or reused.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    private readonly string mData = Directory.CreateTempSubdirectory("lumio-embedded-").FullName;
    /// <summary>
    /// The world brings its own back-end, but once Use has cleared the address, requests go to the
    /// embedded one.
    /// </summary>
    private readonly AccountWorld mWorld = new();

    private EmbeddedBackend Use(EmbeddedPorts ports)
    {
        var embedded = new EmbeddedBackend(ports);
        var config = BackendService.Config;
        config.mServerUrl = "";
        config.mEmbeddedDataFolder = mData;
        BackendService.Configure(config);
        BackendService.UseEndpoint(embedded);
        return embedded;
    }

    [Fact]
    public void The_first_request_starts_both_servers_and_the_title_data_names_the_ports_they_bound()
    {
        // Port 0 lets the system choose free ports, so the test can learn the real ones only from
        // the title data.
        var embedded = Use(new EmbeddedPorts(0, 0, 0));
        int udp, tcp;
        try
        {
            mWorld.SignIn();
            Assert.Equal(16, LuTools.GetMyGuid().Length);
            Assert.True(File.Exists(Path.Combine(mData, "lumio.db")));

            var titles = TitleDataMgr.Inst()!;
            mWorld.WaitFor(() => titles.GetTitleDataAsInt("MasterServerPortTCP") != 0);
            udp = titles.GetTitleDataAsInt("MasterServerPortUDP");
            tcp = titles.GetTitleDataAsInt("MasterServerPortTCP");
            Assert.Equal("127.0.0.1", titles.GetTitleDataAsString("MasterServerIP"));
            Assert.NotEqual(47801, udp);
            Assert.True(Accepts(tcp), "the room server does not listen where the title data says");
            // Binding the same UDP port has to fail, which shows that the room server holds it.
            // UDP has no connection to try, unlike the TCP check above.
            Assert.Throws<SocketException>(() => new UdpClient(new IPEndPoint(IPAddress.Loopback, udp)).Dispose());
        }
        finally
        {
            // Stops the servers even after a failed assert, so that they no longer use the data
            // folder when Dispose deletes it.
            AccountWorld.Wait(embedded.DisposeAsync().AsTask());
        }
        Assert.False(Accepts(tcp), "stopping the app's servers left the room server running");
    }

    [Fact]
    public void When_the_reused_local_server_goes_away_the_client_starts_its_own()
    {
        // Plays another client's server on the same data folder. Its port is passed as the HTTP
        // port below, so the embedded back-end finds it and reuses it.
        var other = AccountWorld.Run(BackendHost.StartAsync(TestService.Options(mData)));
        var embedded = Use(new EmbeddedPorts(other.BaseAddress.Port, 0, 0));
        try
        {
            mWorld.SignIn();
            var guid = LuTools.GetMyGuid();
            AccountWorld.Wait(other.DisposeAsync().AsTask()); // the client that ran it quit
            mWorld.Host.ExpectLog("ConnectionFailed");
            mWorld.Record(MsgType.ClearLoading);
            // This login still goes to the stopped server and fails. The failure clears the
            // loading display, and that message is the sign to go on.
            mWorld.Post(MsgType.Login, number: (int)LuAuthType.DeviceID);
            mWorld.WaitFor(() => mWorld.Seen.Count > 0);

            // The next attempt starts a server of its own. It reads the same folder, so the device
            // gets the same account id.
            mWorld.SignIn();

            Assert.Equal(guid, LuTools.GetMyGuid());
        }
        finally
        {
            // Repeats the stop from the test body, in case an assert failed before it was reached.
            AccountWorld.Wait(other.DisposeAsync().AsTask());
            AccountWorld.Wait(embedded.DisposeAsync().AsTask());
        }
    }

    [Fact]
    public void A_configured_server_address_starts_nothing()
    {
        var embedded = new EmbeddedBackend(new EmbeddedPorts(0, 0, 0));
        // With an address configured, resolving just returns it as a Uri.
        var address = AccountWorld.Run(embedded.ResolveAsync(new BackendConfig { mServerUrl = "http://192.0.2.1:47800" }, CancellationToken.None));

        Assert.Equal(new Uri("http://192.0.2.1:47800/"), address);
        AccountWorld.Wait(embedded.DisposeAsync().AsTask());
        Assert.Empty(Directory.EnumerateFileSystemEntries(mData));
    }

    [Theory]
    [InlineData("0,0,0", 0, 0, 0)]
    [InlineData(" 48000, 48001 ,48002", 48000, 48001, 48002)]
    public void The_ports_variable_names_http_udp_and_tcp(string text, int http, int udp, int tcp) =>
        Assert.Equal(new EmbeddedPorts(http, udp, tcp), EmbeddedPorts.Parse(text));

    /// <summary>
    /// Covers too few and too many parts, text that is no number, and values below 0 or above the
    /// highest port, 65535.
    /// </summary>
    [Theory]
    [InlineData("48000,48001")]
    [InlineData("48000,48001,48002,48003")]
    [InlineData("a,b,c")]
    [InlineData("-1,0,0")]
    [InlineData("70000,0,0")]
    public void A_bad_ports_variable_is_refused_with_its_name(string text) =>
        Assert.Contains(EmbeddedPorts.VARIABLE, Assert.Throws<ArgumentException>(() => EmbeddedPorts.Parse(text)).Message);

    /// <summary>
    /// A refused connection surfaces as a SocketException, which here means that nobody is
    /// listening.
    /// </summary>
    private static bool Accepts(int port)
    {
        using var tcp = new TcpClient();
        try
        {
            tcp.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        BackendService.UseEndpoint(null);
        mWorld.Dispose();
        Directory.Delete(mData, recursive: true);
    }
}
