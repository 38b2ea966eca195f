using System.Globalization;
using Platform.StepScript.Conditions;

namespace Platform.StepScript.Steps;

/// <summary>"wait ..." checks each frame until the condition holds or the time is up; "expect ..." checks once.</summary>
public sealed class ConditionStep(int line, string text, IScriptCondition condition, float? waitSeconds) : ScriptStep(line, text)
{
    public IScriptCondition Condition { get; } = condition;

    /// <summary>Null for an expectation.</summary>
    public float? WaitSeconds { get; } = waitSeconds;

    public override StepStatus Tick(StepContext context)
    {
        var instead = Condition.Check();
        if (instead is null)
            return StepStatus.Ok;
        if (WaitSeconds is not { } wait)
            return StepStatus.Fail(instead);
        return context.Elapsed < wait
            ? StepStatus.Running
            : StepStatus.Fail(instead + string.Create(CultureInfo.InvariantCulture, $" after {wait:0.##} s"));
    }
}
