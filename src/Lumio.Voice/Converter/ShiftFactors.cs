namespace Lumio.Voice.Converter;

/// <summary>The accepted ranges of the two factors and how out-of-range values are mapped into them.</summary>
public static class ShiftFactors
{
    /// <summary>Lowest pitch factor; 0 and negative factors become this.</summary>
    public const float MinPitch = 0.25f;

    /// <summary>Highest pitch factor; larger ones, including +∞, become this.</summary>
    public const float MaxPitch = 4.5f;

    /// <summary>Lowest formant factor; 0 and negative factors become this.</summary>
    public const float MinFormant = 0.5f;

    /// <summary>Highest formant factor; larger ones, including +∞, become this.</summary>
    public const float MaxFormant = 2f;

    /// <summary>Pitch factor in [<see cref="MinPitch"/>, <see cref="MaxPitch"/>]; NaN means unchanged (1).</summary>
    public static float ClampPitch(float pitch) => float.IsNaN(pitch) ? 1f : Math.Clamp(pitch, MinPitch, MaxPitch);

    /// <summary>Formant factor in [<see cref="MinFormant"/>, <see cref="MaxFormant"/>]; NaN means unchanged (1).</summary>
    public static float ClampFormant(float formant) => float.IsNaN(formant) ? 1f : Math.Clamp(formant, MinFormant, MaxFormant);
}
