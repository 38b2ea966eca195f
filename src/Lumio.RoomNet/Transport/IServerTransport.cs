using System.Net;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>One client's connection as the server sees it. Safe to use from any thread.</summary>
public interface IConnection
{
    long Id { get; }

    EndPoint? RemoteEndPoint { get; }

    /// <summary>Sends now, or as soon as what is queued before it has gone.</summary>
    void Send(ReadOnlySpan<byte> message, DeliveryChannel channel);

    /// <summary>Queues a message without sending: it goes with the next <see cref="Flush"/> or <see cref="Send"/>.</summary>
    void Queue(ReadOnlySpan<byte> message, DeliveryChannel channel) => Send(message, channel);

    /// <summary>Sends what is queued, merged into as few datagrams or writes as fit.</summary>
    void Flush()
    {
    }

    /// <summary>Sends <paramref name="finalMessage"/> when possible, then closes.</summary>
    void Close(ReadOnlySpan<byte> finalMessage);
}

/// <summary>Receives what a server transport sees; called on the transport's own threads, so it must only hand work on.</summary>
public interface IServerTransportHandler
{
    /// <summary>Whether a new connection from <paramref name="remote"/> is let in at all; asked before it is set up.</summary>
    bool Admits(EndPoint? remote);

    /// <summary>A fault of the transport itself, not of a connection (the listener running out of descriptors).</summary>
    void OnTransportFault(string message);

    void OnConnected(IConnection connection);

    void OnMessage(IConnection connection, ReadOnlySpan<byte> message, DeliveryChannel channel);

    void OnDisconnected(IConnection connection, TransportCloseReason reason);
}

/// <summary>A listening endpoint of the room server.</summary>
public interface IServerTransport : IDisposable
{
    /// <summary>Starts listening; port 0 takes a free port, read back from <see cref="Port"/>.</summary>
    void Start(IPAddress address, int port, IServerTransportHandler handler);

    int Port { get; }

    void Stop();
}
