namespace Lumio.Voice.Converter.Measure;

/// <summary>The pitch and formant pairs the voice options use, by the speaker's own voice, as measurement cases.</summary>
public static class OptionPairs
{
    /// <summary>(source is female, target name, pitch, formant); 1, 1 pairs run in direct mode and are left out.</summary>
    public static readonly (bool FemaleSource, string Target, float Pitch, float Formant)[] All =
    [
        (false, "Female", 2.9f, 1.45f),
        (false, "LittleGirl", 4.05f, 1.6f),
        (false, "LittleBoy", 2.5f, 1.4f),
        (true, "LittleGirl", 1.15f, 1.2f),
        (true, "Male", 0.35f, 0.75f),
        (true, "LittleBoy", 0.95f, 0.75f),
    ];

    /// <summary>F0 glide of the synthetic vowel standing in for a male or a female speaker, in Hz.</summary>
    public static (double Start, double End) VowelGlide(bool female) => female ? (190, 260) : (100, 150);
}
