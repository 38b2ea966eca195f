namespace Lumio.Voice.Converter;

/// <summary>
/// Samples addressed by their absolute position in a stream. Positions before the kept range or past
/// the end read as 0, so analysis windows at the stream's edges need no special cases.
/// </summary>
internal sealed class SampleHistory
{
    private float[] _data = new float[4096];
    private int _start;   // index in _data of the first kept sample
    private int _count;

    /// <summary>Absolute position of the first kept sample.</summary>
    public long Begin { get; private set; }

    /// <summary>Absolute position one past the last sample.</summary>
    public long End => Begin + _count;

    public void Clear()
    {
        Begin = 0;
        _start = 0;
        _count = 0;
    }

    public void Append(ReadOnlySpan<float> samples)
    {
        EnsureRoom(samples.Length);
        samples.CopyTo(_data.AsSpan(_start + _count));
        _count += samples.Length;
    }

    public void Append(float sample)
    {
        EnsureRoom(1);
        _data[_start + _count++] = sample;
    }

    /// <summary>Forgets samples before <paramref name="position"/>.</summary>
    public void DropBefore(long position)
    {
        var drop = (int)Math.Clamp(position - Begin, 0, _count);
        _start += drop;
        _count -= drop;
        Begin += drop;
    }

    public float this[long position]
    {
        get
        {
            var i = position - Begin;
            return (ulong)i < (ulong)_count ? _data[_start + i] : 0f;
        }
    }

    /// <summary>Copies [position, position + dest.Length) into dest, zero outside the kept range.</summary>
    public void CopyTo(long position, Span<float> dest)
    {
        dest.Clear();
        var from = Math.Max(position, Begin);
        var to = Math.Min(position + dest.Length, End);
        if (to <= from) return;
        _data.AsSpan(_start + (int)(from - Begin), (int)(to - from)).CopyTo(dest[(int)(from - position)..]);
    }

    /// <summary>Direct view of kept samples [position, position + length); the range must lie inside the kept range.</summary>
    public ReadOnlySpan<float> Slice(long position, int length) => _data.AsSpan(_start + (int)(position - Begin), length);

    /// <summary>Grows the stream with zeros up to <paramref name="end"/>.</summary>
    public void ExtendTo(long end)
    {
        var extra = (int)(end - End);
        if (extra <= 0) return;
        EnsureRoom(extra);
        _data.AsSpan(_start + _count, extra).Clear();
        _count += extra;
    }

    /// <summary>Adds to the sample at <paramref name="position"/>; positions outside the kept range are ignored.</summary>
    public void AddAt(long position, float value)
    {
        var i = position - Begin;
        if ((ulong)i < (ulong)_count) _data[_start + i] += value;
    }

    private void EnsureRoom(int extra)
    {
        if (_start + _count + extra <= _data.Length) return;
        if (_count + extra > _data.Length / 2)
        {
            var bigger = new float[Math.Max(_data.Length * 2, _count + extra)];
            _data.AsSpan(_start, _count).CopyTo(bigger);
            _data = bigger;
        }
        else
        {
            _data.AsSpan(_start, _count).CopyTo(_data);
        }
        _start = 0;
    }
}
