/*
 * Tests the process-wide VoiceConverter through its static calls: feeding, reading, flushing,
 * clearing, finishing and its answers to bad arguments. Most tests open a ConverterHarness, which
 * runs InitConvert on its own thread, feed samples, wait for the write index to move and then read
 * from the ring. Conversion works in batches, one second long unless the harness is told
 * otherwise, while direct mode copies the input. Disposing the harness releases the converter and
 * fails the test if the loop met a fault, so the next test starts without one.
 */
using Lumio.Voice.Converter;
using Lumio.Voice.Converter.Measure;

namespace Lumio.Voice.Tests.Converter;

[Collection(ConverterCollection.Name)]
public sealed class VoiceConverterTests
{
    /// <summary>
    /// Uniform noise between -scale and scale. A fixed seed gives the same samples on each run.
    /// </summary>
    private static float[] Noise(int n, int seed, float scale = 0.5f)
    {
        var random = new Random(seed);
        var x = new float[n];
        for (var i = 0; i < n; i++) x[i] = (float)((random.NextDouble() * 2 - 1) * scale);
        return x;
    }

    [Fact]
    public void DirectModeCopiesEveryBitAndAdvancesTheWriteIndexByWhatWasFed()
    {
        using var c = new ConverterHarness(direct: true);
        // Values that arithmetic on the way could alter: negative zero, the smallest subnormals
        // and the largest float.
        float[] odd = [-0f, float.Epsilon, -float.Epsilon, 1e-30f, 3.5f, -7.25f, 0.1f, 1f, -1f, 0.333333343f, float.MaxValue];
        var input = Noise(2400, 1).Concat(odd).ToArray();

        ConverterHarness.Feed(input, 97, 1, 1);

        Assert.True(SpinWait.SpinUntil(() => VoiceConverter.GetOutputWriteIndex() == input.Length, ConverterHarness.Patience));
        // The index has already reached the expected value; the pause would expose samples written
        // beyond it.
        Thread.Sleep(50);
        Assert.Equal(input.Length, VoiceConverter.GetOutputWriteIndex());
        var output = c.Drain(input.Length);
        // Compared as bits, because -0f equals 0f as a float.
        Assert.Equal(input.Select(BitConverter.SingleToInt32Bits), output.Select(BitConverter.SingleToInt32Bits));
    }

    [Fact]
    public void ConvertedOutputWaitsForAFullBatchThenArrivesBeforeTheNextBatchEnds()
    {
        using var c = new ConverterHarness();
        var frame = new float[480];
        var vowel = SyntheticVowel.Make(c.SampleRate, 2.5, 110, 140);

        ConverterHarness.Feed(vowel.AsSpan(0, c.SampleRate / 2), 480, 2.9f, 1.45f);
        // Half a batch has been fed. The pause gives the loop time to put something out, which it
        // must not do yet.
        Thread.Sleep(100);
        Assert.Equal(0, VoiceConverter.GetOutputWriteIndex());
        Assert.False(c.TryRead(frame));
        // TryRead gives up on its own count of waiting samples, so the converter is also asked
        // directly.
        Assert.Equal(VoiceConverter.Busy, VoiceConverter.ReadOutput(frame, frame.Length, 0));

        // Brings the total to 24,480 samples, one full batch and one frame.
        ConverterHarness.Feed(vowel.AsSpan(c.SampleRate / 2, c.SampleRate / 2 + 480), 480, 2.9f, 1.45f);
        // At least 20,400 samples must arrive without a flush; up to 15% of the batch may still be
        // held back. The upper limit below is the number fed.
        Assert.True(SpinWait.SpinUntil(() => c.Waiting >= c.SampleRate * 85 / 100, ConverterHarness.Patience),
            $"after one batch only {c.Waiting} samples came out");
        Assert.True(c.Waiting <= c.SampleRate + 480);
        Assert.True(c.TryRead(frame));
        Assert.All(frame, v => Assert.True(float.IsFinite(v)));
    }

    [Theory]
    [InlineData(true, 317)]
    [InlineData(false, 317)]
    [InlineData(false, 480)]
    public void FlushMakesEveryFedSampleComeOutThenNothing(bool direct, int frameLength)
    {
        using var c = new ConverterHarness(direct: direct);
        // More than one batch but far less than the four-second ring, so the whole output can wait
        // there unread. Neither frame length divides it, so the last frame is a short one.
        var input = SyntheticVowel.Make(c.SampleRate, 1.37, 120, 100);

        ConverterHarness.Feed(input, frameLength, 2.5f, 1.4f);
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.Flush());

        Assert.True(SpinWait.SpinUntil(() => c.Waiting == input.Length, ConverterHarness.Patience), $"waiting {c.Waiting} of {input.Length}");
        var output = c.Drain(input.Length);
        Assert.Equal(input.Length, output.Count);
        Thread.Sleep(100);
        Assert.Equal(0, c.Waiting);
        Assert.False(c.TryRead(new float[1]));
        if (direct) Assert.Equal(input, output);
        else Assert.InRange(output.Max(MathF.Abs), 0.05f, 0.999f);
    }

    [Fact]
    public void AFlushInTheMiddleOfAVowelFadesOutInsteadOfCutting()
    {
        using var c = new ConverterHarness();
        var vowel = SyntheticVowel.Make(c.SampleRate, 2, 120, 140);
        // Three quarters of a batch, so it is the flush that brings this output out.
        var cut = vowel.AsSpan(0, c.SampleRate * 3 / 4).ToArray();

        ConverterHarness.Feed(cut, 480, 2.9f, 1.45f);
        VoiceConverter.Flush();
        var output = c.Drain(cut.Length).ToArray();

        Assert.Equal(cut.Length, output.Length);
        // A precondition of the test: the input must be cut while it sounds. Two samples are tried
        // because one may lie on a zero crossing.
        Assert.True(MathF.Abs(cut[^1]) > 0.01f || MathF.Abs(cut[^2]) > 0.01f);
        Assert.InRange(MathF.Abs(output[^1]), 0, 1e-3f);
        // The stretch from 20 ms to 10 ms before the end. Sound here and near silence at the last
        // sample mean the fade is short.
        var beforeFade = output.AsSpan(output.Length - c.SampleRate / 50, c.SampleRate / 100).ToArray();
        Assert.True(Math.Sqrt(beforeFade.Average(v => v * v)) > 0.02, "the converted vowel should still sound just before the fade");
        // What the client plays after the tail is silence: the joint must not click.
        Assert.Equal(0, VoiceMetrics.CountClicks(output.Concat(new float[480]).ToArray(), c.SampleRate));
    }

    [Fact]
    public void AReaderThatStopsFillsTheInputWithoutHangingAndFinishStillReturns()
    {
        using var c = new ConverterHarness(ringLength: 2 * 24000, batch: 4800);
        var frame = SyntheticVowel.Make(c.SampleRate, 0.02, 120, 120);
        var deadline = DateTime.UtcNow + ConverterHarness.Patience;
        var full = false;
        // Feed is not used here because it asserts Ok, while this loop runs until the input is
        // refused.
        while (!full && DateTime.UtcNow < deadline)
        {
            // A refusal counts only once the ring is full; before that the converter is merely behind.
            var ringFull = c.Waiting == c.Ring.Length - 1;
            full = VoiceConverter.VoiceConvert(frame, frame.Length, 2.5f, 1.4f) == VoiceConverter.InputFull && ringFull;
            Thread.Sleep(1);
        }
        Assert.True(full, $"input never refused; {c.Waiting} samples waiting");
        // One place stays free, since equal read and write positions mean an empty ring: 47,999 of
        // 48,000 samples can wait.
        Assert.Equal(c.Ring.Length - 1, c.Waiting);
        Assert.Equal(VoiceConverter.InputFull, VoiceConverter.VoiceConvert(frame, frame.Length, 2.5f, 1.4f));

        // Reading makes room and conversion goes on.
        var read = c.Drain(c.Ring.Length / 2);
        Assert.Equal(c.Ring.Length / 2, read.Count);
        // Draining 24,000 of 47,999 leaves 23,999, so more than 24,000 waiting proves that new
        // output was written.
        Assert.True(SpinWait.SpinUntil(() => c.Waiting > c.Ring.Length / 2, ConverterHarness.Patience));
        // Finish has to end the loop although unread output and unconverted input may remain.
        Assert.Equal(VoiceConverter.Ok, c.Stop());
    }

    [Fact]
    public void ReadsThatCrossTheRingsEndWrap()
    {
        // A ring that no frame length divides, filled and drained several times over.
        using var c = new ConverterHarness(ringLength: 5003, direct: true);
        // Multiples of 1/65536 are exact and distinct, so a lost, repeated or misplaced sample
        // shows up.
        var input = Enumerable.Range(0, 23_456).Select(i => i / 65536f).ToArray();
        var output = new List<float>();
        var frame = new float[480];
        var fed = 0;
        var deadline = DateTime.UtcNow + ConverterHarness.Patience;
        // Only whole frames are read: 48 of them make 23,040 samples, and the last 416 stay in the
        // ring.
        while (output.Count < input.Length - input.Length % frame.Length && DateTime.UtcNow < deadline)
        {
            // Feeding stops at 3000 waiting samples, which leaves room in the ring for the next
            // 1000.
            if (fed < input.Length && c.Waiting < 3000)
            {
                var n = Math.Min(1000, input.Length - fed);
                Assert.Equal(VoiceConverter.Ok, VoiceConverter.VoiceConvert(input[fed..(fed + n)], n, 1, 1));
                fed += n;
            }
            if (c.TryRead(frame)) output.AddRange(frame);
            else Thread.Sleep(1);
        }
        Assert.Equal(input.Take(output.Count), output);
        // Without this the comparison above would pass on an empty output. More than 20,012
        // samples means the reader went round the ring at least four times.
        Assert.True(output.Count > 4 * c.Ring.Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FeedingAndReadingFromTwoThreadsLosesAndRepeatsNothing(bool direct)
    {
        using var c = new ConverterHarness(direct: direct);
        // Both inputs are longer than the 95,999 samples the ring can hold, so the feeder cannot
        // finish unless the reader keeps taking output.
        var input = direct ? Noise(5 * c.SampleRate, 7) : SyntheticVowel.Make(c.SampleRate, 4, 100, 160);
        var output = new List<float>();
        var feederDone = false;

        // The threads assert nothing themselves: an unhandled exception on a plain thread would
        // end the test process.
        var feeder = new Thread(() =>
        {
            var random = new Random(3);
            var frame = new float[1024];
            for (var pos = 0; pos < input.Length;)
            {
                var n = Math.Min(random.Next(1, 1024), input.Length - pos);
                input.AsSpan(pos, n).CopyTo(frame);
                // The position moves only when the frame was accepted, so refused samples are
                // offered again, perhaps in a piece of another length.
                if (VoiceConverter.VoiceConvert(frame, n, 2.9f, 1.45f) == VoiceConverter.Ok) pos += n;
                else Thread.Sleep(1);
                if (random.Next(8) == 0) Thread.Sleep(1);
            }
            VoiceConverter.Flush();
            // Set after the flush, so a reader that sees it knows that no more input will come.
            Volatile.Write(ref feederDone, true);
        });
        var reader = new Thread(() =>
        {
            var frame = new float[480];
            var deadline = DateTime.UtcNow + ConverterHarness.Patience;
            while (output.Count < input.Length && DateTime.UtcNow < deadline)
            {
                // The end of the output may be shorter than a frame. It is taken only when the
                // feeder is done and the waiting samples are just those still missing; otherwise a
                // short count only means that more is on its way.
                var tail = Volatile.Read(ref feederDone) && c.Waiting < frame.Length && c.Waiting == input.Length - output.Count;
                var want = tail ? new float[c.Waiting] : frame;
                if (want.Length > 0 && c.TryRead(want)) output.AddRange(want);
                else Thread.SpinWait(50);
            }
        });
        feeder.Start();
        reader.Start();
        Assert.True(feeder.Join(ConverterHarness.Patience));
        // The reader has a deadline of its own, so a stall ends its loop and is reported by the
        // count below.
        Assert.True(reader.Join(ConverterHarness.Patience + ConverterHarness.Patience));

        Assert.Equal(input.Length, output.Count);
        if (direct) Assert.Equal(Checksum(input), Checksum(output));
        else Assert.All(output, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void FinishReturnsFromInitConvertAndASecondInitConvertIsRefusedMeanwhile()
    {
        using var c = new ConverterHarness(direct: true);
        var other = new float[1000];
        // The harness already runs a converter on its thread, so this call returns at once on the
        // test's own thread.
        Assert.Equal(VoiceConverter.Busy, VoiceConverter.InitConvert(other, other.Length, 500, 24000, 32, false, true, 8000));

        // The running converter is untouched by the refused one.
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.VoiceConvert([0.25f, 0.5f], 2, 1, 1));
        Assert.True(SpinWait.SpinUntil(() => VoiceConverter.GetOutputWriteIndex() == 2, ConverterHarness.Patience));
        Assert.Equal(0.5f, c.Ring[1]);
        Assert.All(other, v => Assert.Equal(0f, v));

        Assert.Equal(VoiceConverter.Ok, c.Stop());
        // Finishing and releasing are separate steps: after Finish the converter takes no input,
        // yet it can still be released once. Dispose repeats both calls later and ignores their
        // answers.
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.VoiceConvert([1f], 1, 1, 1));
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.Release());
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.Release());
    }

    [Fact]
    public void EveryCallHasADefinedAnswerWithoutAConverter()
    {
        // No harness here: this relies on earlier tests having released the converter, which is
        // why the class runs in the collection.
        var frame = new float[16];
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.VoiceConvert(frame, frame.Length, 2, 1.2f));
        // The index has no error code and reads 0 when there is no converter.
        Assert.Equal(0, VoiceConverter.GetOutputWriteIndex());
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.ReadOutput(frame, frame.Length, 0));
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.Flush());
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.Clear());
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.Finish());
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.Release());
        VoiceConverter.SetDirectMode(true);
        VoiceConverter.SetDirectMode(false);
    }

    /// <summary>
    /// Ring, length, batch, sample rate and bits. Each row spoils one argument: no ring, a length
    /// beyond the array, a length of 1, a rate too low, a rate too high, 16 bits.
    /// </summary>
    public static TheoryData<float[]?, int, int, int, int> BadInitArguments => new()
    {
        { null, 100, 10, 24000, 32 },
        { new float[100], 101, 10, 24000, 32 },
        { new float[100], 1, 10, 24000, 32 },
        { new float[100], 100, 10, 4000, 32 },
        { new float[100], 100, 10, 400000, 32 },
        { new float[100], 100, 10, 24000, 16 },
    };

    [Theory]
    [MemberData(nameof(BadInitArguments))]
    public void InitConvertRefusesArgumentsItCannotUse(float[]? ring, int length, int batch, int fs, int nbit)
    {
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.InitConvert(ring!, length, batch, fs, nbit, true, true, 8000));
        // A refused call must leave no half-made converter behind.
        Assert.Equal(VoiceConverter.NotInitialised, VoiceConverter.Flush());
    }

    [Fact]
    public void BadFramesAreAnsweredAndNonFiniteSamplesBecomeSilence()
    {
        using var c = new ConverterHarness(ringLength: 4000, direct: true);
        float[] frame = [0.5f, float.NaN, float.PositiveInfinity, -0.5f, float.NegativeInfinity];
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.VoiceConvert(null!, 1, 1, 1));
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.VoiceConvert(frame, 6, 1, 1));
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.VoiceConvert(frame, -1, 1, 1));
        // An empty frame is valid and adds nothing. The drain below also shows that the refused
        // frames left nothing in the ring.
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.VoiceConvert(frame, 0, 1, 1));
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.VoiceConvert(frame, frame.Length, 1, 1));

        Assert.Equal([0.5f, 0f, 0f, -0.5f, 0f], c.Drain(frame.Length));
        var into = new float[8];
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.ReadOutput(into, 9, 0));
        // Read positions run from 0 to 3999 in this ring, so its length is already out of range.
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.ReadOutput(into, 4, 4000));
        Assert.Equal(VoiceConverter.BadArgument, VoiceConverter.ReadOutput(into, 4, -1));
        // Everything has been read, so one more sample is not there yet, while asking for none
        // succeeds.
        Assert.Equal(VoiceConverter.Busy, VoiceConverter.ReadOutput(into, 1, c.ReadIndex));
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.ReadOutput(into, 0, c.ReadIndex));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-3f, -1f)]
    [InlineData(1e9f, 1e9f)]
    [InlineData(float.NaN, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void OutlandishFactorsStillGiveOneFiniteSampleForEachFed(float pitch, float formant)
    {
        // The factors have no meaningful pitch to check, so the test asks only for the right
        // number of finite samples below full scale, with bad input samples mixed in.
        using var c = new ConverterHarness();
        var input = SyntheticVowel.Make(c.SampleRate, 0.6, 130, 150);
        input[1000] = float.NaN;
        input[2000] = float.NegativeInfinity;

        ConverterHarness.Feed(input, 480, pitch, formant);
        VoiceConverter.Flush();

        var output = c.Drain(input.Length);
        Assert.Equal(input.Length, output.Count);
        Assert.All(output, v => Assert.True(float.IsFinite(v) && Math.Abs(v) < 1));
    }

    [Fact]
    public void ClearDropsWhatWasWaitingAndStartsTheRingAgain()
    {
        using var c = new ConverterHarness(direct: true);
        ConverterHarness.Feed(Noise(3000, 5), 300, 1, 1);
        // Waits until all 3000 samples are in the ring, so that none is still on its way when
        // Clear is called.
        Assert.True(SpinWait.SpinUntil(() => VoiceConverter.GetOutputWriteIndex() == 3000, ConverterHarness.Patience));

        Assert.Equal(VoiceConverter.Ok, VoiceConverter.Clear());
        Assert.Equal(0, VoiceConverter.GetOutputWriteIndex());

        ConverterHarness.Feed([0.125f, 0.25f], 2, 1, 1);
        Assert.True(SpinWait.SpinUntil(() => VoiceConverter.GetOutputWriteIndex() == 2, ConverterHarness.Patience));
        var frame = new float[2];
        // After Clear a reader has to start again at position 0. The harness does not reset its
        // own index, which is still 0 here because nothing was read.
        Assert.Equal(VoiceConverter.Ok, VoiceConverter.ReadOutput(frame, 2, 0));
        Assert.Equal([0.125f, 0.25f], frame);
    }

    [Fact]
    public void SwitchingToDirectModeSendsTheConvertedInputFirst()
    {
        using var c = new ConverterHarness();
        var converted = SyntheticVowel.Make(c.SampleRate, 0.5, 120, 130);
        float[] copied = [0.75f, -0.75f, 0.5f];

        ConverterHarness.Feed(converted, 480, 2.9f, 1.45f);
        // Half a second is less than a batch and is still waiting. The test never flushes, so the
        // switch itself has to bring that input out ahead of the copied samples.
        VoiceConverter.SetDirectMode(true);
        ConverterHarness.Feed(copied, 3, 1, 1);

        var output = c.Drain(converted.Length + copied.Length);
        Assert.Equal(converted.Length + copied.Length, output.Count);
        Assert.Equal(copied, output.Skip(converted.Length));
    }

    /// <summary>
    /// Hash over the bit patterns in order, so swapped samples or a changed sign of zero alter it.
    /// The cast to uint keeps a negative int from spreading its sign into the upper half, and the
    /// multiplication is meant to wrap.
    /// </summary>
    private static ulong Checksum(IEnumerable<float> samples)
    {
        var hash = 14695981039346656037UL;
        foreach (var s in samples)
        {
            hash ^= (uint)BitConverter.SingleToInt32Bits(s);
            hash *= 1099511628211UL;
        }
        return hash;
    }
}
