/*
 * Runs PitchTracker over synthetic signals whose pitch is known at each instant and states the
 * error in cents. The static Track returns the frames and the hop between them, and frame i is
 * compared with the signal at i * hop / Rate seconds. Frames close to an edge or a change of sound
 * are left out of the checks. The last test feeds a tracker piece by piece through Append and
 * Finish and expects the frames Track gives.
 */
using Lumio.Voice.Converter;
using Lumio.Voice.Converter.Measure;

namespace Lumio.Voice.Tests.Converter;

public sealed class PitchTrackerTests
{
    private const int Rate = 24000;

    [Theory]
    [InlineData(PitchTrackerMode.Fast, 55, 5)]
    [InlineData(PitchTrackerMode.Fast, 110, 5)]
    [InlineData(PitchTrackerMode.Fast, 440, 5)]
    [InlineData(PitchTrackerMode.Fast, 950, 12)] // an 8-sample lag at the fast tracker's 8 kHz
    [InlineData(PitchTrackerMode.Careful, 55, 5)]
    [InlineData(PitchTrackerMode.Careful, 230, 5)]
    [InlineData(PitchTrackerMode.Careful, 950, 5)]
    public void FindsTheFundamentalAcrossTheWholeRange(PitchTrackerMode mode, double f0, double medianCents)
    {
        // Harmonics up to 4 kHz, the fundamental weaker than the second: the octave trap.
        var x = new float[Rate];
        // Harmonics are summed into a zeroed buffer, each with its own phase so that their peaks
        // do not line up. At 950 Hz there are four (950 to 3800 Hz), at 55 Hz there are 72.
        for (var k = 1; k * f0 < 4000; k++)
            for (var i = 0; i < x.Length; i++)
                x[i] += (float)((k == 1 ? 0.05 : 0.1 / k) * Math.Sin(2 * Math.PI * k * f0 * i / Rate + k));

        var frames = PitchTracker.Track(x, Rate, mode, out _);

        var inner = frames[5..^5];
        Assert.All(inner, f => Assert.True(f.Voiced));
        // Sorted absolute errors: the middle one is the median and the last the worst. An octave
        // error is 1200 cents, so a single one breaks the 30-cent limit.
        var cents = inner.Select(f => Math.Abs(1200 * Math.Log2(f.F0 / f0))).Order().ToList();
        Assert.InRange(cents[cents.Count / 2], 0, medianCents);
        Assert.InRange(cents[^1], 0, 30);
    }

    [Fact]
    public void FollowsAGlideAndCallsNoiseAndSilenceUnvoiced()
    {
        var vowel = SyntheticVowel.Make(Rate, 1, 100, 200);
        var random = new Random(11);
        var noise = Enumerable.Range(0, Rate / 2).Select(_ => (float)((random.NextDouble() - 0.5) * 0.3)).ToArray();
        // One second of vowel, silence from 1.0 to 1.5 s, then noise to 2.0 s.
        var signal = vowel.Concat(new float[Rate / 2]).Concat(noise).ToArray();

        var frames = PitchTracker.Track(signal, Rate, PitchTrackerMode.Fast, out var hop);

        for (var i = 0; i < frames.Length; i++)
        {
            var t = i * hop / (double)Rate;
            // Nothing is asserted from 0.94 to 1.05 s, where a frame may hold both vowel and
            // silence. The expected pitch is exponential: 141.4 Hz at 0.5 s.
            if (t is > 0.06 and < 0.94)
            {
                Assert.True(frames[i].Voiced, $"vowel unvoiced at {t:F2} s");
                Assert.InRange(1200 * Math.Log2(frames[i].F0 / (100 * Math.Pow(2, t))), -20, 20);
            }
            else if (t > 1.05)
            {
                Assert.False(frames[i].Voiced, $"{(t < 1.5 ? "silence" : "noise")} voiced at {t:F2} s");
            }
        }
    }

    [Theory]
    [InlineData(PitchTrackerMode.Fast)]
    [InlineData(PitchTrackerMode.Careful)]
    public void AVoiceThatSwellsWithinAFrameStaysVoiced(PitchTrackerMode mode)
    {
        // Five times louder within 20 ms, as a vowel opens after a weak voiced consonant.
        var vowel = SyntheticVowel.Make(Rate, 1.5, 110, 125);
        // The gain is 0.2 up to 0.5 s, 0.6 at 0.51 s and 1 from 0.52 s on.
        for (var i = 0; i < vowel.Length; i++)
            vowel[i] *= (float)(0.2 + 0.8 * Math.Clamp((i / (double)Rate - 0.5) / 0.02, 0, 1));

        var frames = PitchTracker.Track(vowel, Rate, mode, out var hop);

        for (var i = 0; i < frames.Length; i++)
        {
            var t = i * hop / (double)Rate;
            if (t is > 0.06 and < 1.44) Assert.True(frames[i].Voiced, $"unvoiced at {t:F3} s");
        }
    }

    [Theory]
    [InlineData(PitchTrackerMode.Fast, 100, 400)]
    [InlineData(PitchTrackerMode.Fast, 400, 100)]
    [InlineData(PitchTrackerMode.Careful, 100, 400)]
    [InlineData(PitchTrackerMode.Careful, 400, 100)]
    public void AFrameGivesThePitchAtItsCentreOnASteepGlide(PitchTrackerMode mode, double f0Start, double f0End)
    {
        // Two octaves a second: a period measured even 4 ms off the frame's centre is 10 cents off.
        var vowel = SyntheticVowel.Make(Rate, 1, f0Start, f0End);

        var frames = PitchTracker.Track(vowel, Rate, mode, out var hop);

        var errors = new List<double>();
        for (var i = 0; i < frames.Length; i++)
        {
            var t = i * hop / (double)Rate;
            if (t is < 0.1 or > 0.9 || !frames[i].Voiced) continue;
            // The error keeps its sign, so a steady lag moves the median instead of hiding in the
            // spread. At 2400 cents a second, 3 cents is 1.25 ms.
            errors.Add(1200 * Math.Log2(frames[i].F0 / (f0Start * Math.Pow(f0End / f0Start, t))));
        }
        // Unvoiced frames were skipped, so this keeps the median from resting on a handful.
        Assert.True(errors.Count > 50);
        Assert.InRange(errors.Order().ElementAt(errors.Count / 2), -3, 3);
    }

    [Fact]
    public void StreamingInPiecesGivesTheSameFramesAsOneCall()
    {
        var vowel = SyntheticVowel.Make(Rate, 1.5, 90, 300);
        var whole = PitchTracker.Track(vowel, Rate, PitchTrackerMode.Careful, out _);
        var tracker = new PitchTracker(Rate, PitchTrackerMode.Careful);
        // The last piece is shorter than 331 samples. Finish comes before FrameCount is read, so
        // the tail is compared too.
        for (var pos = 0; pos < vowel.Length; pos += 331) tracker.Append(vowel.AsSpan(pos, Math.Min(331, vowel.Length - pos)));
        tracker.Finish();
        Assert.Equal(whole, Enumerable.Range(0, tracker.FrameCount).Select(i => tracker[i]));
    }
}
