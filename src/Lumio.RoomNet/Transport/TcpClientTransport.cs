/*
 * Connects in the background and turns what happens on a TcpLink into queued events, which the
 * owner drains through TryReceive. Connect returns at once; its outcome arrives as a Connected or
 * Disconnected event, and OnMessage queues what comes in after that. Two checks filter out stale
 * work: _generation marks attempts overtaken by a later Connect or Close, and the comparison with
 * _link drops callbacks from a link that is no longer current.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>Client connection over TCP with length-prefixed frames.</summary>
public sealed class TcpClientTransport : IClientTransport
{
    private readonly ConcurrentQueue<TransportEvent> _events = new();
    private TcpLink? _link;
    private volatile bool _connected;
    private int _generation;

    public bool IsConnected => _connected;

    public void Connect(string host, int port, int disconnectTimeoutMs)
    {
        var generation = Interlocked.Increment(ref _generation);
        _ = Task.Run(async () =>
        {
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            try
            {
                // At least one second is allowed, so a timeout of 0 or 200 ms waits 1,000 ms.
                using var cts = new CancellationTokenSource(Math.Max(disconnectTimeoutMs, 1000));
                await socket.ConnectAsync(host, port, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException)
            {
                socket.Dispose();
                // An overtaken attempt ends silently, since its event would be mistaken for a
                // failure of the current one.
                if (generation == Volatile.Read(ref _generation))
                    _events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, Reason: TransportCloseReason.ConnectFailed));
                return;
            }
            if (generation != Volatile.Read(ref _generation))
            {
                socket.Dispose();
                return;
            }
            var link = new TcpLink(socket, disconnectTimeoutMs, OnMessage, OnClosed);
            // Set before Start, because OnMessage and OnClosed ignore a link that is not _link.
            _link = link;
            _connected = true;
            _events.Enqueue(new TransportEvent(TransportEventKind.Connected));
            link.Start();
        });
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        // Without a connection the message is dropped and the caller gets no error.
        if (_connected)
            _link?.Send(message, channel);
    }

    public void Close()
    {
        Interlocked.Increment(ref _generation);
        _connected = false;
        var link = _link;
        // Cleared before Abort so that a close callback from this link no longer matches; a local
        // close queues no Disconnected event itself.
        _link = null;
        link?.Abort(TransportCloseReason.ClosedLocally);
    }

    public bool TryReceive(out TransportEvent transportEvent) => _events.TryDequeue(out transportEvent);

    public void Dispose() => Close();

    private void OnMessage(TcpLink link, ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        // Copied because a span cannot be stored in the queue.
        if (link == _link)
            _events.Enqueue(new TransportEvent(TransportEventKind.Message, message.ToArray(), channel));
    }

    private void OnClosed(TcpLink link, TransportCloseReason reason)
    {
        if (link != _link)
            return;
        _connected = false;
        _link = null;
        _events.Enqueue(new TransportEvent(TransportEventKind.Disconnected, Reason: reason));
    }
}
