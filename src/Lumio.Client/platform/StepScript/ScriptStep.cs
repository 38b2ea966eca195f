namespace Platform.StepScript;

/// <summary>
/// One step of a script. The runner calls <see cref="Tick"/> once a frame, after the frame's layout,
/// until it reports done; a step keeps its own progress between ticks and never blocks the frame.
/// </summary>
public abstract class ScriptStep
{
    protected ScriptStep(int line, string text)
    {
        Line = line;
        Text = text;
    }

    /// <summary>The line number in the script file (first line 1).</summary>
    public int Line { get; }

    /// <summary>The step as written, without its comment.</summary>
    public string Text { get; }

    public abstract StepStatus Tick(StepContext context);
}

/// <summary>Where a step stands after a tick: still running, done, or failed with the reason.</summary>
public readonly record struct StepStatus(bool Done, string? Failure)
{
    public static StepStatus Running => new(false, null);

    public static StepStatus Ok => new(true, null);

    public static StepStatus Fail(string why) => new(true, why);
}
