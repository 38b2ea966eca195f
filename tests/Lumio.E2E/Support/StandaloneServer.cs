using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using System.Text.RegularExpressions;
using Auth;
using Lumio.Backend.Client;
using Lumio.Backend.Contracts;

namespace Lumio.E2E.Support;

/// <summary>
/// The standalone server (lumio-server, copied beside the tests) on free loopback ports with its own data folder,
/// for apps that must meet: each app is pointed at it through LUMIO_SERVER_URL.
/// </summary>
public sealed partial class StandaloneServer : IDisposable
{
    public const string SERVER_URL_VARIABLE = "LUMIO_SERVER_URL";
    private const string TITLE_ID = "lumio";
    private const string DEVICE_AUTH = "Auth.AuthDeviceID";

    private readonly TempFolder mData;
    private readonly AppRunner mProcess;

    private StandaloneServer(AppRunner process, Uri address, TempFolder data)
    {
        mProcess = process;
        Address = address;
        mData = data;
    }

    public Uri Address { get; }

    public string Output => mProcess.Output;

    /// <summary>
    /// Starts the server. Only the embedded server names its room server in the title data by itself, so the room
    /// server gets free ports chosen here and the content it imports names them.
    /// </summary>
    public static StandaloneServer Start()
    {
        var data = new TempFolder();
        var (udp, tcp) = (FreePort(SocketType.Dgram, ProtocolType.Udp), FreePort(SocketType.Stream, ProtocolType.Tcp));
        var content = Path.Combine(data.Path, "content.json");
        File.WriteAllText(content, ContentNaming(udp, tcp));
        var assembly = Path.Combine(AppContext.BaseDirectory, "lumio-server.dll");
        var process = AppRunner.Start(["--port", "0", "--udp-port", Text(udp), "--tcp-port", Text(tcp), "--data", data.Path, "--content", content],
            null, data.Path, null, assembly);
        if (!process.WaitForOutput("Application started", TimeSpan.FromSeconds(60)) || Listening().Match(process.Output) is not { Success: true } match)
        {
            var output = process.Output;
            process.Dispose();
            data.Dispose();
            throw new InvalidOperationException("the standalone server did not start:\n" + output);
        }
        return new StandaloneServer(process, new Uri(match.Groups[1].Value + "/"), data);
    }

    /// <summary>The environment that points an app at this server.</summary>
    public IReadOnlyDictionary<string, string> Environment() => new Dictionary<string, string> { [SERVER_URL_VARIABLE] = Address.ToString() };

    /// <summary>
    /// Makes the account that a client signing in with <paramref name="deviceId"/> will find, with its display name and
    /// portrait set, so the apps' screens show names the test knows.
    /// </summary>
    public void PrepareDeviceAccount(string deviceId, string displayName, string portrait)
    {
        var salt = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Configs", "BackendConfig.json"));
        var key = CustomIdHash.Salt(SaltText().Match(salt).Groups[1].Value);
        var client = new BackendClient(Address);
        client.LoginWithCustomIdAsync(new LoginRequest
        {
            TitleId = TITLE_ID,
            CustomId = AuthMgr.AuthID2CustomID(DEVICE_AUTH, deviceId, key),
            CreateAccount = true,
        }).GetAwaiter().GetResult();
        client.UpdateDisplayNameAsync(displayName).GetAwaiter().GetResult();
        client.UpdateAvatarUrlAsync(portrait).GetAwaiter().GetResult();
    }

    private static string Text(int port) => port.ToString(CultureInfo.InvariantCulture);

    private static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, type, protocol);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>The shipped content with the room server's ports in its title data.</summary>
    private static string ContentNaming(int udp, int tcp)
    {
        using var stream = Assembly.Load("Lumio.Backend").GetManifestResourceStream("Lumio.Backend.Content.default-content.json")
            ?? throw new InvalidOperationException("the back-end has no shipped content");
        var text = new StreamReader(stream).ReadToEnd();
        text = PortValue("MasterServerPortUDP").Replace(text, "${1}" + Text(udp) + "\"");
        return PortValue("MasterServerPortTCP").Replace(text, "${1}" + Text(tcp) + "\"");
    }

    private static Regex PortValue(string key) => new("(\"" + key + "\"\\s*:\\s*\")\\d+\"");

    public void Dispose()
    {
        mProcess.Dispose();
        mData.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex("\"mCustomIdSaltText\"\\s*:\\s*\"([^\"]*)\"")]
    private static partial Regex SaltText();
}
