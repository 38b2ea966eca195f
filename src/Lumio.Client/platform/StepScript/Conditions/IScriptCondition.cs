namespace Platform.StepScript.Conditions;

/// <summary>Something a script waits for or expects, read through public queries only.</summary>
public interface IScriptCondition
{
    /// <summary>Null when the condition holds, else what the app shows instead.</summary>
    string? Check();
}
