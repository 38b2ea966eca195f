namespace Lumio.Voice.Converter;

/// <summary>
/// Streaming pitch and formant shifter. Voiced speech is cut into two-period grains around
/// pitch-synchronous marks; each grain is resampled by the formant factor (moving the spectral
/// envelope) and laid down at the shifted period (moving the pitch), so the two factors act
/// independently and the duration is kept. Unvoiced stretches use short grains at their own place.
/// Output sample n always corresponds to input sample n, so batches join without seams.
/// </summary>
public sealed class VoiceShifter
{
    private const double UnvoicedHalfSeconds = 0.008;
    private const double FadeOutSeconds = 0.01;

    private readonly int _sampleRate;
    private readonly SampleHistory _input = new();
    private readonly SampleHistory _shifted = new();
    private readonly SampleHistory _source = new();   // input band-limited for the formant factor
    private readonly PitchTracker _tracker;
    private readonly PitchMarker _marker;
    private readonly LevelMatcher _level;
    private readonly List<(long Start, float Pitch, float Formant)> _factors = [];
    private readonly float[] _scratch = new float[4096];
    private double[] _grain, _grainWindow;   // one grain's samples and window, grown when a longer grain comes
    private readonly int _maxPeriod;
    private readonly int _unvoicedHalf;
    private readonly int _maxOutHalf;
    private Biquad _antiAlias1, _antiAlias2;
    private float _antiAliasFormant;
    private uint _noiseSeed = 1;
    private double _next;          // position of the next synthesis grain
    private int _factorCursor;
    private bool _voiced;          // whether the last grain came from a pitch mark

    /// <param name="sampleRate">Rate of input and output in Hz.</param>
    /// <param name="tracker">Which pitch tracker drives the marks.</param>
    /// <param name="carefulRate">Analysis rate of the careful tracker in Hz.</param>
    public VoiceShifter(int sampleRate, PitchTrackerMode tracker = PitchTrackerMode.Fast, int carefulRate = 16000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 4000);
        _sampleRate = sampleRate;
        _tracker = new PitchTracker(sampleRate, tracker, carefulRate);
        _marker = new PitchMarker(_input, _tracker, sampleRate);
        _level = new LevelMatcher(sampleRate);
        _maxPeriod = (int)Math.Ceiling(sampleRate / PitchTracker.MinF0);
        _unvoicedHalf = (int)(sampleRate * UnvoicedHalfSeconds);
        _maxOutHalf = (int)Math.Ceiling(Math.Max(_maxPeriod, _unvoicedHalf) / ShiftFactors.MinFormant) + 2;
        _grain = new double[2 * _maxOutHalf + 2];
        _grainWindow = new double[2 * _maxOutHalf + 2];
    }

    /// <summary>Input samples appended and not yet sent out.</summary>
    public long Pending => _input.End - _level.Emitted;

    /// <summary>
    /// Appends input to be shifted by <paramref name="pitch"/> and <paramref name="formant"/>; both are
    /// clamped by <see cref="ShiftFactors"/>. Non-finite samples become 0.
    /// </summary>
    public void Append(ReadOnlySpan<float> input, float pitch, float formant)
    {
        if (input.IsEmpty) return;
        pitch = ShiftFactors.ClampPitch(pitch);
        formant = ShiftFactors.ClampFormant(formant);
        if (_factors.Count == 0 || _factors[^1].Pitch != pitch || _factors[^1].Formant != formant)
            _factors.Add((_input.End, pitch, formant));
        var start = _input.End;
        foreach (var x in input) _input.Append(float.IsFinite(x) ? x : 0f);
        var appended = _input.Slice(start, input.Length);
        _tracker.Append(appended);
        SetAntiAlias(formant);
        foreach (var x in appended) _source.Append(_antiAlias2.Process(_antiAlias1.Process(x)));
    }

    /// <summary>
    /// Sends every output sample that later input can no longer change. With <paramref name="flush"/>
    /// the input is taken to end here: all of it comes out, the last 10 ms fading to silence, and the
    /// shifter starts afresh for whatever is appended next.
    /// </summary>
    public void Render(SampleSink sink, bool flush)
    {
        var end = _input.End;
        if (flush) _tracker.Finish();
        _marker.Extend(end, flush);

        var ready = flush ? double.MaxValue : Math.Min(_marker.KnownUpTo - _maxPeriod, (double)_tracker.FrameCount * _tracker.HopSamples - _tracker.HopSamples);
        var stop = flush ? end + _maxOutHalf : ready;
        while (_next < stop) PlaceGrain();

        var final = flush ? end : Math.Max(_level.Emitted, Math.Min((long)Math.Floor(_next - LongestGrainHalfFrom(_next)), end));
        _level.Emit(_input, _shifted, final, flush, (int)Math.Min(end, _sampleRate * FadeOutSeconds), _scratch, sink);

        if (flush) Reset();
        else Trim();
    }

    /// <summary>Drops all state and pending input.</summary>
    public void Reset()
    {
        _input.Clear();
        _shifted.Clear();
        _source.Clear();
        _antiAlias1.Reset();
        _antiAlias2.Reset();
        _antiAliasFormant = 0;
        _noiseSeed = 1;
        _tracker.Reset();
        _marker.Reset();
        _level.Reset();
        _factors.Clear();
        _factorCursor = 0;
        _next = 0;
        _voiced = false;
    }

    private void PlaceGrain()
    {
        var (pitch, formant) = FactorsAt(_next);
        double centre, halfOut, step, gain;
        var shortened = false;
        if (_marker.TryNearest(_next, out var mark) && (_voiced || EnterVoicedRun(ref mark, pitch, 2 * _unvoicedHalf / formant / 3)))
        {
            centre = mark.Position;
            // The step is the period at its own middle, so a gliding pitch is followed without lag.
            step = _marker.PeriodAt(_next, mark.Period) / pitch;
            step = _marker.PeriodAt(_next + step / 2, mark.Period) / pitch;
            halfOut = VoicedHalf(mark.Period, pitch, formant, step);
            shortened = halfOut < mark.Period / formant;
            gain = 1;
            _voiced = true;
        }
        else
        {
            // Noise has no period: grains stay in place, three overlapping so the sum is flat, each read
            // from a slightly random spot so that overlapping copies do not comb-filter into a buzz.
            // Near formant 1 there is no comb to break up, and reading in place passes the signal unchanged.
            centre = _next + (NextNoise() - 0.5) * 0.5 * _unvoicedHalf * Math.Min(1, 5 * Math.Abs(formant - 1));
            halfOut = _unvoicedHalf / formant;
            step = 2 * halfOut / 3;
            gain = 1 / 1.5;
            _voiced = false;
        }
        AddGrain(centre, _next, halfOut, formant, gain, shortened);
        _next += Math.Max(1, step);
    }

    // A grain carries each input harmonic, moved up by the formant factor, within a spectral main lobe
    // whose half width is one over the grain's half length; the new pitch puts the harmonic
    // pitch / formant times up instead. With grains of two periods it lands on the lobe's null once the
    // pitch factor reaches twice the formant factor, and a pure tone vanishes. Shorter grains keep it
    // inside the lobe (at 0.8 of its half width: shorter still would blur the formants), never shorter
    // than the step, so the grains still overlap to a flat sum.
    private static double VoicedHalf(double period, float pitch, float formant, double step)
    {
        var half = period / formant;
        return pitch > formant ? Math.Max(step, Math.Min(half, 0.8 * period / (pitch - formant))) : half;
    }

    // At pitch 1 the output's marks are the input's: a voiced run starts on a mark under the output
    // position, so unshifted voice comes out in place and the hand-over from noise grains does not lay
    // two offset copies of a pulse on top of each other. Until a mark is within one noise step, noise
    // grains go on. (A shifted pitch has no such place; its run starts where the grains stand.)
    private bool EnterVoicedRun(ref PitchMarker.Mark mark, float pitch, double noiseStep)
    {
        if (pitch != 1) return true;
        if (_marker.TryNextFrom(_next, out var ahead) && ahead.Position - _next <= noiseStep)
        {
            _next = ahead.Position;
            return _marker.TryNearest(_next, out mark);
        }
        return mark.Position < _next;
    }

    // With zeroMean the grain loses its windowed mean: a grain shorter than two periods no longer has
    // the zero mean that two periods give, and repeated at the new pitch its mean would add up to a
    // strong component far below the voice.
    private void AddGrain(double centreIn, double centreOut, double halfOut, double stride, double gain, bool zeroMean)
    {
        var first = (long)Math.Floor(centreOut - halfOut) + 1;
        var last = (long)Math.Ceiling(centreOut + halfOut) - 1;
        if (first < 0) first = 0;
        _shifted.ExtendTo(last + 1);
        var count = (int)(last - first + 1);
        if (count <= 0) return;
        if (_grain.Length < count)
        {
            _grain = new double[2 * count];
            _grainWindow = new double[2 * count];
        }
        double sumW = 0, sumWx = 0;
        for (var k = 0; k < count; k++)
        {
            var offset = first + k - centreOut;
            var w = 0.5 + 0.5 * Math.Cos(Math.PI * offset / halfOut);
            var x = Interpolate(centreIn + offset * stride);
            _grainWindow[k] = w;
            _grain[k] = x;
            sumW += w;
            sumWx += w * x;
        }
        var mean = zeroMean && sumW > 0 ? sumWx / sumW : 0;
        for (var k = 0; k < count; k++)
            _shifted.AddAt(first + k, (float)(gain * _grainWindow[k] * (_grain[k] - mean)));
    }

    private double Interpolate(double position)
    {
        var i = (long)Math.Floor(position);
        var t = position - i;
        double y0 = _source[i - 1], y1 = _source[i], y2 = _source[i + 1], y3 = _source[i + 2];
        return y1 + 0.5 * t * (y2 - y0 + t * (2 * y0 - 5 * y1 + 4 * y2 - y3 + t * (3 * (y1 - y2) + y3 - y0)));
    }

    // Raising the formants reads the input faster, so what lies above the output's Nyquist limit
    // divided by the factor is filtered out first instead of folding back as a metallic hiss.
    private void SetAntiAlias(float formant)
    {
        if (formant == _antiAliasFormant) return;
        _antiAliasFormant = formant;
        var cutoff = 0.45 * _sampleRate / Math.Max(1f, formant);
        var a = Biquad.LowPass(_sampleRate, cutoff, 0.5412);
        var b = Biquad.LowPass(_sampleRate, cutoff, 1.3066);
        _antiAlias1.Retune(a);
        _antiAlias2.Retune(b);
    }

    private double NextNoise()
    {
        _noiseSeed ^= _noiseSeed << 13;
        _noiseSeed ^= _noiseSeed >> 17;
        _noiseSeed ^= _noiseSeed << 5;
        return _noiseSeed / (double)uint.MaxValue;
    }

    // Half length of the longest grain that may still start at or after position.
    private double LongestGrainHalfFrom(double position)
    {
        var formant = (double)ShiftFactors.MaxFormant;
        for (var i = _factors.Count - 1; i >= 0; i--)
        {
            formant = Math.Min(formant, _factors[i].Formant);
            if (_factors[i].Start <= position) break;
        }
        return Math.Max(_maxPeriod, _unvoicedHalf) / formant + 2;
    }

    private (float Pitch, float Formant) FactorsAt(double position)
    {
        if (_factors.Count == 0) return (1, 1);
        while (_factorCursor + 1 < _factors.Count && _factors[_factorCursor + 1].Start <= position) _factorCursor++;
        var f = _factors[_factorCursor];
        return (f.Pitch, f.Formant);
    }

    private void Trim()
    {
        var keep = Math.Min(_level.OldestNeeded, (long)_next - 2 * _maxOutHalf - 2 * _maxPeriod);
        keep = Math.Min(keep, (long)_marker.OldestNeeded - 2 * _maxPeriod);
        _input.DropBefore(keep);
        _source.DropBefore(keep);
        _shifted.DropBefore(keep);
        _marker.DropBefore(_next - 2 * _maxOutHalf);
        _tracker.DropBefore(Math.Min(_marker.OldestNeeded, _next) - 2 * _maxPeriod);
        if (_factorCursor > 0)
        {
            _factors.RemoveRange(0, _factorCursor);
            _factorCursor = 0;
        }
    }
}
