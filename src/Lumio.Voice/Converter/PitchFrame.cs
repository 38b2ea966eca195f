namespace Lumio.Voice.Converter;

/// <summary>One analysis frame of the pitch tracker.</summary>
/// <param name="F0">Estimated fundamental in Hz (the best candidate even when unvoiced).</param>
/// <param name="Voiced">Whether the frame is periodic and loud enough to carry a pitch.</param>
/// <param name="Aperiodicity">Normalised difference at the chosen lag: 0 is perfectly periodic, 1 is noise.</param>
public readonly record struct PitchFrame(float F0, bool Voiced, float Aperiodicity);
