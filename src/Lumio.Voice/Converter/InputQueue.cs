namespace Lumio.Voice.Converter;

/// <summary>
/// Input handed from the audio thread to the conversion thread: a fixed circular store of samples
/// and, in order, the runs of samples that share one set of factors. Both sides hold the lock only
/// to copy, and nothing is allocated after construction.
/// </summary>
internal sealed class InputQueue
{
    private readonly object _lock = new();
    private readonly float[] _samples;
    private readonly Segment[] _segments = new Segment[1024];
    private int _head;          // next sample to take
    private int _count;         // samples stored
    private int _segHead;       // oldest segment
    private int _segCount;
    private bool _lastOpen;     // whether the newest segment may still grow

    public InputQueue(int capacity) => _samples = new float[capacity];

    /// <summary>A run of input with its factors; <see cref="FlushAfter"/> ends the stream after it.</summary>
    public record struct Segment(int Length, float Pitch, float Formant, bool Direct, bool FlushAfter);

    public int Capacity => _samples.Length;

    /// <summary>Stores the samples (non-finite ones as 0); false when there is no room, storing nothing.</summary>
    public bool Append(ReadOnlySpan<float> input, float pitch, float formant, bool direct)
    {
        lock (_lock)
        {
            var merge = _lastOpen && _segCount > 0 && Newest.Pitch == pitch && Newest.Formant == formant && Newest.Direct == direct;
            if (_count + input.Length > _samples.Length || (!merge && _segCount == _segments.Length)) return false;
            var tail = (_head + _count) % _samples.Length;
            foreach (var x in input)
            {
                _samples[tail] = float.IsFinite(x) ? x : 0f;
                if (++tail == _samples.Length) tail = 0;
            }
            _count += input.Length;
            if (merge) Newest.Length += input.Length;
            else Push(new Segment(input.Length, pitch, formant, direct, false));
            return true;
        }
    }

    /// <summary>Marks the end of the input fed so far.</summary>
    public void MarkFlush()
    {
        lock (_lock)
        {
            if (_lastOpen && _segCount > 0) Newest.FlushAfter = true;
            else if (_segCount < _segments.Length) Push(new Segment(0, 1, 1, false, true));
            else Newest.FlushAfter = true;
            _lastOpen = false;
        }
    }

    /// <summary>Takes the oldest segment, copying its samples into <paramref name="buffer"/> (at least <see cref="Capacity"/> long).</summary>
    public bool TryTake(float[] buffer, out Segment segment)
    {
        lock (_lock)
        {
            if (_segCount == 0)
            {
                segment = default;
                return false;
            }
            segment = _segments[_segHead];
            _segHead = (_segHead + 1) % _segments.Length;
            if (--_segCount == 0) _lastOpen = false;
            var first = Math.Min(segment.Length, _samples.Length - _head);
            _samples.AsSpan(_head, first).CopyTo(buffer);
            _samples.AsSpan(0, segment.Length - first).CopyTo(buffer.AsSpan(first));
            _head = (_head + segment.Length) % _samples.Length;
            _count -= segment.Length;
            return true;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _head = _count = _segHead = _segCount = 0;
            _lastOpen = false;
        }
    }

    private ref Segment Newest => ref _segments[(_segHead + _segCount - 1) % _segments.Length];

    private void Push(Segment segment)
    {
        _segments[(_segHead + _segCount) % _segments.Length] = segment;
        _segCount++;
        _lastOpen = true;
    }
}
