namespace Voice;

/// <summary>The user's own voice, the source of the voice changer's option.</summary>
public enum VoiceSourceType
{
    Male = 0,
    Female = 1,
}
