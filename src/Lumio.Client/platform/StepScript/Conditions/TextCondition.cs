namespace Platform.StepScript.Conditions;

/// <summary>Some visible label shows the text (or, for <c>shown: false</c>, none does).</summary>
public sealed class TextCondition(string text, bool shown) : IScriptCondition
{
    public string? Check()
    {
        var label = ScreenProbe.FindText(text);
        if (shown)
            return label is null ? $"no visible text contains '{text}'" : null;
        return label is null ? null : $"'{ScreenProbe.ShownText(label)}' is shown by {ScreenProbe.PathOf(label.GameObject)}";
    }
}
