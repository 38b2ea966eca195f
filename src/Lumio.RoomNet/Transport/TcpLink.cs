using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// One TCP connection carrying frames: 4-byte little-endian length, channel byte, message. Empty heartbeat frames
/// keep an idle link alive; silence beyond the time-out closes it. Outgoing frames are copied into one buffer that
/// goes in one write for everything queued since the last one. The write is made at once on the thread that
/// flushes, without a hand-over to another thread; only what the kernel cannot take at once goes on asynchronously,
/// and frames queued meanwhile follow it. The queue is bounded in frames: when it is full latest-only frames are
/// dropped and a reliable one closes the link, since the peer no longer keeps up. Incoming bytes are read in large
/// pieces and split into frames, not read frame by frame.
/// </summary>
internal sealed class TcpLink
{
    private const byte HeartbeatChannel = 255;
    private const int HeaderSize = 5;
    private const int QueueCapacity = 2048;
    private const int ReadBufferSize = HeaderSize + WireLimits.MaxMessage + 16 * 1024;
    // A buffer grown past this by a burst is not kept for the next one.
    private const int KeptBufferSize = 256 * 1024;

    private readonly Socket _socket;
    private readonly int _timeoutMs;
    private readonly Action<TcpLink, ReadOnlySpan<byte>, DeliveryChannel> _onMessage;
    private readonly Action<TcpLink, TransportCloseReason> _onClosed;
    private readonly Timer _timer;
    private readonly Lock _lock = new();
    private byte[] _pending = new byte[4096];
    private byte[] _spare = new byte[4096];
    private int _pendingLength;
    private int _pendingFrames;
    // One writer at a time: a flushing thread's direct write, or the asynchronous rest of one.
    private bool _writing;
    private bool _completing;
    private bool _finishing;
    private long _lastReceive = Stopwatch.GetTimestamp();
    private long _lastSend = Stopwatch.GetTimestamp();
    private int _closed;
    private Task _reading = Task.CompletedTask;

    public TcpLink(Socket socket, int timeoutMs, Action<TcpLink, ReadOnlySpan<byte>, DeliveryChannel> onMessage, Action<TcpLink, TransportCloseReason> onClosed)
    {
        _socket = socket;
        _socket.NoDelay = true;
        // A direct write must never block the flushing thread (a room's loop) on a slow peer.
        _socket.Blocking = false;
        _timeoutMs = timeoutMs;
        _onMessage = onMessage;
        _onClosed = onClosed;
        var period = Math.Clamp(timeoutMs / 4, 50, 1000);
        _timer = new Timer(_ => CheckIdle(), null, period, period);
    }

    public void Start() => _reading = Task.Run(ReadLoopAsync);

    /// <param name="flush">False to leave the frame for the next <see cref="Flush"/>, so that a run of frames goes in one write.</param>
    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel, bool flush = true)
    {
        if (Volatile.Read(ref _closed) != 0)
            return;
        // Latest-only frames may fill only half the queue, so that a peer slowed by them still has room for reliable ones.
        if (!Enqueue(message, (byte)channel, channel == DeliveryChannel.Reliable ? QueueCapacity : QueueCapacity / 2))
        {
            if (channel == DeliveryChannel.Reliable)
                Abort(TransportCloseReason.Oversized);
            return;
        }
        if (flush)
            Pump();
    }

    /// <summary>Writes what is queued.</summary>
    public void Flush() => Pump();

    /// <summary>Sends the final message, if any, after what is queued, then closes.</summary>
    public void Close(ReadOnlySpan<byte> finalMessage)
    {
        if (!finalMessage.IsEmpty)
            Enqueue(finalMessage, (byte)DeliveryChannel.Reliable, int.MaxValue);
        lock (_lock)
            _completing = true;
        Pump();
    }

    public void Abort(TransportCloseReason reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _timer.Dispose();
        lock (_lock)
            _completing = true;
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
        _socket.Dispose();
        _onClosed(this, reason);
    }

    /// <summary>Appends one frame unless <paramref name="limit"/> frames already wait or the link is closing.</summary>
    private bool Enqueue(ReadOnlySpan<byte> message, byte channel, int limit)
    {
        lock (_lock)
        {
            if (_completing || _pendingFrames >= limit)
                return false;
            var size = HeaderSize + message.Length;
            if (_pendingLength + size > _pending.Length)
                Array.Resize(ref _pending, Math.Max(_pending.Length * 2, _pendingLength + size));
            var frame = _pending.AsSpan(_pendingLength, size);
            BinaryPrimitives.WriteInt32LittleEndian(frame, message.Length + 1);
            frame[4] = channel;
            message.CopyTo(frame[HeaderSize..]);
            _pendingLength += size;
            _pendingFrames++;
            return true;
        }
    }

    /// <summary>Becomes the writer unless a write is under way; that one takes what is queued when it is done.</summary>
    private void Pump()
    {
        lock (_lock)
        {
            if (_writing)
                return;
            _writing = true;
        }
        WriteQueued();
    }

    /// <summary>
    /// As the writer: writes until nothing is queued, then stops being the writer, and once the link is completing
    /// and drained, finishes it. A write the kernel takes only in part goes on in <see cref="WriteRestAsync"/>.
    /// </summary>
    private void WriteQueued()
    {
        while (true)
        {
            byte[] batch;
            int length;
            var finish = false;
            lock (_lock)
            {
                length = _pendingLength;
                if (length == 0)
                {
                    _writing = false;
                    finish = _completing && !_finishing;
                    _finishing |= finish;
                }
                batch = _pending;
                if (length > 0)
                {
                    _pending = _spare;
                    _spare = batch;
                    _pendingLength = 0;
                    _pendingFrames = 0;
                }
            }
            if (length == 0)
            {
                if (finish)
                    _ = FinishAsync();
                return;
            }
            int sent;
            SocketError error;
            try
            {
                sent = _socket.Send(batch.AsSpan(0, length), SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            if (error is not (SocketError.Success or SocketError.WouldBlock))
            {
                Abort(TransportCloseReason.ClosedByRemote);
                return;
            }
            if (sent < length)
            {
                _ = WriteRestAsync(batch, sent, length);
                return;
            }
            Written(batch);
        }
    }

    private async Task WriteRestAsync(byte[] batch, int offset, int length)
    {
        try
        {
            while (offset < length)
                offset += await _socket.SendAsync(batch.AsMemory(offset, length - offset), SocketFlags.None).ConfigureAwait(false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Abort(TransportCloseReason.ClosedByRemote);
            return;
        }
        Written(batch);
        WriteQueued();
    }

    private void Written(byte[] batch)
    {
        Volatile.Write(ref _lastSend, Stopwatch.GetTimestamp());
        if (batch.Length > KeptBufferSize)
        {
            lock (_lock)
                _spare = new byte[4096];
        }
    }

    /// <summary>Everything queued has gone: half-closes, and keeps reading until the peer closes too (or a while passes).</summary>
    private async Task FinishAsync()
    {
        if (Volatile.Read(ref _closed) == 0)
        {
            try
            {
                _socket.Shutdown(SocketShutdown.Send);
                // Closing with the peer's data unread would reset the connection, and a reset can discard the final
                // message before the peer has read it.
                await Task.WhenAny(_reading, Task.Delay(2000)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
        Abort(TransportCloseReason.ClosedLocally);
    }

    private void CheckIdle()
    {
        var now = Stopwatch.GetTimestamp();
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastReceive), now).TotalMilliseconds > _timeoutMs)
        {
            Abort(TransportCloseReason.Timeout);
            return;
        }
        if (Stopwatch.GetElapsedTime(Volatile.Read(ref _lastSend), now).TotalMilliseconds > _timeoutMs / 4.0
            && Enqueue([], HeartbeatChannel, QueueCapacity))
            Pump();
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[ReadBufferSize];
        var filled = 0;
        var reason = TransportCloseReason.ClosedByRemote;
        try
        {
            while (true)
            {
                var read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None).ConfigureAwait(false);
                if (read == 0)
                    break;
                filled += read;
                Volatile.Write(ref _lastReceive, Stopwatch.GetTimestamp());
                var used = Deliver(buffer.AsSpan(0, filled), out var fault);
                if (fault != TransportCloseReason.None)
                {
                    reason = fault;
                    break;
                }
                buffer.AsSpan(used, filled - used).CopyTo(buffer);
                filled -= used;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        Abort(reason);
    }

    /// <summary>Hands on every whole frame in <paramref name="data"/>; returns the bytes used.</summary>
    private int Deliver(ReadOnlySpan<byte> data, out TransportCloseReason fault)
    {
        fault = TransportCloseReason.None;
        var used = 0;
        while (data.Length - used >= HeaderSize)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(data[used..]) - 1;
            var channel = data[used + 4];
            if (length < 0 || length > WireLimits.MaxMessage || (channel > (byte)DeliveryChannel.Voice && channel != HeartbeatChannel))
            {
                fault = TransportCloseReason.Oversized;
                return used;
            }
            if (data.Length - used - HeaderSize < length)
                break;
            if (channel != HeartbeatChannel)
                _onMessage(this, data.Slice(used + HeaderSize, length), (DeliveryChannel)channel);
            used += HeaderSize + length;
        }
        return used;
    }
}
