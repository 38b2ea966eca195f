using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using System.Threading.Channels;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// One TCP connection carrying frames: 4-byte little-endian length, channel byte, message. Empty heartbeat frames
/// keep an idle link alive; silence beyond the time-out closes it. Outgoing frames wait in a bounded queue: when it
/// is full latest-only frames are dropped and a reliable one closes the link, since the peer no longer keeps up.
/// </summary>
internal sealed class TcpLink
{
    private const byte HeartbeatChannel = 255;
    private const int HeaderSize = 5;
    private const int QueueCapacity = 2048;

    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly Channel<byte[]> _outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueueCapacity) { SingleReader = true });
    private readonly int _timeoutMs;
    private readonly Action<TcpLink, ReadOnlySpan<byte>, DeliveryChannel> _onMessage;
    private readonly Action<TcpLink, TransportCloseReason> _onClosed;
    private readonly Timer _timer;
    private long _lastReceive = Stopwatch.GetTimestamp();
    private long _lastSend = Stopwatch.GetTimestamp();
    private int _closed;

    public TcpLink(Socket socket, int timeoutMs, Action<TcpLink, ReadOnlySpan<byte>, DeliveryChannel> onMessage, Action<TcpLink, TransportCloseReason> onClosed)
    {
        _socket = socket;
        _socket.NoDelay = true;
        _stream = new NetworkStream(socket, ownsSocket: true);
        _timeoutMs = timeoutMs;
        _onMessage = onMessage;
        _onClosed = onClosed;
        var period = Math.Clamp(timeoutMs / 4, 50, 1000);
        _timer = new Timer(_ => CheckIdle(), null, period, period);
    }

    private Task _reading = Task.CompletedTask;

    public void Start()
    {
        _reading = Task.Run(ReadLoopAsync);
        _ = Task.Run(WriteLoopAsync);
    }

    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel)
    {
        if (Volatile.Read(ref _closed) != 0)
            return;
        // Latest-only frames may fill only half the queue, so that a peer slowed by them still has room for reliable ones.
        if (channel != DeliveryChannel.Reliable && _outgoing.Reader.Count >= QueueCapacity / 2)
            return;
        if (!_outgoing.Writer.TryWrite(Frame(message, (byte)channel)) && channel == DeliveryChannel.Reliable)
            Abort(TransportCloseReason.Oversized);
    }

    /// <summary>Sends the final message, if any, after what is queued, then closes.</summary>
    public void Close(ReadOnlySpan<byte> finalMessage)
    {
        if (!finalMessage.IsEmpty)
            _outgoing.Writer.TryWrite(Frame(finalMessage, (byte)DeliveryChannel.Reliable));
        _outgoing.Writer.TryComplete();
    }

    public void Abort(TransportCloseReason reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _timer.Dispose();
        _outgoing.Writer.TryComplete();
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        _stream.Dispose();
        _onClosed(this, reason);
    }

    private static byte[] Frame(ReadOnlySpan<byte> message, byte channel)
    {
        var frame = new byte[HeaderSize + message.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length + 1);
        frame[4] = channel;
        message.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }

    private void CheckIdle()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastReceive), now).TotalMilliseconds > _timeoutMs)
        {
            Abort(TransportCloseReason.Timeout);
            return;
        }
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSend), now).TotalMilliseconds > _timeoutMs / 4.0)
            _outgoing.Writer.TryWrite(Frame([], HeartbeatChannel));
    }

    private async Task ReadLoopAsync()
    {
        var header = new byte[HeaderSize];
        var body = new byte[WireLimits.MaxMessage];
        var reason = TransportCloseReason.ClosedByRemote;
        try
        {
            while (true)
            {
                await _stream.ReadExactlyAsync(header).ConfigureAwait(false);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header) - 1;
                if (length < 0 || length > WireLimits.MaxMessage)
                {
                    reason = TransportCloseReason.Oversized;
                    break;
                }
                await _stream.ReadExactlyAsync(body.AsMemory(0, length)).ConfigureAwait(false);
                Volatile.Write(ref _lastReceive, Stopwatch.GetTimestamp());
                var channel = header[4];
                if (channel == HeartbeatChannel)
                    continue;
                if (channel > (byte)DeliveryChannel.Voice)
                {
                    reason = TransportCloseReason.Oversized;
                    break;
                }
                _onMessage(this, body.AsSpan(0, length), (DeliveryChannel)channel);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
        }
        Abort(reason);
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            await foreach (var frame in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await _stream.WriteAsync(frame).ConfigureAwait(false);
                Volatile.Write(ref _lastSend, Stopwatch.GetTimestamp());
            }
            _socket.Shutdown(SocketShutdown.Send);
            // Keep reading until the peer closes too (or a while passes): closing with its data unread would reset
            // the connection, and a reset can discard the final message before the peer has read it.
            await Task.WhenAny(_reading, Task.Delay(2000)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
        }
        Abort(TransportCloseReason.ClosedLocally);
    }
}
