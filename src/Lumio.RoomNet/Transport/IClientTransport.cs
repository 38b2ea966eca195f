using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// A client's connection to one server. Events are queued by the network thread and taken by the owner's thread
/// with <see cref="TryReceive"/>, so callbacks never run elsewhere.
/// </summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port, int disconnectTimeoutMs);

    /// <summary>Queues a message; a latest-only message longer than one datagram goes reliably instead.</summary>
    void Send(ReadOnlySpan<byte> message, DeliveryChannel channel);

    /// <summary>Closes at once without waiting for queued data.</summary>
    void Close();

    bool TryReceive(out TransportEvent transportEvent);

    bool IsConnected { get; }
}
