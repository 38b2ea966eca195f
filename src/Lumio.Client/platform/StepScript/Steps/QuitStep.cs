namespace Platform.StepScript.Steps;

/// <summary>"quit": ends the script and the app successfully here.</summary>
public sealed class QuitStep(int line, string text) : ScriptStep(line, text)
{
    public override StepStatus Tick(StepContext context)
    {
        context.QuitRequested = true;
        return StepStatus.Ok;
    }
}
