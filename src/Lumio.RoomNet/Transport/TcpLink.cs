using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Lumio.RoomNet.Protocol;

namespace Lumio.RoomNet.Transport;

/// <summary>
/// One TCP connection carrying frames: 4-byte little-endian length, channel byte, message. Empty heartbeat frames
/// keep an idle link alive; silence beyond the time-out closes it. Outgoing frames are copied into one buffer that
/// the writer sends whole, one write for everything queued since its last one; the queue is bounded in frames:
/// when it is full latest-only frames are dropped and a reliable one closes the link, since the peer no longer
/// keeps up. Incoming bytes are read in large pieces and split into frames, not read frame by frame.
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
    private readonly NetworkStream _stream;
    private readonly int _timeoutMs;
    private readonly Action<TcpLink, ReadOnlySpan<byte>, DeliveryChannel> _onMessage;
    private readonly Action<TcpLink, TransportCloseReason> _onClosed;
    private readonly Timer _timer;
    private readonly Lock _lock = new();
    private readonly SemaphoreSlim _wake = new(0);
    private byte[] _pending = new byte[4096];
    private byte[] _spare = new byte[4096];
    private int _pendingLength;
    private int _pendingFrames;
    private bool _writerWaiting;
    private bool _completing;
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

    /// <param name="flush">False to leave the frame for the next <see cref="Flush"/>, so that a run of frames goes in one write.</param>
    public void Send(ReadOnlySpan<byte> message, DeliveryChannel channel, bool flush = true)
    {
        if (Volatile.Read(ref _closed) != 0)
            return;
        // Latest-only frames may fill only half the queue, so that a peer slowed by them still has room for reliable ones.
        if (!Enqueue(message, (byte)channel, channel == DeliveryChannel.Reliable ? QueueCapacity : QueueCapacity / 2, flush)
            && channel == DeliveryChannel.Reliable)
            Abort(TransportCloseReason.Oversized);
    }

    /// <summary>Wakes the writer for what is queued.</summary>
    public void Flush()
    {
        bool wake;
        lock (_lock)
            wake = _pendingLength > 0 && TakeWaiter();
        if (wake)
            _wake.Release();
    }

    /// <summary>Sends the final message, if any, after what is queued, then closes.</summary>
    public void Close(ReadOnlySpan<byte> finalMessage)
    {
        if (!finalMessage.IsEmpty)
            Enqueue(finalMessage, (byte)DeliveryChannel.Reliable, int.MaxValue, flush: false);
        Complete();
    }

    public void Abort(TransportCloseReason reason)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
            return;
        _timer.Dispose();
        Complete();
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

    /// <summary>Takes no more frames; the writer sends what is queued and ends.</summary>
    private void Complete()
    {
        bool wake;
        lock (_lock)
        {
            _completing = true;
            wake = TakeWaiter();
        }
        if (wake)
            _wake.Release();
    }

    /// <summary>Appends one frame unless <paramref name="limit"/> frames already wait; wakes the writer if it sleeps.</summary>
    private bool Enqueue(ReadOnlySpan<byte> message, byte channel, int limit, bool flush)
    {
        bool wake;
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
            wake = flush && TakeWaiter();
        }
        if (wake)
            _wake.Release();
        return true;
    }

    private bool TakeWaiter()
    {
        var waiting = _writerWaiting;
        _writerWaiting = false;
        return waiting;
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
            Enqueue([], HeartbeatChannel, QueueCapacity, flush: true);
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
                var read = await _stream.ReadAsync(buffer.AsMemory(filled)).ConfigureAwait(false);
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
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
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

    private async Task WriteLoopAsync()
    {
        try
        {
            while (true)
            {
                byte[] batch;
                int length;
                lock (_lock)
                {
                    length = _pendingLength;
                    if (length == 0)
                    {
                        if (_completing)
                            break;
                        _writerWaiting = true;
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
                    await _wake.WaitAsync().ConfigureAwait(false);
                    continue;
                }
                await _stream.WriteAsync(batch.AsMemory(0, length)).ConfigureAwait(false);
                Volatile.Write(ref _lastSend, Stopwatch.GetTimestamp());
                if (batch.Length > KeptBufferSize)
                {
                    lock (_lock)
                        _spare = new byte[4096];
                }
            }
            if (Volatile.Read(ref _closed) != 0)
                return;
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
