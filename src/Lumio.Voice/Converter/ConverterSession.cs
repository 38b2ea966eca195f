namespace Lumio.Voice.Converter;

/// <summary>
/// One running converter: the input queue, the shifter, and the caller's output ring with its
/// single writer. The conversion loop runs on whichever thread calls <see cref="Run"/>.
/// </summary>
internal sealed class ConverterSession
{
    private static readonly TimeSpan StopWait = TimeSpan.FromSeconds(5);

    private readonly float[] _ring;
    private readonly int _ringLength;
    private readonly int _batch;
    private readonly InputQueue _input;
    private readonly VoiceShifter _shifter;
    private readonly float[] _segment;
    private readonly SampleSink _toRing;
    private readonly AutoResetEvent _wake = new(false);
    private readonly AutoResetEvent _space = new(false);
    private readonly ManualResetEventSlim _stopped = new(false);
    private readonly ManualResetEventSlim _cleared = new(false);
    private Exception? _fault;
    private int _writeIndex;
    private int _readerIndex;
    private int _sinceRender;
    private volatile bool _direct;
    private volatile bool _stop;
    private volatile bool _clearRequested;
    private volatile bool _running;

    public ConverterSession(float[] ring, int ringLength, int batch, int sampleRate, PitchTrackerMode tracker, int carefulRate)
    {
        _ring = ring;
        _ringLength = ringLength;
        _batch = batch;
        _input = new InputQueue(Math.Max(4 * batch, sampleRate));
        _segment = new float[_input.Capacity];
        _shifter = new VoiceShifter(sampleRate, tracker, carefulRate);
        _toRing = WriteRing;
    }

    public int RingLength => _ringLength;

    public bool Stopping => _stop;

    public int WriteIndex => Volatile.Read(ref _writeIndex);

    /// <summary>The last fault the conversion loop survived, if any.</summary>
    public Exception? Fault => Volatile.Read(ref _fault);

    public bool Direct
    {
        set => _direct = value;
    }

    public bool Append(ReadOnlySpan<float> samples, float pitch, float formant)
    {
        if (!_input.Append(samples, pitch, formant, _direct)) return false;
        _wake.Set();
        return true;
    }

    public void Flush()
    {
        _input.MarkFlush();
        _wake.Set();
    }

    /// <summary>Copies waiting output starting at <paramref name="readIndex"/>; false when fewer than <paramref name="dest"/>'s length are waiting.</summary>
    public bool Read(Span<float> dest, int readIndex)
    {
        var waiting = (WriteIndex - readIndex + _ringLength) % _ringLength;
        if (waiting < dest.Length) return false;
        var first = Math.Min(dest.Length, _ringLength - readIndex);
        _ring.AsSpan(readIndex, first).CopyTo(dest);
        _ring.AsSpan(0, dest.Length - first).CopyTo(dest[first..]);
        Volatile.Write(ref _readerIndex, (readIndex + dest.Length) % _ringLength);
        _space.Set();
        return true;
    }

    /// <summary>Drops pending input and converter state and puts the write index back to 0.</summary>
    public void Clear()
    {
        if (!_running)
        {
            ClearNow();
            return;
        }
        _cleared.Reset();
        _clearRequested = true;
        _wake.Set();
        _space.Set();
        _cleared.Wait(StopWait);
    }

    /// <summary>Asks the loop to end and waits for it; true when it has ended.</summary>
    public bool Stop()
    {
        _stop = true;
        _wake.Set();
        _space.Set();
        return !_running || _stopped.Wait(StopWait);
    }

    /// <summary>The conversion loop; returns once <see cref="Stop"/> is called.</summary>
    public void Run()
    {
        _running = true;
        try
        {
            while (!_stop)
            {
                if (_clearRequested)
                {
                    ClearNow();
                    _clearRequested = false;
                    _cleared.Set();
                    continue;
                }
                if (!_input.TryTake(_segment, out var segment))
                {
                    _wake.WaitOne();
                    continue;
                }
                try
                {
                    Convert(segment);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A fault costs this segment, never the voice: the stream starts afresh.
                    Volatile.Write(ref _fault, e);
                    _shifter.Reset();
                    _sinceRender = 0;
                }
            }
        }
        finally
        {
            _running = false;
            _stopped.Set();
        }
    }

    private void Convert(InputQueue.Segment segment)
    {
        var samples = _segment.AsSpan(0, segment.Length);
        if (segment.Direct)
        {
            // Converted input still inside the shifter goes out first, so order is kept.
            if (_shifter.Pending > 0) EndStream();
            WriteRing(samples);
        }
        else if (segment.Length > 0)
        {
            _shifter.Append(samples, segment.Pitch, segment.Formant);
            _sinceRender += segment.Length;
            if (_sinceRender >= _batch)
            {
                _shifter.Render(_toRing, false);
                _sinceRender = 0;
            }
        }
        if (segment.FlushAfter) EndStream();
    }

    private void EndStream()
    {
        _shifter.Render(_toRing, true);
        _sinceRender = 0;
    }

    private void ClearNow()
    {
        _input.Clear();
        _shifter.Reset();
        _sinceRender = 0;
        Volatile.Write(ref _readerIndex, 0);
        Volatile.Write(ref _writeIndex, 0);
    }

    // One writer: samples first, then the index that makes them visible. Waits while the ring is full.
    private void WriteRing(ReadOnlySpan<float> samples)
    {
        while (!samples.IsEmpty)
        {
            if (_stop || _clearRequested) return;
            var write = _writeIndex;
            var waiting = (write - Volatile.Read(ref _readerIndex) + _ringLength) % _ringLength;
            var room = _ringLength - 1 - waiting;
            if (room == 0)
            {
                _space.WaitOne(50);
                continue;
            }
            var n = Math.Min(room, samples.Length);
            var first = Math.Min(n, _ringLength - write);
            samples[..first].CopyTo(_ring.AsSpan(write));
            samples[first..n].CopyTo(_ring);
            Volatile.Write(ref _writeIndex, (write + n) % _ringLength);
            samples = samples[n..];
        }
    }
}
