using System.Collections.Concurrent;
using Lumio.Voice.Converter;
using Lumio.Voice.Converter.Measure;
using Xunit.Abstractions;

namespace Lumio.Voice.Tests.Converter;

public sealed class ShiftQualityTests(ITestOutputHelper log)
{
    private const int Rate = 24000;

    private static readonly ConcurrentDictionary<string, float[]> Speech = new();

    public static TheoryData<float, float, bool, PitchTrackerMode> VowelCases()
    {
        var data = new TheoryData<float, float, bool, PitchTrackerMode>();
        foreach (var mode in new[] { PitchTrackerMode.Fast, PitchTrackerMode.Careful })
            foreach (var (female, _, pitch, formant) in OptionPairs.All)
                data.Add(pitch, formant, female, mode);
        return data;
    }

    public static TheoryData<string, bool, float, float> SpeechCases(string program)
    {
        var data = new TheoryData<string, bool, float, float>();
        foreach (var (p, voice, female) in SpokenSamples.Voices.Where(v => v.Program == program))
            foreach (var pair in OptionPairs.All.Where(o => o.FemaleSource == female))
                data.Add(voice, female, pair.Pitch, pair.Formant);
        return data;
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
        var (a, b) = OptionPairs.VowelGlide(female);
        var input = SyntheticVowel.Make(rate, 1.5, a, b);
        AssertBounds(input, OfflineConversion.Run(input, rate, pitch, formant), rate, pitch, formant, 25);
    }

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
        shifter.Render(s => output.AddRange(s.ToArray()), false);
        shifter.Append(input.AsSpan(Rate), 1.15f, 1.2f);
        shifter.Render(s => output.AddRange(s.ToArray()), true);

        Assert.Equal(input.Length, output.Count);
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
        for (var i = Rate / 2; i < stepped.Length; i++) stepped[i] += 0.05f;
        Assert.Equal(1, VoiceMetrics.CountClicks(stepped, Rate));
        Assert.Equal(1, VoiceMetrics.CountAddedClicks(vowel, stepped, Rate));
        Assert.Equal(0, VoiceMetrics.CountAddedClicks(stepped, stepped, Rate));
        var gap = (float[])vowel.Clone();
        Array.Clear(gap, Rate / 3, 40);
        Assert.True(VoiceMetrics.CountClicks(gap, Rate) >= 1);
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
            faster[i] = k + 1 < input.Length ? (float)(input[k] + (pos - k) * (input[k + 1] - input[k])) : 0;
        }
        var stretched = faster.Concat(new float[input.Length - faster.Length]).ToArray();
        var formantAlpha = VoiceMetrics.FitFormantScale(input, faster, Rate, 140, 182);
        Assert.InRange(formantAlpha, 1.3 * 0.97, 1.3 * 1.03);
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
        AssertBounds(input, output, Rate, pitch, formant, 50);
    }

    private void AssertBounds(float[] input, float[] output, int rate, float pitch, float formant, double centsBound)
    {
        var q = VoiceMetrics.Measure(input, output, rate, pitch, formant);
        log.WriteLine($"pitch {pitch} formant {formant}: {q}");
        Assert.Equal(input.Length, output.Length);
        Assert.True(q.VoicedFrames > 50, $"only {q.VoicedFrames} frames voiced in both");
        Assert.InRange(q.F0ErrorCents, 0, centsBound);
        Assert.InRange(q.FormantError, 0, 0.05);
        Assert.Equal(0, q.Clicks);
        Assert.Equal(0, q.NonFinite);
        Assert.Equal(0, q.Clipped);
        Assert.InRange(q.LevelDb, -3, 3);
    }
}
