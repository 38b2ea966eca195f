namespace Lumio.Voice.Converter;

/// <summary>
/// Gives the converted signal the input's short-term level. Overlap-add of shifted grains changes
/// loudness with the overlap and the voicing; a gain per 10 ms block, from the energies of both
/// signals over the surrounding 50 ms and interpolated between blocks, takes that out.
/// </summary>
internal sealed class LevelMatcher
{
    private const int Radius = 2;
    private const float MinGain = 0.125f, MaxGain = 8f;
    private const float LimitKnee = 0.9f;

    private readonly int _block;
    private readonly double _floor;
    private readonly List<double> _inEnergy = [];
    private readonly List<double> _outEnergy = [];
    private long _firstBlock;     // block number of list entry 0
    private long _measured;       // blocks measured so far
    private long _emitted;

    public LevelMatcher(int sampleRate)
    {
        _block = Math.Max(16, sampleRate / 100);
        _floor = 1e-9 * _block * (2 * Radius + 1);
    }

    /// <summary>Samples emitted so far.</summary>
    public long Emitted => _emitted;

    /// <summary>Oldest sample position still needed.</summary>
    public long OldestNeeded => Math.Min(_emitted, _firstBlock * _block);

    public void Reset()
    {
        _inEnergy.Clear();
        _outEnergy.Clear();
        _firstBlock = 0;
        _measured = 0;
        _emitted = 0;
    }

    /// <summary>
    /// Measures the blocks of [0, <paramref name="finalUpTo"/>) and sends what is decided to the sink;
    /// with <paramref name="end"/> set, everything up to <paramref name="finalUpTo"/> goes out and the last
    /// <paramref name="fadeOut"/> samples fade to silence.
    /// </summary>
    public void Emit(SampleHistory input, SampleHistory shifted, long finalUpTo, bool end, int fadeOut, Span<float> scratch, SampleSink sink)
    {
        while ((_measured + 1) * _block <= finalUpTo || (end && _measured * _block < finalUpTo))
        {
            var from = _measured * _block;
            var to = Math.Min(from + _block, finalUpTo);
            double ein = 0, eout = 0;
            for (var n = from; n < to; n++)
            {
                ein += input[n] * (double)input[n];
                eout += shifted[n] * (double)shifted[n];
            }
            var scale = _block / (double)(to - from);
            _inEnergy.Add(ein * scale);
            _outEnergy.Add(eout * scale);
            _measured++;
        }

        var upTo = end ? finalUpTo : Math.Min(finalUpTo, (_measured - Radius - 2) * _block + _block / 2);
        while (_emitted < upTo)
        {
            var count = (int)Math.Min(scratch.Length, upTo - _emitted);
            var chunk = scratch[..count];
            for (var i = 0; i < count; i++)
            {
                var n = _emitted + i;
                var u = (n - _block / 2.0) / _block;
                var b0 = (long)Math.Floor(u);
                var t = (float)(u - b0);
                var gain = Gain(b0) * (1 - t) + Gain(b0 + 1) * t;
                var y = shifted[n] * gain;
                if (end && n >= finalUpTo - fadeOut)
                    y *= 0.5f * (1 + MathF.Cos(MathF.PI * (n - (finalUpTo - fadeOut) + 1) / (fadeOut + 1)));
                chunk[i] = Limit(y);
            }
            _emitted += count;
            sink(chunk);
        }

        var keepFrom = Math.Max(0, _emitted / _block - Radius - 2);
        var drop = (int)Math.Clamp(keepFrom - _firstBlock, 0, _inEnergy.Count);
        if (drop > 0)
        {
            _inEnergy.RemoveRange(0, drop);
            _outEnergy.RemoveRange(0, drop);
            _firstBlock += drop;
        }
    }

    private float Gain(long block)
    {
        block = Math.Clamp(block, 0, _measured - 1);
        double ein = 0, eout = 0;
        for (var k = Math.Max(_firstBlock, block - Radius); k <= Math.Min(_measured - 1, block + Radius); k++)
        {
            ein += _inEnergy[(int)(k - _firstBlock)];
            eout += _outEnergy[(int)(k - _firstBlock)];
        }
        return Math.Clamp((float)Math.Sqrt((ein + _floor) / (eout + _floor)), MinGain, MaxGain);
    }

    // Soft knee above 0.9 so peaks that the overlap piles up never reach full scale.
    private static float Limit(float y)
    {
        var a = MathF.Abs(y);
        if (a <= LimitKnee) return y;
        var over = (1 - LimitKnee) * MathF.Tanh((a - LimitKnee) / (1 - LimitKnee));
        return MathF.CopySign(LimitKnee + over * 0.99f, y);
    }
}
