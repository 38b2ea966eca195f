/*
 * Checks the voice changer from single frames up to the component that attaches a processor to a
 * voice. Most tests feed a generated tone through Process and judge what returns, since the
 * converter works on its own thread and its output arrives some frames late. Converter and filter
 * parameters are static state, so the constructor and Dispose both reset them, and tests that want
 * a changed voice call SetParams themselves.
 */
using Lumio.Engine.Objects;
using Platform.Voice;
using Voice;

namespace Lumio.Client.Tests.Voice;

/// <summary>The changer's frame processors on the real converter, one process-wide converter at a time.</summary>
public sealed class VoiceChangerProcessorTests : IDisposable
{
    private const int RATE = 24000;
    /// <summary>
    /// At 24000 samples a second, 480 samples last 20 ms.
    /// </summary>
    private const int FRAME = 480;

    public VoiceChangerProcessorTests()
    {
        // Ends a converter left by an earlier test, whose buffered output could otherwise turn up
        // in this one.
        Lumio.Voice.Converter.VoiceConverter.Release();
        VoiceChangerFilter.SetParams(1, 1);
    }

    public void Dispose()
    {
        Lumio.Voice.Converter.VoiceConverter.Release();
        VoiceChangerFilter.SetParams(1, 1);
    }

    private static float[] ToneFrame(int index)
    {
        var frame = new float[FRAME];
        // Samples are numbered across frames (frame 2 starts at sample 960), so successive frames
        // join without a jump. The phase of 1 makes the very first sample about 0.25 and not 0.
        for (var i = 0; i < FRAME; i++)
            frame[i] = 0.3f * MathF.Sin(2 * MathF.PI * 200 * (index * FRAME + i) / RATE + 1);
        return frame;
    }

    /// <summary>Feeds frames until converted output comes back (the converter runs on its own thread); the frames that came back.</summary>
    private static List<float[]> Run(IProcessor<float> processor, int frames, out int silentFirst)
    {
        // Holds copies, so a processor that reuses its array cannot alter frames already gathered.
        // Silent frames are dropped, and silentFirst counts only those before the first output.
        var outputs = new List<float[]>();
        silentFirst = 0;
        for (var k = 0; k < frames; k++)
        {
            var result = processor.Process(ToneFrame(k));
            // a frame of zeros is no output yet (the tone fed is never zero for a whole frame)
            if (!result.All(s => s == 0))
                outputs.Add((float[])result.Clone());
            else if (outputs.Count == 0)
                silentFirst++;
            // Gives the converter's thread time to work; without the pause all frames could be fed
            // before any came back.
            Thread.Sleep(2);
        }
        return outputs;
    }

    [Fact]
    public void A_disabled_processor_passes_frames_through_and_feeds_nothing()
    {
        using var processor = new VoiceChangerProcessorFloat(RATE) { Enabled = false, mRecording = true };
        for (var k = 0; k < 20; k++)
        {
            var frame = ToneFrame(k);
            var copy = (float[])frame.Clone();
            // Same shows that the very array comes back, and Equal that its samples were not
            // changed in place.
            Assert.Same(frame, processor.Process(frame));
            Assert.Equal(copy, frame);
        }
        // Leaves time for output to appear if any input had reached the converter.
        Thread.Sleep(100);
        Assert.Equal(0, processor.GetLeftOutputBuffLength());
    }

    [Fact]
    public void While_the_converter_has_no_output_yet_frames_are_silent_then_converted_frames_replace_them()
    {
        VoiceChangerFilter.SetParams(1.5f, 1.2f);
        using var processor = new VoiceChangerProcessorFloat(RATE) { mRecording = true };
        var outputs = Run(processor, 100, out var silent);
        // a conversion needs a batch of input before its first output
        Assert.True(silent >= 5, "silent frames first: " + silent);
        Assert.NotEmpty(outputs);
    }

    [Fact]
    public void In_direct_mode_the_input_comes_out_unchanged_after_the_converters_buffering()
    {
        // Both parameters are still 1 from the constructor, which is direct mode.
        using var processor = new VoiceChangerProcessorFloat(RATE) { mRecording = true };
        var outputs = Run(processor, 60, out _);
        Assert.True(outputs.Count > 10, "no output came back");
        // the converter's buffering delays the stream; once it starts, the output is the input unchanged
        var output = outputs.SelectMany(f => f).SkipWhile(s => s == 0).ToArray();
        // Covers 80 frames although 60 are fed, to leave room for the offset added below.
        var input = Enumerable.Range(0, 80).SelectMany(ToneFrame).ToArray();
        // Finds where the output begins by the first exact match of 16 samples; if there is none,
        // First throws and the test fails.
        var start = Enumerable.Range(0, input.Length - 16).First(j => input.AsSpan(j, 16).SequenceEqual(output.AsSpan(0, 16)));
        Assert.True(output.Length > FRAME * 5, "too little output to compare: " + output.Length);
        for (var n = 0; n < output.Length; n++)
            Assert.Equal(input[start + n], output[n]);
    }

    [Fact]
    public void After_release_the_tail_drains_and_then_frames_are_silent()
    {
        using var processor = new VoiceChangerProcessorFloat(RATE) { mRecording = true };
        VoiceChangerFilter.SetParams(1.5f, 1.2f);
        Run(processor, 30, out _);
        processor.SetRecording(false);
        // The tone is still fed, but with recording off only what the converter already held comes
        // back. The 150 calls give it time to run dry before the last frame is checked.
        var tail = Run(processor, 150, out _);
        Assert.NotEmpty(tail);
        Assert.Contains(tail, f => f.Any(s => s != 0));
        var last = processor.Process(ToneFrame(0));
        Assert.All(last, s => Assert.Equal(0, s));
    }

    [Fact]
    public void Sixteen_bit_samples_convert_to_and_from_float_as_the_changer_needs()
    {
        Assert.Equal(1.0f, VoiceChangerProcessorShort.ToFloat(32767));
        // 0.5 × 32767 is 16383.5, and the fraction is cut toward zero for both signs. The 1.7
        // below lies out of range and is limited to 32767, not wrapped.
        Assert.Equal(16383, VoiceChangerProcessorShort.ToShort(0.5f));
        Assert.Equal(-16383, VoiceChangerProcessorShort.ToShort(-0.5f));
        Assert.Equal(short.MaxValue, VoiceChangerProcessorShort.ToShort(1.7f));

        using var processor = new VoiceChangerProcessorShort(RATE) { mRecording = true };
        // A constant full-scale signal looks the same at any delay, so no alignment is needed and
        // any loss in the round trip shows.
        var full = Enumerable.Repeat((short)32767, FRAME).ToArray();
        short[]? back = null;
        // Stops at the first frame with sound; after 60 silent ones back stays null and the test
        // fails.
        for (var k = 0; k < 60 && back is null; k++)
        {
            var result = processor.Process((short[])full.Clone());
            if (result.Any(s => s != 0))
                back = result;
            Thread.Sleep(2);
        }
        Assert.NotNull(back);
        Assert.All(back!, s => Assert.Equal(32767, s));
        Assert.Equal(FRAME, processor.bufInFloat!.Length);
        Assert.Equal(1.0f, processor.bufInFloat[0]);
    }

    [Fact]
    public void A_voice_of_a_third_sample_format_gets_no_processor_and_the_error_is_logged()
    {
        using var host = new Lumio.Engine.Hosting.HeadlessHost(new Lumio.Engine.Hosting.HeadlessHostOptions());
        using var scope = host.Enter();
        var changer = new GameObject("Recorder").AddComponent<VoiceChanger>();
        // The type name shows only that the voice is generic, not that its samples are int. Each
        // expectation is set before the Attach call that logs it.
        host.ExpectLog("LocalVoice object has unexpected value/type: LocalVoiceAudio`1");
        changer.Attach(new LocalVoiceAudio<int>(RATE, FRAME));
        host.ExpectLog("LocalVoice object has unexpected value/type: null");
        changer.Attach(null);
        Assert.Null(changer.mVoiceChangerProcessorFloat);
        Assert.Null(changer.mVoiceChangerProcessorShort);
        Assert.Equal(0, changer.GetLeftOutputBuffLength());
    }

    [Fact]
    public void A_disabled_changer_component_disables_its_processor()
    {
        using var host = new Lumio.Engine.Hosting.HeadlessHost(new Lumio.Engine.Hosting.HeadlessHostOptions());
        using var scope = host.Enter();
        var changer = new GameObject("Recorder").AddComponent<VoiceChanger>();
        var voice = new LocalVoiceAudio<float>(RATE, FRAME);
        changer.Attach(voice);
        Assert.True(changer.mVoiceChangerProcessorFloat!.Enabled);
        changer.Enabled = false;
        Assert.False(changer.mVoiceChangerProcessorFloat.Enabled);
        var frame = ToneFrame(3);
        // Sends the frame through the voice, not the processor, which also shows that the disabled
        // processor hands back the same array there.
        Assert.Same(frame, voice.RunPostProcessors(frame));
        // Disposing the voice ends its processor too: the component still refers to it, but its
        // filter is gone.
        voice.Dispose();
        Assert.Null(changer.mVoiceChangerProcessorFloat.mVoiceChangerFilter);
    }
}
