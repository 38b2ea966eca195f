namespace Voice;

/// <summary>The voice changer for float frames: converted output replaces each frame, silence until it is ready.</summary>
public sealed class VoiceChangerProcessorFloat(int sampleRate) : VoiceChangerProcessorBase<float>(sampleRate)
{
    public float[]? bufOut;

    public override float[] Process(float[] bufIn)
    {
        if (!Enabled || mVoiceChangerFilter is not { } filter)
            return bufIn;
        bufOut ??= new float[bufIn.Length];
        if (mRecording)
            filter.FillInputVoice(bufIn);
        if (filter.TryGetOuputVoice(bufOut))
            return bufOut;
        Array.Clear(bufIn);
        return bufIn;
    }
}
