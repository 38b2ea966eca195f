/*
 * Resamples one second of a sine and judges the middle half, away from the edges, by its level and
 * its zero crossings.
 */
using Lumio.Voice.Converter.Measure;

namespace Lumio.Voice.Tests.Converter;

public sealed class ResamplerTests
{
    [Theory]
    [InlineData(16000, 24000, 1000, 1.0)]
    [InlineData(22050, 24000, 3000, 1.0)]
    [InlineData(24000, 16000, 1000, 1.0)]
    [InlineData(24000, 16000, 10000, 0.0)] // above the new Nyquist limit: removed, not folded to 6 kHz
    public void KeepsTonesBelowTheNewLimitAndRemovesThoseAbove(int from, int to, double hz, double gain)
    {
        var tone = Enumerable.Range(0, from).Select(i => (float)(0.5 * Math.Sin(2 * Math.PI * hz * i / from))).ToArray();

        var y = Resampler.Resample(tone, from, to);

        Assert.Equal(to, y.Length);
        var middle = y[(to / 4)..(3 * to / 4)];
        var rms = Math.Sqrt(middle.Average(v => v * (double)v));
        Assert.InRange(rms / (0.5 / Math.Sqrt(2)), gain - 0.02, gain + 0.02);
        if (gain > 0)
        {
            // Level alone would miss a changed frequency. Half a second of 1000 Hz has about 500
            // upward crossings.
            var crossings = middle.Zip(middle.Skip(1)).Count(p => p.First < 0 && p.Second >= 0);
            Assert.InRange(crossings, hz / 2 - 2, hz / 2 + 2);
        }
    }
}
