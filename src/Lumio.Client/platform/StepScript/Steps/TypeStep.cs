using Lumio.Engine;

namespace Platform.StepScript.Steps;

/// <summary>"type TEXT": the text arrives as typed characters in the next frame, for the focused field.</summary>
public sealed class TypeStep(int line, string text, string typed) : ScriptStep(line, text)
{
    private bool mSent;

    public string Typed { get; } = typed;

    public override StepStatus Tick(StepContext context)
    {
        if (mSent)
            return StepStatus.Ok;
        InputFeed.AddText(Typed);
        mSent = true;
        return StepStatus.Running;
    }
}
