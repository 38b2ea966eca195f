/*
 * Listens on a TCP port and turns each client the handler admits into a link with a connection
 * object, through which the handler answers. Start opens the listener and leaves a background loop
 * accepting sockets; Accept wires the link's callbacks to the handler, which then run on the
 * link's threads or on whichever thread aborts it. The set of links is shared between the accept
 * loop, those callbacks and Stop, so it is touched only under its own lock.
 */
using System.Net;
using System.Net.Sockets;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>The room server's TCP endpoint: one <see cref="TcpLink"/> per accepted client.</summary>
public sealed class TcpServerTransport(int disconnectTimeoutMs) : IServerTransport
{
    private TcpListener? _listener;
    private CancellationTokenSource? _stop;
    private readonly HashSet<TcpLink> _links = [];

    /// <summary>
    /// Zero before Start and after Stop; when Start was given port 0, this is the port the system
    /// picked.
    /// </summary>
    public int Port => (_listener?.LocalEndpoint as IPEndPoint)?.Port ?? 0;

    public void Start(IPAddress address, int port, IServerTransportHandler handler)
    {
        var listener = new TcpListener(address, port);
        try
        {
            listener.Start(512);
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException($"TCP port {port} is not available", e);
        }
        _listener = listener;
        _stop = new CancellationTokenSource();
        var token = _stop.Token;
        _ = Task.Run(() => AcceptLoopAsync(listener, handler, token), token);
    }

    /// <summary>
    /// Accepts until stopped. A failing accept (out of file descriptors, a connection reset while queued) does not end
    /// the loop: it backs off, up to a second, and goes on, reporting the first failure of each run of them.
    /// </summary>
    private async Task AcceptLoopAsync(TcpListener listener, IServerTransportHandler handler, CancellationToken token)
    {
        var backoffMs = 0;
        while (!token.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // Once the token is cancelled the first filter takes any exception, a
                // SocketException too, so stopping is not reported as a fault.
                socket = await listener.AcceptSocketAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException || token.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                if (backoffMs == 0)
                    handler.OnTransportFault($"TCP accept failed ({e.SocketErrorCode}: {e.Message}); backing off and accepting on");
                // Runs 10, 20, 40 and so on to 640, then stays at 1000; the next successful accept
                // sets it back to 0, which also re-arms the report.
                backoffMs = Math.Clamp(backoffMs * 2, 10, 1000);
                try
                {
                    await Task.Delay(backoffMs, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            backoffMs = 0;
            if (handler.Admits(socket.RemoteEndPoint))
                Accept(socket, handler);
            else
                socket.Dispose();
        }
    }

    private void Accept(Socket socket, IServerTransportHandler handler)
    {
        var connection = new Connection(ConnectionIds.Next(), socket.RemoteEndPoint);
        // The message span lies in the link's read buffer, which is reused after the callback, so
        // a handler that keeps it must copy it.
        var link = new TcpLink(socket, disconnectTimeoutMs,
            (_, message, channel) => handler.OnMessage(connection, message, channel),
            (l, reason) =>
            {
                lock (_links)
                    _links.Remove(l);
                handler.OnDisconnected(connection, reason);
            });
        // Set before OnConnected so that the handler can already send from there; reading starts
        // only after it returns, so no message precedes it.
        connection.Link = link;
        lock (_links)
            _links.Add(link);
        handler.OnConnected(connection);
        link.Start();
    }

    public void Stop()
    {
        _stop?.Cancel();
        _listener?.Stop();
        _listener = null;
        TcpLink[] links;
        // Abort calls back synchronously and removes the link from the set, which would break a
        // loop over the set itself.
        lock (_links)
            links = [.. _links];
        foreach (var link in links)
            link.Abort(TransportCloseReason.ClosedLocally);
    }

    public void Dispose() => Stop();

    private sealed class Connection(long id, EndPoint? remote) : IConnection
    {
        public TcpLink? Link;

        public long Id { get; } = id;

        public EndPoint? RemoteEndPoint { get; } = remote;

        public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel) => Link?.Send(message, channel);

        public void Queue(ReadOnlySpan<byte> message, DeliveryChannel channel) => Link?.Send(message, channel, flush: false);

        public void Flush() => Link?.Flush();

        public void Close(ReadOnlySpan<byte> finalMessage) => Link?.Close(finalMessage);
    }
}
