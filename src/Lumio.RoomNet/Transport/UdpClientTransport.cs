using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>Client connection over LiteNetLib.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    private readonly ConcurrentQueue<TransportEvent> _events = new();
    private readonly EventBasedNetListener _listener = new();
    private readonly NetManager _manager;
    private readonly bool _manual;
    private NetPeer? _peer;
    private volatile bool _connected;

    /// <param name="manual">
    /// No threads of its own: nothing is received or sent until the owner calls <see cref="Update"/>. A host of many
    /// clients (a load generator) drives them all from a few threads this way.
    /// </param>
    public UdpClientTransport(bool manual = false)
    {
        _manual = manual;
        _manager = new NetManager(_listener);
        _listener.PeerConnectedEvent += _ =>
        {
            _connected = true;
            _events.Enqueue(new TransportEvent(TransportEventKind.Connected));
        };
        _listener.NetworkReceiveEvent += (_, reader, channel, _) =>
        {
            var data = UdpChannels.Copy(reader);
            _events.Enqueue(new TransportEvent(TransportEventKind.Message, data, UdpChannels.FromNumber(channel)));
        };
        _listener.PeerDisconnectedEvent += (_, info) =>
        {
            _connected = false;
            byte[]? closing = info.AdditionalData is { AvailableBytes: > 0 } extra ? UdpChannels.Copy(extra) : null;
            _events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, closing, Reason: UdpChannels.Reason(info.Reason)));
        };
    }

    public bool IsConnected => _connected;

    public void Connect(string host, int port, int disconnectTimeoutMs)
    {
        UdpChannels.Configure(_manager, disconnectTimeoutMs);
        // an IPv4 server needs no IPv6 socket, whose bind to the same free port can fail beside other processes
        _manager.IPv6Enabled = !IPAddress.TryParse(host, out var literal) || literal.AddressFamily == AddressFamily.InterNetworkV6;
        if (!_manager.IsRunning && !(_manual ? _manager.StartInManualMode(0) : _manager.Start()))
        {
            _events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, Reason: TransportCloseReason.ConnectFailed));
            return;
        }
        _peer = _manager.Connect(host, port, UdpChannels.ConnectionKey);
        if (_peer is null)
            _events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, Reason: TransportCloseReason.ConnectFailed));
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        if (_peer is { } peer && _connected)
            UdpChannels.Send(peer, message, channel);
    }

    public void Close()
    {
        _connected = false;
        _peer = null;
        _manager.Stop(false);
    }

    public bool TryReceive(out TransportEvent transportEvent) => _events.TryDequeue(out transportEvent);

    /// <summary>In manual mode: receives what arrived, then sends what is queued and keeps the connection alive.</summary>
    public void Update(float elapsedMs)
    {
        if (!_manual || !_manager.IsRunning)
            return;
        _manager.PollEvents();
        _manager.ManualUpdate(elapsedMs);
    }

    public void Dispose() => Close();
}
