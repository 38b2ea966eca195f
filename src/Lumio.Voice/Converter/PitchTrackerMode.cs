namespace Lumio.Voice.Converter;

/// <summary>Which fundamental-frequency tracker the shifter uses.</summary>
public enum PitchTrackerMode
{
    /// <summary>10 ms hop on an 8 kHz analysis signal, one voicing threshold (a voice that keeps correlating with its last period stays voiced): cheap, for live conversion.</summary>
    Fast,

    /// <summary>5 ms hop, voicing hysteresis and median smoothing of the contour: steadier, about four times the work.</summary>
    Careful,
}
