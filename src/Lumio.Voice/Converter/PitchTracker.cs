using System.Numerics.Tensors;

namespace Lumio.Voice.Converter;

/// <summary>
/// Streaming fundamental-frequency tracker over 50–1000 Hz with voiced/unvoiced decisions, built on
/// the cumulative-mean-normalised difference function of a band-limited, decimated copy of the input.
/// Frame <c>i</c> is centred on input sample <c>i * HopSamples</c>.
/// </summary>
public sealed class PitchTracker
{
    public const float MinF0 = 50f;
    public const float MaxF0 = 1000f;

    private const float SilenceFloor = 1e-4f;     // absolute RMS below which nothing is voiced
    private const float RelativeGate = 0.02f;     // −34 dB under the recent loudest frame
    private const float ContinueCorrelation = 0.8f;

    private readonly bool _careful;
    private readonly int _decimation;
    private readonly int _hopA;       // hop in analysis samples
    private readonly int _tauMin, _tauMax, _window;
    private readonly double _rate;
    private readonly float _enterThreshold, _stayThreshold;
    private readonly float _peakDecay;
    private readonly SampleHistory _analysis = new();
    private readonly float[] _frameBuf;
    private readonly float[] _cmnd;
    private readonly float[] _diff;
    private readonly float[] _headEnergy;
    private readonly float[] _lagEnergy;
    private readonly double[] _energySums;   // running sums of squares over the frame buffer
    private readonly List<PitchFrame> _raw = [];   // frames from _firstFrame on
    private int _firstFrame;
    private Biquad _lp1, _lp2;
    private long _inputCount;
    private float _peakRms;
    private bool _finished;

    /// <param name="sampleRate">Input rate in Hz.</param>
    /// <param name="mode">Fast or careful analysis.</param>
    /// <param name="carefulRate">Analysis rate of the careful tracker in Hz, clamped to [8000, sampleRate].</param>
    public PitchTracker(int sampleRate, PitchTrackerMode mode, int carefulRate = 16000)
    {
        _careful = mode == PitchTrackerMode.Careful;
        var target = _careful ? Math.Clamp(carefulRate, 8000, Math.Max(8000, sampleRate)) : 8000;
        _decimation = Math.Max(1, (int)Math.Round(sampleRate / (double)target));
        _rate = sampleRate / (double)_decimation;
        _hopA = Math.Max(1, (int)Math.Round(_rate * (_careful ? 0.005 : 0.010)));
        HopSamples = _hopA * _decimation;
        _tauMin = Math.Max(2, (int)Math.Floor(_rate / MaxF0));
        _tauMax = (int)Math.Ceiling(_rate / MinF0);
        _window = _tauMax;
        _enterThreshold = _careful ? 0.15f : 0.2f;
        _stayThreshold = _careful ? 0.3f : 0.2f;
        _peakDecay = (float)Math.Exp(-HopSamples / (sampleRate * 3.0));
        _frameBuf = new float[_window + _tauMax + 2];
        _cmnd = new float[_tauMax + 2];
        _diff = new float[_tauMax + 2];
        _headEnergy = new float[_tauMax + 2];
        _lagEnergy = new float[_tauMax + 2];
        _energySums = new double[_frameBuf.Length + 1];
        var cutoff = Math.Min(0.42 * _rate, 4000);
        _lp1 = Biquad.LowPass(sampleRate, cutoff, 0.5412);
        _lp2 = Biquad.LowPass(sampleRate, cutoff, 1.3066);
    }

    /// <summary>Distance between frame centres in input samples.</summary>
    public int HopSamples { get; }

    /// <summary>Frames decided so far.</summary>
    public int FrameCount => _firstFrame + (_finished || !_careful ? _raw.Count : Math.Max(0, _raw.Count - 2));

    public void Reset()
    {
        _analysis.Clear();
        _raw.Clear();
        _firstFrame = 0;
        _lp1.Reset();
        _lp2.Reset();
        _inputCount = 0;
        _peakRms = 0;
        _finished = false;
    }

    public void Append(ReadOnlySpan<float> input)
    {
        foreach (var x in input)
        {
            var y = _lp2.Process(_lp1.Process(x));
            if (_inputCount++ % _decimation == 0) _analysis.Append(y);
        }
        Analyse(false);
    }

    /// <summary>Decides the remaining frames up to the end of the input, treating what follows as silence.</summary>
    public void Finish()
    {
        Analyse(true);
        _finished = true;
    }

    /// <summary>The frame at <paramref name="index"/> (not yet dropped), smoothed in careful mode.</summary>
    public PitchFrame this[int index]
    {
        get
        {
            var local = index - _firstFrame;
            var f = _raw[local];
            if (!_careful || !f.Voiced) return f;
            Span<float> around = stackalloc float[5];
            var n = 0;
            for (var k = Math.Max(0, local - 2); k <= Math.Min(_raw.Count - 1, local + 2); k++)
                if (_raw[k].Voiced) around[n++] = _raw[k].F0;
            if (n < 3) return f;
            around[..n].Sort();
            return f with { F0 = around[n / 2] };
        }
    }

    /// <summary>The frame nearest to input position <paramref name="position"/>, or an unvoiced frame when none is decided yet.</summary>
    public PitchFrame At(double position)
    {
        var i = (int)Math.Round(position / HopSamples);
        return i >= _firstFrame && i < FrameCount ? this[i] : default;
    }

    /// <summary>Forgets frames well before <paramref name="position"/>, so a long stream keeps a bounded history.</summary>
    public void DropBefore(double position)
    {
        var drop = Math.Min((int)(position / HopSamples) - 4 - _firstFrame, _raw.Count - 4);
        if (drop < 256) return;
        _raw.RemoveRange(0, drop);
        _firstFrame += drop;
    }

    /// <summary>Tracks a whole signal at once.</summary>
    public static PitchFrame[] Track(ReadOnlySpan<float> signal, int sampleRate, PitchTrackerMode mode, out int hopSamples)
    {
        var t = new PitchTracker(sampleRate, mode);
        t.Append(signal);
        t.Finish();
        hopSamples = t.HopSamples;
        var frames = new PitchFrame[t.FrameCount];
        for (var i = 0; i < frames.Length; i++) frames[i] = t[i];
        return frames;
    }

    private void Analyse(bool toEnd)
    {
        var span = _window + _tauMax + 1;
        var endA = toEnd ? (_inputCount + _decimation - 1) / _decimation : _analysis.End;
        while (true)
        {
            long centre = (long)(_firstFrame + _raw.Count) * _hopA;
            var start = centre - span / 2;
            if (toEnd ? centre >= endA : start + span > endA) break;
            _raw.Add(AnalyseFrame(start));
            _analysis.DropBefore(start - 2 * _hopA);
        }
    }

    // A voice that swells or fades within the window repeats its shape at a changing size, which the
    // normalised difference counts as aperiodic. Right after a voiced frame, a lag near the last one
    // whose waveforms correlate strongly, whatever their sizes, keeps the voice voiced.
    private bool TryContinue(double lastLag, ref int best)
    {
        int lo = Math.Max(_tauMin, (int)Math.Floor(lastLag / 1.2)), hi = Math.Min(_tauMax, (int)Math.Ceiling(lastLag * 1.2));
        var dip = -1;
        for (var tau = lo; tau <= hi; tau++)
            if (dip < 0 || _cmnd[tau] < _cmnd[dip]) dip = tau;
        if (dip < 0 || _lagEnergy[dip] <= 0 || _headEnergy[dip] <= 0) return false;
        var correlation = (_headEnergy[dip] + _lagEnergy[dip] - _diff[dip]) / (2 * MathF.Sqrt(_headEnergy[dip] * _lagEnergy[dip]));
        if (correlation < ContinueCorrelation) return false;
        best = dip;
        return true;
    }

    private double Energy(int from, int length) => Math.Max(0, _energySums[from + length] - _energySums[from]);

    private PitchFrame AnalyseFrame(long start)
    {
        var buf = _frameBuf.AsSpan(0, _window + _tauMax + 1);
        _analysis.CopyTo(start, buf);
        _energySums[0] = 0;
        for (var i = 0; i < buf.Length; i++) _energySums[i + 1] = _energySums[i] + buf[i] * (double)buf[i];
        var middle = _tauMax / 2;
        var rms = (float)Math.Sqrt(Energy(middle, _window) / _window);
        _peakRms = Math.Max(rms, _peakRms * _peakDecay);

        // d(tau) = e(a) + e(a + tau) - 2 r(tau), the two windows placed either side of the frame's centre
        // so that every lag measures the period there: short and long periods of a glide alike.
        var cumulative = 0f;
        _cmnd[0] = 1;
        for (var tau = 1; tau <= _tauMax; tau++)
        {
            var a = (_tauMax - tau) / 2;
            var eHead = (float)Energy(a, _window);
            var eTau = (float)Energy(a + tau, _window);
            var d = Math.Max(0f, eHead + eTau - 2 * TensorPrimitives.Dot(buf.Slice(a, _window), buf.Slice(a + tau, _window)));
            _diff[tau] = d;
            _headEnergy[tau] = eHead;
            _lagEnergy[tau] = eTau;
            cumulative += d;
            _cmnd[tau] = cumulative > 0 ? d * tau / cumulative : 1;
        }

        var prevVoiced = _raw.Count > 0 && _raw[^1].Voiced;
        var threshold = prevVoiced ? _stayThreshold : _enterThreshold;
        var best = -1;
        for (var tau = _tauMin; tau <= _tauMax; tau++)
        {
            if (_cmnd[tau] >= threshold) continue;
            while (tau + 1 <= _tauMax && _cmnd[tau + 1] < _cmnd[tau]) tau++;
            best = tau;
            break;
        }
        var voiced = best > 0;
        if (!voiced && prevVoiced) voiced = TryContinue(_rate / _raw[^1].F0, ref best);
        if (!voiced)
        {
            best = _tauMin;
            for (var tau = _tauMin + 1; tau <= _tauMax; tau++)
                if (_cmnd[tau] < _cmnd[best]) best = tau;
        }

        var lag = (double)best;
        if (best > 1 && best < _tauMax)
        {
            // The raw difference is smoother around its dip than the normalised one.
            double a = _diff[best - 1], b = _diff[best], c = _diff[best + 1];
            var den = a - 2 * b + c;
            if (den > 1e-9) lag += Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5);
        }
        var loud = rms > SilenceFloor && rms > RelativeGate * _peakRms;
        return new PitchFrame((float)(_rate / lag), voiced && loud, _cmnd[best]);
    }
}
