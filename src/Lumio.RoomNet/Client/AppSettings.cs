using Lumio.RoomNet.Protocol;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Client;

/// <summary>How a <see cref="RoomClient"/> reaches the service. The defaults reach the embedded server on loopback.</summary>
public sealed class AppSettings
{
    public string AppIdRealtime { get; set; } = ApplicationIds.Realtime;

    public string AppIdChat { get; set; } = ApplicationIds.Chat;

    public string AppIdVoice { get; set; } = ApplicationIds.Voice;

    /// <summary>Ask a name server for the master's address first; otherwise <see cref="Server"/> is the master.</summary>
    public bool UseNameServer { get; set; }

    /// <summary>Master (or name-server) address; empty in name-server mode means <see cref="NameServerHost"/>.</summary>
    public string Server { get; set; } = "127.0.0.1";

    /// <summary>0 means the default port of the protocol (47801 UDP, 47802 TCP).</summary>
    public int Port { get; set; }

    public string NameServerHost { get; set; } = "127.0.0.1";

    public TransportProtocol Protocol { get; set; } = TransportProtocol.Udp;

    /// <summary>Makes each connection's transport; null makes one of <see cref="Protocol"/> with its own network threads.</summary>
    public Func<TransportProtocol, IClientTransport?>? TransportFactory { get; set; }

    /// <summary>Silence after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>How many times a second owned objects write their streams.</summary>
    public int SerializationRate { get; set; } = 10;

    /// <summary>Change below which a vector in an on-change stream counts as unchanged (distance).</summary>
    public float PrecisionForVectorSynchronization { get; set; } = 0.000099f;

    /// <summary>The same for rotations, in degrees.</summary>
    public float PrecisionForQuaternionSynchronization { get; set; } = 1f;

    /// <summary>The same for single floats.</summary>
    public float PrecisionForFloatSynchronization { get; set; } = 0.01f;

    public const int DefaultUdpPort = 47801;
    public const int DefaultTcpPort = 47802;

    internal int PortFor(TransportProtocol protocol) =>
        Port > 0 ? Port : protocol == TransportProtocol.Udp ? DefaultUdpPort : DefaultTcpPort;

    internal string AppIdFor(AppRole role) => role switch
    {
        AppRole.Voice => AppIdVoice,
        AppRole.Chat => AppIdChat,
        _ => AppIdRealtime,
    };
}

/// <summary>Who connects: the back-end's user identifier and the room token it signed.</summary>
public sealed class AuthenticationValues(string userId, string token)
{
    public string UserId { get; } = userId;

    public string Token { get; } = token;
}
