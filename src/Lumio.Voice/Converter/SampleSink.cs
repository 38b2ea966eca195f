namespace Lumio.Voice.Converter;

/// <summary>Receives converted samples in order.</summary>
public delegate void SampleSink(ReadOnlySpan<float> samples);
