namespace Lumio.Voice.Converter;

/// <summary>Second-order low-pass section (direct form I), used in cascades to band-limit before decimating.</summary>
internal struct Biquad
{
    private double _b0, _b1, _b2, _a1, _a2;
    private double _x1, _x2, _y1, _y2;

    public static Biquad LowPass(double sampleRate, double cutoffHz, double q)
    {
        var w = 2 * Math.PI * cutoffHz / sampleRate;
        var alpha = Math.Sin(w) / (2 * q);
        var cos = Math.Cos(w);
        var a0 = 1 + alpha;
        return new Biquad
        {
            _b0 = (1 - cos) / 2 / a0,
            _b1 = (1 - cos) / a0,
            _b2 = (1 - cos) / 2 / a0,
            _a1 = -2 * cos / a0,
            _a2 = (1 - alpha) / a0,
        };
    }

    public float Process(float x)
    {
        var y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return (float)y;
    }

    /// <summary>Takes another section's coefficients, keeping this one's state so the signal runs on.</summary>
    public void Retune(Biquad other)
    {
        _b0 = other._b0;
        _b1 = other._b1;
        _b2 = other._b2;
        _a1 = other._a1;
        _a2 = other._a2;
    }

    public void Reset() => _x1 = _x2 = _y1 = _y2 = 0;
}
