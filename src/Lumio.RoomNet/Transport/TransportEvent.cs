using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

public enum TransportEventKind
{
    Connected,
    Message,
    Disconnected,
}

/// <summary>Why the transport closed, as far as the transport can tell.</summary>
public enum TransportCloseReason
{
    None,
    ConnectFailed,
    Timeout,
    ClosedByRemote,
    ClosedLocally,
    Oversized,
}

/// <summary>One thing that happened on a client connection; <see cref="Data"/> is the message or the remote's closing message.</summary>
public readonly record struct TransportEvent(
    TransportEventKind Kind,
    byte[]? Data = null,
    DeliveryChannel Channel = DeliveryChannel.Reliable,
    TransportCloseReason Reason = TransportCloseReason.None);
