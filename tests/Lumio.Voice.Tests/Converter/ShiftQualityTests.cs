/*
 * Measures how well the voice shifter changes pitch and formants, and checks the meter that does
 * the measuring. Inputs are synthetic vowels, tones, synthetic speech or spoken samples; most go
 * through OfflineConversion.Run, and VoiceMetrics then compares output with input for the given
 * factors. AssertBounds holds the limits that the vowel and speech tests share. The tests whose
 * names begin with TheMeter or TheClickMeter use no shifter: they give the meter signals with a
 * known answer, so a failure there puts the other results in doubt.
 */
using System.Collections.Concurrent;
using Lumio.Voice.Converter;
using Lumio.Voice.Converter.Measure;
using Xunit.Abstractions;

namespace Lumio.Voice.Tests.Converter;

public sealed class ShiftQualityTests(ITestOutputHelper log)
{
    private const int Rate = 24000;

    /// <summary>
    /// Spoken input at Rate, keyed by program and voice. It is static because xUnit builds a new
    /// instance of the class for each case, and a voice is used with many factor pairs. The arrays
    /// are shared between cases, so a test must not write to them.
    /// </summary>
    private static readonly ConcurrentDictionary<string, float[]> Speech = new();

    public static TheoryData<float, float, bool, PitchTrackerMode> VowelCases()
    {
        var data = new TheoryData<float, float, bool, PitchTrackerMode>();
        foreach (var mode in new[] { PitchTrackerMode.Fast, PitchTrackerMode.Careful })
            foreach (var (female, _, pitch, formant) in OptionPairs.All)
                data.Add(pitch, formant, female, mode);
        return data;
    }

    /// <summary>
    /// The program comes from the extra argument of MemberData, so each speech theory lists only
    /// the voices of its own synthesiser.
    /// </summary>
    public static TheoryData<string, bool, float, float> SpeechCases(string program)
    {
        var data = new TheoryData<string, bool, float, float>();
        foreach (var (p, voice, female) in SpokenSamples.Voices.Where(v => v.Program == program))
        {
            // Unchanged factors through the shifter (not the direct copy) must pass the voice as it is.
            data.Add(voice, female, 1, 1);
            foreach (var pair in OptionPairs.All.Where(o => o.FemaleSource == female))
                data.Add(voice, female, pair.Pitch, pair.Formant);
        }
        return data;
    }

    public static TheoryData<int, float, float> MaleSpeechCases()
    {
        var data = new TheoryData<int, float, float>();
        // Two seeds give two different utterances, each run unchanged and with the pairs meant for
        // a male source.
        foreach (var seed in new[] { 7, 8 })
        {
            data.Add(seed, 1, 1);
            foreach (var pair in OptionPairs.All.Where(o => !o.FemaleSource))
                data.Add(seed, pair.Pitch, pair.Formant);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(MaleSpeechCases))]
    public void LowMaleSpeechKeepsItsVoicingWithoutClicks(int seed, float pitch, float formant)
    {
        // Breathy onsets, weak voiced consonants and fast swells, where a voicing tracker falters.
        var input = SyntheticSpeech.MakeMale(Rate, 4, seed);
        var output = OfflineConversion.Run(input, Rate, pitch, formant);
        var q = AssertBounds(input, output, Rate, pitch, formant, 25);
        // AssertBounds limits lost periodicity only for unchanged factors, so the bound for
        // shifted speech is set here from the quality it returns.
        Assert.InRange(q.LostPeriodicity, 0, 0.05);
    }

    /// <summary>
    /// The highest result is 1000 Hz * 4.05 = 4050 Hz, well below the 12 kHz limit of the rate.
    /// Pitch over formant runs from about 1.8 to 2.5.
    /// </summary>
    public static TheoryData<double, float, float> ToneCases()
    {
        var data = new TheoryData<double, float, float>();
        foreach (var hz in new[] { 300.0, 500, 700, 1000 })
            foreach (var (pitch, formant) in new[] { (2.9f, 1.45f), (4.05f, 1.6f), (2.5f, 1.4f), (2f, 1f) })
                data.Add(hz, pitch, formant);
        return data;
    }

    [Theory]
    [MemberData(nameof(ToneCases))]
    public void APureToneKeepsItsLevelAndMovesByThePitchFactor(double hz, float pitch, float formant)
    {
        // A single harmonic raised by pitch / formant ≥ 2 once fell on the null of the grains' spectrum.
        var tone = Enumerable.Range(0, 2 * Rate).Select(i => (float)(0.3 * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray();
        var output = OfflineConversion.Run(tone, Rate, pitch, formant);

        // The second from 0.5 to 1.5 s, clear of the start and end of the tone. The input is
        // measured over the same span.
        var middle = output.AsSpan(Rate / 2, Rate);
        var level = 10 * Math.Log10(PowerOf(middle) / PowerOf(tone.AsSpan(Rate / 2, Rate)));
        log.WriteLine($"{hz} Hz at {pitch}/{formant}: {level:F2} dB");
        Assert.InRange(level, -1, 1);
        // At least nine tenths of the power must sit at the shifted frequency. A correct level
        // alone could also come from noise or from the wrong harmonic.
        Assert.InRange(PowerAt(middle, hz * pitch) / PowerOf(middle), 0.9, 1.01);
    }

    public static TheoryData<float, float, double, double> GlideCases()
    {
        var data = new TheoryData<float, float, double, double>();
        // Without the source sex some pairs may coincide, and Distinct runs those once. The
        // unchanged pair is added as a reference.
        foreach (var (pitch, formant) in OptionPairs.All.Select(o => (o.Pitch, o.Formant)).Distinct().Append((1f, 1f)))
        {
            data.Add(pitch, formant, 100, 200);
            // Both directions are needed: a period taken late reads low on a rising glide and high
            // on a falling one.
            data.Add(pitch, formant, 200, 100);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(GlideCases))]
    public void AGlidingPitchIsShiftedWithoutLeaningToEitherSide(float pitch, float formant, double f0Start, double f0End)
    {
        // An octave in two seconds: a period taken a little behind the grain leans the pitch after the glide.
        var input = SyntheticVowel.Make(Rate, 2, f0Start, f0End);
        var q = VoiceMetrics.Measure(input, OfflineConversion.Run(input, Rate, pitch, formant), Rate, pitch, formant);
        log.WriteLine(q.ToString());
        Assert.True(q.VoicedFrames > 100, $"only {q.VoicedFrames} frames voiced in both");
        // The bias is signed, unlike the error in AssertBounds. The glide moves 600 cents a
        // second, so 1 cent is a lag of about 1.7 ms.
        Assert.InRange(q.F0BiasCents, -1, 1);
    }

    [Theory]
    [MemberData(nameof(VowelCases))]
    public void SyntheticVowelMeetsTheQualityBounds(float pitch, float formant, bool female, PitchTrackerMode mode)
    {
        var (a, b) = OptionPairs.VowelGlide(female);
        var input = SyntheticVowel.Make(Rate, 2.3, a, b);
        var output = OfflineConversion.Run(input, Rate, pitch, formant, mode);
        AssertBounds(input, output, Rate, pitch, formant, 25);
    }

    [Theory]
    [InlineData(8000, 4.05f, 1.6f, false)]
    [InlineData(16000, 2.9f, 1.45f, false)]
    [InlineData(48000, 0.35f, 0.75f, true)]
    public void OtherRecordingRatesMeetTheSameBounds(int rate, float pitch, float formant, bool female)
    {
        // The recording rate has to reach the synthesis, the conversion and the meter alike; the
        // constant Rate plays no part in this test.
        var (a, b) = OptionPairs.VowelGlide(female);
        var input = SyntheticVowel.Make(rate, 1.5, a, b);
        AssertBounds(input, OfflineConversion.Run(input, rate, pitch, formant), rate, pitch, formant, 25);
    }

    /// <summary>
    /// The program name stands in the skip check, in the case source and in the call below, and the
    /// three must agree.
    /// </summary>
    [SpeechTheory("espeak-ng")]
    [MemberData(nameof(SpeechCases), "espeak-ng")]
    public void EspeakSpeechMeetsTheQualityBounds(string voice, bool female, float pitch, float formant) =>
        SpeechMeetsBounds("espeak-ng", voice, female, pitch, formant);

    [SpeechTheory("flite")]
    [MemberData(nameof(SpeechCases), "flite")]
    public void FliteSpeechMeetsTheQualityBounds(string voice, bool female, float pitch, float formant) =>
        SpeechMeetsBounds("flite", voice, female, pitch, formant);

    [Fact]
    public void OutputDoesNotDependOnWhereBatchesEnd()
    {
        // Long enough for old analysis frames to be dropped along the way.
        var input = SyntheticVowel.Make(Rate, 5.3, 110, 170);
        var oneSecond = OfflineConversion.Run(input, Rate, 2.9f, 1.45f, batchLength: Rate);
        var odd = OfflineConversion.Run(input, Rate, 2.9f, 1.45f, batchLength: 8861);
        // A batch one sample longer than the input cannot fill before the input ends, so this run
        // is the reference without inner batch borders. The others must equal it exactly, with no
        // tolerance.
        var whole = OfflineConversion.Run(input, Rate, 2.9f, 1.45f, batchLength: input.Length + 1);
        Assert.Equal(whole, oneSecond);
        Assert.Equal(whole, odd);
    }

    [Fact]
    public void FactorsChangedMidStreamTakeEffectWithoutAClick()
    {
        var input = SyntheticVowel.Make(Rate, 2, 120, 130);
        var shifter = new VoiceShifter(Rate);
        var output = new List<float>();
        shifter.Append(input.AsSpan(0, Rate), 2.9f, 1.45f);
        // The shifter hands out a span, which is copied before it is kept. False renders what is
        // ready so far; true, in the second call, ends the stream, after which the output is as
        // long as the input.
        shifter.Render(s => output.AddRange(s.ToArray()), false);
        shifter.Append(input.AsSpan(Rate), 1.15f, 1.2f);
        shifter.Render(s => output.AddRange(s.ToArray()), true);

        Assert.Equal(input.Length, output.Count);
        // Measured from a quarter of a second after the change, so that sound made with the old
        // factors does not count. The clicks are counted over the whole output, joint included.
        var late = VoiceMetrics.Measure(input.AsSpan(Rate + Rate / 4), output.ToArray().AsSpan(Rate + Rate / 4), Rate, 1.15, 1.2);
        Assert.InRange(late.F0ErrorCents, 0, 25);
        Assert.Equal(0, VoiceMetrics.CountClicks(output.ToArray(), Rate));
    }

    public static TheoryData<float, float, bool> Pairs()
    {
        var data = new TheoryData<float, float, bool>();
        foreach (var (female, _, pitch, formant) in OptionPairs.All) data.Add(pitch, formant, female);
        return data;
    }

    [Theory]
    [MemberData(nameof(Pairs))]
    public void TheMeterScoresAPerfectConversionAsOnTarget(float pitch, float formant, bool female)
    {
        var (a, b) = OptionPairs.VowelGlide(female);
        var input = SyntheticVowel.Make(Rate, 2, a, b);
        // The target is synthesised directly at the shifted pitch and formants, so the error left
        // over belongs to the meter and not to a shifter.
        var perfect = SyntheticVowel.Make(Rate, 2, a * pitch, b * pitch, formantScale: formant);
        var q = VoiceMetrics.Measure(input, perfect, Rate, pitch, formant);
        Assert.InRange(q.F0ErrorCents, 0, 5);
        // The long-term spectra of two voices an octave apart never match exactly: about 1% is the meter's grain.
        Assert.InRange(q.FormantError, 0, 0.015);
        Assert.InRange(q.LevelDb, -0.01, 0.01);
    }

    [Fact]
    public void TheClickMeterSeesAStepAndNotAVowel()
    {
        var vowel = SyntheticVowel.Make(Rate, 1, 120, 140);
        Assert.Equal(0, VoiceMetrics.CountClicks(vowel, Rate));
        var stepped = (float[])vowel.Clone();
        // Raising the whole second half by 0.05 makes a single jump, at the middle.
        for (var i = Rate / 2; i < stepped.Length; i++) stepped[i] += 0.05f;
        Assert.Equal(1, VoiceMetrics.CountClicks(stepped, Rate));
        Assert.Equal(1, VoiceMetrics.CountAddedClicks(vowel, stepped, Rate));
        // The step is in the input as well, so it is not an added click.
        Assert.Equal(0, VoiceMetrics.CountAddedClicks(stepped, stepped, Rate));
        var gap = (float[])vowel.Clone();
        // A hole of 40 samples, 1.7 ms, has two edges; whether they count as one click or two is
        // left open.
        Array.Clear(gap, Rate / 3, 40);
        Assert.True(VoiceMetrics.CountClicks(gap, Rate) >= 1);
    }

    [Fact]
    public void TheClickMeterCountsAPulseTheInputDoesNotHaveAtThatPlace()
    {
        // Pulses at 110 Hz, each a 2 kHz ring dying in a millisecond, then a pause; the "output" lays the
        // last period once more a period later, into the pause, as a shifter that runs a voiced stretch
        // on too long does. Unshifted, nothing may move, so that is a click; with a shifted pitch a
        // pulse may rightly come from up to a period away.
        var period = Rate / 110;
        var input = new float[Rate / 2];
        for (var start = 0; start + period <= Rate / 4; start += period)
            for (var i = 0; i < period; i++)
                input[start + i] = (float)(0.3 * Math.Exp(-i / (0.001 * Rate)) * Math.Sin(2 * Math.PI * 2000 * i / Rate));
        var last = Rate / 4 / period * period - period;
        var output = (float[])input.Clone();
        // The weight climbs from 0 at -period to 1 at the start of the last pulse and falls back
        // towards 0. The copy of that pulse begins at 5886, where the input is already silent.
        for (var i = -period; i < period; i++)
            output[last + period + i] += (float)((0.5 + 0.5 * Math.Cos(Math.PI * i / period)) * input[last + i]);

        Assert.Equal(0, VoiceMetrics.CountAddedClicks(input, input, Rate));
        Assert.Equal(1, VoiceMetrics.CountAddedClicks(input, output, Rate));
        Assert.Equal(0, VoiceMetrics.CountAddedClicks(input, output, Rate, 2.9, 1.45));
    }

    [Fact]
    public void TheMeterScoresAPlainResampleAsBothFactorsMoved()
    {
        // Reading a vowel 1.3 times faster raises pitch and formants together by 1.3.
        var input = SyntheticVowel.Make(Rate, 2, 120, 160);
        var faster = new float[(int)(input.Length / 1.3)];
        for (var i = 0; i < faster.Length; i++)
        {
            var pos = i * 1.3;
            var k = (int)pos;
            // Linear interpolation between neighbouring samples, with 0 where there is no
            // right-hand neighbour.
            faster[i] = k + 1 < input.Length ? (float)(input[k] + (pos - k) * (input[k + 1] - input[k])) : 0;
        }
        // Silence fills the end so that both signals given to Measure have the same length. The
        // formant fit below takes the unpadded signal.
        var stretched = faster.Concat(new float[input.Length - faster.Length]).ToArray();
        // 140 Hz is the middle of the glide from 120 to 160 Hz, and 182 Hz is 1.3 times that.
        var formantAlpha = VoiceMetrics.FitFormantScale(input, faster, Rate, 140, 182);
        Assert.InRange(formantAlpha, 1.3 * 0.97, 1.3 * 1.03);
        // Factors of 1 declare that nothing should have moved, so the whole shift of 1200 *
        // log2(1.3), about 454 cents, counts as error.
        var q = VoiceMetrics.Measure(input, stretched, Rate, 1, 1);
        Assert.True(q.F0ErrorCents > 300, $"a 1.3x resample is {q.F0ErrorCents} c off, not ~454");
    }

    private void SpeechMeetsBounds(string program, string voice, bool female, float pitch, float formant)
    {
        // At the rate the voice transport records.
        var input = Speech.GetOrAdd($"{program}/{voice}", _ =>
        {
            var s = SpokenSamples.Speak(program, voice, SpokenSamples.Sentence, out var r);
            return Resampler.Resample(s, r, Rate);
        });
        var output = OfflineConversion.Run(input, Rate, pitch, formant);
        log.WriteLine($"{program} {voice} ({(female ? "female" : "male")})");
        // Speech is allowed 50 cents, twice what the synthetic signals get.
        AssertBounds(input, output, Rate, pitch, formant, 50);
    }

    /// <summary>
    /// Measures one conversion and applies the limits common to vowels and speech; only the pitch
    /// limit varies by caller. The quality is returned so that a test can add limits of its own.
    /// </summary>
    private VoiceQuality AssertBounds(float[] input, float[] output, int rate, float pitch, float formant, double centsBound)
    {
        var q = VoiceMetrics.Measure(input, output, rate, pitch, formant);
        // Logged before the first assertion, so a failing case still shows its figures.
        log.WriteLine($"pitch {pitch} formant {formant}: {q}");
        Assert.Equal(input.Length, output.Length);
        // Checked before the pitch error, which would say little if only a few frames were voiced
        // in both signals.
        Assert.True(q.VoicedFrames > 50, $"only {q.VoicedFrames} frames voiced in both");
        Assert.InRange(q.F0ErrorCents, 0, centsBound);
        Assert.InRange(q.FormantError, 0, 0.05);
        Assert.Equal(0, q.Clicks);
        Assert.Equal(0, q.NonFinite);
        Assert.Equal(0, q.Clipped);
        Assert.InRange(q.LevelDb, -3, 3);
        // Exact comparison works because the unchanged factors arrive as the literal 1.
        if (pitch == 1 && formant == 1) Assert.InRange(q.LostPeriodicity, 0, 0.02);
        return q;
    }

    /// <summary>
    /// Mean square, summed in double to keep precision. An empty span would give NaN; callers pass
    /// one second of samples.
    /// </summary>
    private static double PowerOf(ReadOnlySpan<float> x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return s / x.Length;
    }

    // Mean power of the sinusoid at hz in x (Goertzel, whole span), on the scale of PowerOf.
    private static double PowerAt(ReadOnlySpan<float> x, double hz)
    {
        double re = 0, im = 0;
        for (var i = 0; i < x.Length; i++)
        {
            // The phase is based on the constant Rate, so x has to be sampled at 24 kHz.
            var w = 2 * Math.PI * hz * i / Rate;
            re += x[i] * Math.Cos(w);
            im += x[i] * Math.Sin(w);
        }
        // For a sine of amplitude A over whole periods, re² + im² is (A * n / 2)², so the result
        // is A² / 2: 0.045 for A = 0.3, the same as PowerOf gives.
        return 2 * (re * re + im * im) / ((double)x.Length * x.Length);
    }
}
