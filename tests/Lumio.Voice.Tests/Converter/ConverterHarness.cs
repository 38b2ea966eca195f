using Lumio.Voice.Converter;

namespace Lumio.Voice.Tests.Converter;

/// <summary>The process has one converter, so every test that drives it runs in this collection, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConverterCollection
{
    public const string Name = "voice converter";
}

/// <summary>
/// Runs the converter the way the client's bridge does: a thread whose only work is InitConvert with
/// bThread true, and a reader that keeps its own read position in the ring.
/// </summary>
internal sealed class ConverterHarness : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly Thread _thread;
    private int _initResult = int.MinValue;

    public ConverterHarness(int sampleRate = 24000, int ringLength = 0, int batch = 0, bool direct = false)
    {
        SampleRate = sampleRate;
        Ring = new float[ringLength > 0 ? ringLength : 4 * sampleRate];
        VoiceConverter.SetDirectMode(direct);
        _thread = new Thread(() => _initResult = VoiceConverter.InitConvert(Ring, Ring.Length, batch > 0 ? batch : sampleRate, sampleRate, 32, true, true, 8000))
        {
            IsBackground = true,
        };
        _thread.Start();
        // Input fed before the loop runs is kept, so the test may start at once; wait only so that the
        // converter exists when the first call arrives.
        Assert.True(SpinWait.SpinUntil(() => VoiceConverter.Flush() == VoiceConverter.Ok, Patience));
    }

    public int SampleRate { get; }

    public float[] Ring { get; }

    public int ReadIndex { get; private set; }

    public int Waiting => (VoiceConverter.GetOutputWriteIndex() + Ring.Length - ReadIndex) % Ring.Length;

    /// <summary>The client's take-output step: reads a frame when that much is waiting.</summary>
    public bool TryRead(float[] frame)
    {
        if (Waiting < frame.Length) return false;
        if (VoiceConverter.ReadOutput(frame, frame.Length, ReadIndex) != VoiceConverter.Ok) return false;
        ReadIndex = (ReadIndex + frame.Length) % Ring.Length;
        return true;
    }

    /// <summary>Reads until <paramref name="count"/> samples have come out or nothing more arrives for a while.</summary>
    public List<float> Drain(int count, int frameLength = 480)
    {
        var result = new List<float>(count);
        var deadline = DateTime.UtcNow + Patience;
        while (result.Count < count && DateTime.UtcNow < deadline)
        {
            var n = Math.Min(frameLength, count - result.Count);
            var frame = new float[n];
            if (TryRead(frame)) result.AddRange(frame);
            else Thread.Sleep(1);
        }
        return result;
    }

    /// <summary>Ends the conversion and checks that InitConvert returned.</summary>
    public int Stop()
    {
        VoiceConverter.Finish();
        Assert.True(_thread.Join(Patience), "InitConvert did not return after Finish");
        return _initResult;
    }

    /// <summary>Ends the converter; a fault the loop survived on the way fails the test.</summary>
    public void Dispose()
    {
        var fault = VoiceConverter.LastFault;
        VoiceConverter.Finish();
        _thread.Join(Patience);
        VoiceConverter.Release();
        VoiceConverter.SetDirectMode(false);
        Assert.Null(fault);
    }

    public static void Feed(ReadOnlySpan<float> signal, int frameLength, float pitch, float formant)
    {
        var frame = new float[frameLength];
        for (var pos = 0; pos < signal.Length; pos += frameLength)
        {
            var n = Math.Min(frameLength, signal.Length - pos);
            signal.Slice(pos, n).CopyTo(frame);
            Assert.Equal(VoiceConverter.Ok, VoiceConverter.VoiceConvert(frame, n, pitch, formant));
        }
    }
}
