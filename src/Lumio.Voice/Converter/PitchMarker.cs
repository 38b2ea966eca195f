namespace Lumio.Voice.Converter;

/// <summary>
/// Places one analysis mark per glottal period in voiced runs: the first at the run's strongest
/// sample, each next one a tracked period later, moved to where the signal best repeats the
/// previous period. Grains cut around these marks line up from one period to the next.
/// </summary>
internal sealed class PitchMarker
{
    private const double SearchSpan = 0.2;   // fraction of a period the next mark may move

    private readonly SampleHistory _input;
    private readonly PitchTracker _tracker;
    private readonly int _sampleRate;
    private readonly List<Mark> _marks = [];
    private float[] _reference = new float[64];
    private float[] _candidate = new float[64];
    private int _cursor;
    private bool _inRun;
    private double _scan;

    public PitchMarker(SampleHistory input, PitchTracker tracker, int sampleRate)
    {
        _input = input;
        _tracker = tracker;
        _sampleRate = sampleRate;
    }

    /// <summary>Analysis mark: position in input samples and the period that ends there.</summary>
    public readonly record struct Mark(double Position, double Period);

    /// <summary>Input position up to which the mark list is complete.</summary>
    public double KnownUpTo => _inRun ? _marks[^1].Position : _scan;

    public double OldestNeeded => _marks.Count > 0 ? Math.Min(_marks[0].Position, _scan) : _scan;

    public void Reset()
    {
        _marks.Clear();
        _cursor = 0;
        _inRun = false;
        _scan = 0;
    }

    /// <summary>Adds the marks the decided frames and the input allow; with <paramref name="final"/> the input ends at <paramref name="inputEnd"/>.</summary>
    public void Extend(long inputEnd, bool final)
    {
        var hop = _tracker.HopSamples;
        while (true)
        {
            if (!_inRun)
            {
                if (final ? _scan >= inputEnd : !Decided(_scan)) return;
                var frame = _tracker.At(_scan);
                if (!frame.Voiced)
                {
                    _scan += hop;
                    continue;
                }
                var period = _sampleRate / (double)frame.F0;
                if (!final && _scan + period + 1 > inputEnd) return;
                _marks.Add(new Mark(StrongestSample((long)_scan, (int)Math.Ceiling(period)), period));
                _inRun = true;
                continue;
            }

            var last = _marks[^1];
            var here = _tracker.At(last.Position);
            var expected = here.Voiced ? _sampleRate / (double)here.F0 : last.Period;
            var next = last.Position + expected;
            if (final ? next >= inputEnd : !Decided(next)) { if (final) EndRun(next); return; }
            if (!_tracker.At(next).Voiced)
            {
                EndRun(next);
                continue;
            }
            var reach = next + expected * (SearchSpan + 0.5) + 2;
            if (!final && reach > inputEnd) return;
            var position = Refine(last.Position, next, expected);
            _marks.Add(new Mark(position, position - last.Position));
        }
    }

    /// <summary>The mark nearest to <paramref name="position"/> when it lies in a voiced run that covers the position.</summary>
    public bool TryNearest(double position, out Mark mark)
    {
        mark = default;
        if (_marks.Count == 0) return false;
        while (_cursor + 1 < _marks.Count && _marks[_cursor + 1].Position <= position) _cursor++;
        var best = _marks[_cursor];
        if (_cursor + 1 < _marks.Count && Math.Abs(_marks[_cursor + 1].Position - position) < Math.Abs(best.Position - position))
            best = _marks[_cursor + 1];
        if (Math.Abs(best.Position - position) > best.Period) return false;
        // Past a run's last mark only half a period is voice: a whole one would copy the last pulse
        // into whatever follows, often silence.
        if (position > best.Position + 0.5 * best.Period && !FollowedInRun(_cursor)) return false;
        mark = best;
        return true;
    }

    private bool FollowedInRun(int index) =>
        index + 1 < _marks.Count && Math.Abs(_marks[index + 1].Period - (_marks[index + 1].Position - _marks[index].Position)) < 1e-6;

    /// <summary>
    /// The period of the voice at <paramref name="position"/>, at or after where <see cref="TryNearest"/>
    /// last looked: the spacing of the two marks around it; <paramref name="fallback"/> where no mark
    /// of the same run follows.
    /// </summary>
    public double PeriodAt(double position, double fallback)
    {
        var k = _cursor;
        while (k + 1 < _marks.Count && _marks[k + 1].Position <= position) k++;
        return _marks.Count > 0 && _marks[k].Position <= position && FollowedInRun(k) ? _marks[k + 1].Position - _marks[k].Position : fallback;
    }

    /// <summary>The first mark at or after <paramref name="position"/>, if any is known.</summary>
    public bool TryNextFrom(double position, out Mark mark)
    {
        mark = default;
        for (var k = _cursor; k < _marks.Count; k++)
        {
            if (_marks[k].Position < position) continue;
            mark = _marks[k];
            return true;
        }
        return false;
    }

    /// <summary>Forgets marks before <paramref name="position"/>, keeping the one the cursor stands on.</summary>
    public void DropBefore(double position)
    {
        var drop = 0;
        while (drop < _cursor && _marks[drop + 1].Position < position) drop++;
        if (drop == 0) return;
        _marks.RemoveRange(0, drop);
        _cursor -= drop;
    }

    private bool Decided(double position) => (int)Math.Round(position / _tracker.HopSamples) < _tracker.FrameCount;

    private void EndRun(double position)
    {
        _inRun = false;
        _scan = Math.Max(_scan, position);
    }

    private long StrongestSample(long from, int length)
    {
        var best = from;
        var peak = -1f;
        for (var i = from; i < from + length; i++)
        {
            var a = Math.Abs(_input[i]);
            if (a > peak) { peak = a; best = i; }
        }
        return best;
    }

    private double Refine(double previous, double guess, double period)
    {
        var half = Math.Max(8, (int)Math.Round(period / 2));
        var span = Math.Max(1, (int)Math.Ceiling(period * SearchSpan));
        var length = 2 * half;
        if (_reference.Length < length) _reference = new float[length * 2];
        if (_candidate.Length < length + 2 * span + 2) _candidate = new float[(length + 2 * span + 2) * 2];
        var reference = _reference.AsSpan(0, length);
        var candidate = _candidate.AsSpan(0, length + 2 * span + 2);
        var prev = (long)Math.Round(previous);
        var centre = (long)Math.Round(guess);
        _input.CopyTo(prev - half, reference);
        _input.CopyTo(centre - half - span - 1, candidate);
        var refEnergy = System.Numerics.Tensors.TensorPrimitives.SumOfSquares(reference);

        Span<float> score = stackalloc float[2 * span + 3];
        var best = 1;
        for (var k = 0; k < score.Length; k++)
        {
            var seg = candidate.Slice(k, length);
            var e = System.Numerics.Tensors.TensorPrimitives.SumOfSquares(seg);
            var dot = System.Numerics.Tensors.TensorPrimitives.Dot(reference, seg);
            score[k] = e > 0 && refEnergy > 0 ? dot / MathF.Sqrt(e * refEnergy) : 0;
            if (k >= 1 && k <= score.Length - 2 && score[k] > score[best]) best = k;
        }
        var offset = (double)best;
        double a = score[best - 1], b = score[best], c = score[best + 1];
        var den = a - 2 * b + c;
        if (den < -1e-9) offset += Math.Clamp(0.5 * (a - c) / den, -0.5, 0.5);
        var moved = centre + offset - span - 1;
        return moved + (previous - prev);
    }
}
