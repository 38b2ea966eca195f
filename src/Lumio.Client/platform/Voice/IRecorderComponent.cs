namespace Platform.Voice;

/// <summary>A component beside the recorder that is told when the recorder has created its local voice.</summary>
public interface IRecorderComponent
{
    void OnLocalVoiceCreated(LocalVoice voice);
}
