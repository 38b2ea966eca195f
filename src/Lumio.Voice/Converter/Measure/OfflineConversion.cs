namespace Lumio.Voice.Converter.Measure;

/// <summary>Runs a whole signal through the shifter the way the live converter does: 20 ms frames, one-second batches, a flush at the end.</summary>
public static class OfflineConversion
{
    public static float[] Run(ReadOnlySpan<float> input, int sampleRate, float pitch, float formant,
        PitchTrackerMode tracker = PitchTrackerMode.Fast, int batchLength = 0)
    {
        var shifter = new VoiceShifter(sampleRate, tracker);
        var output = new List<float>(input.Length);
        SampleSink sink = s => { foreach (var v in s) output.Add(v); };
        var frame = Math.Max(1, sampleRate / 50);
        var batch = batchLength > 0 ? batchLength : sampleRate;
        var sinceRender = 0;
        for (var pos = 0; pos < input.Length; pos += frame)
        {
            var chunk = input.Slice(pos, Math.Min(frame, input.Length - pos));
            shifter.Append(chunk, pitch, formant);
            sinceRender += chunk.Length;
            if (sinceRender < batch) continue;
            shifter.Render(sink, false);
            sinceRender = 0;
        }
        shifter.Render(sink, true);
        return output.ToArray();
    }
}
