using Lumio.Voice.Converter.Measure;

namespace Lumio.Voice.Tests.Converter;

/// <summary>A theory over spoken audio from <c>program</c>, skipped with a message when the program is not installed.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SpeechTheoryAttribute : TheoryAttribute
{
    public SpeechTheoryAttribute(string program)
    {
        if (!SpokenSamples.IsInstalled(program))
            Skip = $"{program} is not installed (Debian package {program}); spoken-audio cases need it";
    }
}
