/*
 * Relays traffic between test clients and one server port, with a separate path for each
 * transport. For UDP, one loop receives from the clients and gives each client endpoint its own
 * upstream socket, whose loop brings the replies back; both directions send through Later, which
 * decides on loss and delay. For TCP, an accepted client is paired with a new server connection
 * and two pumps copy between them, each with a queue and a writer. The paths share the seeded
 * random source, the Blackhole switch and the stop token. Clients must connect to Port, which is
 * known once the constructor returns.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Lumio.RoomNet.Transport;

namespace Lumio.RoomNet.Tests.Faults;

/// <summary>
/// Sits between clients and the server on loopback and spoils the way both ways: each UDP datagram is lost with the
/// given chance and otherwise held back by a random delay (so datagrams also overtake each other); TCP data is held
/// back by a random delay that keeps the stream's order, since TCP repairs losses itself. Tests run the real
/// transports through it. <see cref="Blackhole"/> drops everything, to play a dead link.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    private readonly double _loss;
    private readonly int _maxDelayMs;
    /// <summary>
    /// Used from several tasks, so draws are made under a lock on this object. The seed repeats the
    /// sequence of draws, but scheduling decides which packet gets which draw.
    /// </summary>
    private readonly Random _random;
    private readonly IPEndPoint _target;
    private readonly CancellationTokenSource _stop = new();
    private readonly Socket? _udp;
    private readonly TcpListener? _tcp;
    /// <summary>
    /// UDP only: client endpoint to the socket that speaks to the server on its behalf.
    /// </summary>
    private readonly ConcurrentDictionary<EndPoint, Socket> _upstreams = new();
    /// <summary>
    /// Both ends of the TCP pairs, kept for Dispose and guarded by a lock on the list.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    public FaultProxy(TransportProtocol protocol, int targetPort, double loss, int maxDelayMs, int seed)
    {
        _loss = loss;
        _maxDelayMs = maxDelayMs;
        _random = new Random(seed);
        _target = new IPEndPoint(IPAddress.Loopback, targetPort);
        if (protocol == TransportProtocol.Udp)
        {
            _udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            // Port 0 lets the system choose, so Port can be read only after the bind.
            _udp.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            Port = ((IPEndPoint)_udp.LocalEndPoint!).Port;
            _ = Task.Run(UdpFromClientsAsync);
        }
        else
        {
            _tcp = new TcpListener(IPAddress.Loopback, 0);
            _tcp.Start();
            Port = ((IPEndPoint)_tcp.LocalEndpoint).Port;
            _ = Task.Run(TcpAcceptAsync);
        }
    }

    public int Port { get; }

    public volatile bool Blackhole;

    private int NextDelay()
    {
        // The upper bound of Next is exclusive, hence the plus one: a maximum of 100 gives 0 to
        // 100, and 0 gives no delay.
        lock (_random)
            return _random.Next(0, _maxDelayMs + 1);
    }

    private bool Lost()
    {
        // NextDouble stays below 1, so a loss of 0 drops nothing and a loss of 1 drops everything.
        lock (_random)
            return _random.NextDouble() < _loss;
    }

    private async Task UdpFromClientsAsync()
    {
        var buffer = new byte[2048];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            SocketReceiveFromResult got;
            try
            {
                got = await _udp!.ReceiveFromAsync(buffer, SocketFlags.None, any, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                // A UDP receive can fail because an earlier datagram met a closed port. That must
                // not end the relay, so the loop stops on cancellation alone.
                continue;
            }
            var client = got.RemoteEndPoint;
            // A socket per client gives each its own source port, so the server can tell clients
            // apart and replies find their way back. This loop is the sole one adding entries, so
            // the factory runs once per client.
            var upstream = _upstreams.GetOrAdd(client, c =>
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Connect(_target);
                _ = Task.Run(() => UdpFromServerAsync(s, c));
                return s;
            });
            // Copied because the next receive overwrites the buffer while this datagram is still
            // waiting.
            var data = buffer.AsSpan(0, got.ReceivedBytes).ToArray();
            Later(() => upstream.Send(data));
        }
    }

    private async Task UdpFromServerAsync(Socket upstream, EndPoint client)
    {
        var buffer = new byte[2048];
        while (!_stop.IsCancellationRequested)
        {
            int count;
            try
            {
                count = await upstream.ReceiveAsync(buffer, SocketFlags.None, _stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                if (_stop.IsCancellationRequested)
                    return;
                continue;
            }
            var data = buffer.AsSpan(0, count).ToArray();
            Later(() => _udp!.SendTo(data, client));
        }
    }

    private void Later(Action send)
    {
        // Blackhole is tested here and again after the delay, so datagrams already on their way
        // are dropped too.
        if (Blackhole || Lost())
            return;
        // Not awaited, so delays run side by side: a datagram held for 80 ms is overtaken by one
        // sent 10 ms later and held for 20. Cancelling the token ends the delay without a send.
        _ = Task.Delay(NextDelay(), _stop.Token).ContinueWith(t =>
        {
            if (t.IsCompletedSuccessfully && !Blackhole)
            {
                try
                {
                    send();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }
            }
        }, TaskScheduler.Default);
    }

    private async Task TcpAcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _tcp!.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            var server = new TcpClient();
            await server.ConnectAsync(_target, _stop.Token).ConfigureAwait(false);
            lock (_owned)
            {
                _owned.Add(client);
                _owned.Add(server);
            }
            // One pump per direction, so a delay one way does not hold up the other.
            _ = Task.Run(() => TcpPumpAsync(client.GetStream(), server.GetStream()));
            _ = Task.Run(() => TcpPumpAsync(server.GetStream(), client.GetStream()));
        }
    }

    /// <summary>Reads chunks and writes each after its delay, never before the chunk ahead of it.</summary>
    private async Task TcpPumpAsync(NetworkStream from, NetworkStream to)
    {
        // Async, not a blocking collection: a busy test run must not starve the thread pool the servers run on.
        var queue = Channel.CreateUnbounded<(byte[] Data, long Due)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
        // Writing runs apart from reading, so chunks are stamped on arrival and their delays
        // overlap instead of adding up.
        var writer = Task.Run(async () =>
        {
            try
            {
                await foreach (var (data, due) in queue.Reader.ReadAllAsync(_stop.Token).ConfigureAwait(false))
                {
                    // Counted in Stopwatch ticks. Zero or less means the chunk is already due and
                    // goes out at once.
                    var wait = due - Stopwatch.GetTimestamp();
                    if (wait > 0)
                        await Task.Delay(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency), _stop.Token).ConfigureAwait(false);
                    if (!Blackhole)
                        await to.WriteAsync(data, _stop.Token).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
            {
            }
            // A dead link carries no close either: the far side must find out by its own time-out.
            if (!Blackhole)
                to.Close();
        });
        var buffer = new byte[16384];
        long lastDue = 0;
        try
        {
            while (true)
            {
                var count = await from.ReadAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (count == 0)
                    break;
                // The delay is converted from milliseconds to ticks, then raised to the previous
                // due time. A chunk read at 0 with delay 80 is due at 80; one read at 10 with
                // delay 20 would be due at 30 and is moved to 80, which keeps the order.
                var due = Math.Max(lastDue, Stopwatch.GetTimestamp() + NextDelay() * Stopwatch.Frequency / 1000);
                lastDue = due;
                queue.Writer.TryWrite((buffer.AsSpan(0, count).ToArray(), due));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        // Completing the queue lets the writer send what is left before it closes the far side, so
        // the end of the stream does not cut off data.
        queue.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    public void Dispose()
    {
        // Cancelling comes first: the UDP loops retry after a socket error unless the token is
        // set, so disposing the sockets earlier would leave them spinning.
        _stop.Cancel();
        _udp?.Dispose();
        _tcp?.Stop();
        foreach (var s in _upstreams.Values)
            s.Dispose();
        lock (_owned)
        {
            foreach (var o in _owned)
                o.Dispose();
        }
    }
}
