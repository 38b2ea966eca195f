namespace Lumio.Voice.Converter.Measure;

/// <summary>How close a converted signal comes to its targets.</summary>
/// <param name="F0ErrorCents">Median of |output F0 − input F0 × pitch| in cents over frames voiced in both.</param>
/// <param name="F0BiasCents">Median of the signed output F0 − input F0 × pitch in cents: a lean to one side that the error hides.</param>
/// <param name="VoicedFrames">Frames voiced in both signals, the base of the F0 error.</param>
/// <param name="FormantAlpha">The frequency scale that best maps the input's long-term log spectrum onto the output's over 300–4000 Hz.</param>
/// <param name="FormantError">|alpha / formant − 1|.</param>
/// <param name="DurationRatio">Output length over input length.</param>
/// <param name="Clicks">Second-difference spikes in the output with none in the input nearby.</param>
/// <param name="NonFinite">NaN or infinite output samples.</param>
/// <param name="Clipped">Output samples at or beyond ±0.999.</param>
/// <param name="LevelDb">Output RMS over input RMS in dB.</param>
/// <param name="LostPeriodicity">Share of the input's clearly periodic frames that come out aperiodic (unvoiced).</param>
public sealed record VoiceQuality(
    double F0ErrorCents,
    double F0BiasCents,
    int VoicedFrames,
    double FormantAlpha,
    double FormantError,
    double DurationRatio,
    int Clicks,
    int NonFinite,
    int Clipped,
    double LevelDb,
    double LostPeriodicity)
{
    public override string ToString() =>
        $"f0err={F0ErrorCents,6:F1}c bias={F0BiasCents,5:F2}c voiced={VoicedFrames,4} alpha={FormantAlpha:F3} (err {FormantError * 100,4:F1}%) dur={DurationRatio:F4} clicks={Clicks} nan={NonFinite} clip={Clipped} level={LevelDb,5:F2}dB aperiodic={LostPeriodicity * 100,4:F1}%";
}
