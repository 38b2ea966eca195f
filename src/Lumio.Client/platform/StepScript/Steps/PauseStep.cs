namespace Platform.StepScript.Steps;

/// <summary>"wait SECONDS": lets the app run that long.</summary>
public sealed class PauseStep(int line, string text, float seconds) : ScriptStep(line, text)
{
    public float Seconds { get; } = seconds;

    public override StepStatus Tick(StepContext context) => context.Elapsed >= Seconds ? StepStatus.Ok : StepStatus.Running;
}
