namespace Platform.StepScript;

public enum StepScriptState
{
    /// <summary>Parsed, not started.</summary>
    Ready,
    Running,
    /// <summary>Every step passed, or a quit step ended it.</summary>
    Passed,
    Failed,
    /// <summary>The file could not be read or holds lines that are not steps; nothing ran.</summary>
    Refused,
}
