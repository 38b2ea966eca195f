namespace Voice;

/// <summary>The voice to sound like.</summary>
public enum VoiceTargetType
{
    Original = 0,
    Female = 1,
    LittleGirl = 2,
    Male = 3,
    LittleBoy = 4,
}
