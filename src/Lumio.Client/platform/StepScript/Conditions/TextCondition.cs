namespace Platform.StepScript.Conditions;

/// <summary>Some visible label shows the text (or, for <c>shown: false</c>, none does).</summary>
public sealed class TextCondition(string text, bool shown) : IScriptCondition
{
    public string Text { get; } = text;

    /// <summary>True: the text must be shown; false: it must not.</summary>
    public bool Shown { get; } = shown;

    public string? Check()
    {
        var label = ScreenProbe.FindText(Text);
        if (Shown)
            return label is null ? $"no visible text contains '{Text}'" : null;
        return label is null ? null : $"'{ScreenProbe.ShownText(label)}' is shown by {ScreenProbe.PathOf(label.GameObject)}";
    }
}
