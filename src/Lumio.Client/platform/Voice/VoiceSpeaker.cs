using Lumio.Engine.Objects;

namespace Platform.Voice;

/// <summary>The speaker of one remote participant's voice: while disabled, that voice is not heard.</summary>
public sealed class VoiceSpeaker : Behaviour
{
}
