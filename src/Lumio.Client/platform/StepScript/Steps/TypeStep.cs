using System.Globalization;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UserInput;

namespace Platform.StepScript.Steps;

/// <summary>
/// "type TEXT": waits for a text field with the keyboard focus, then the text arrives as typed characters in
/// the next frame. Text typed with no field focused would go nowhere, so that fails instead.
/// </summary>
public sealed class TypeStep(int line, string text, string typed) : ScriptStep(line, text)
{
    private bool mSent;

    public string Typed { get; } = typed;

    public override StepStatus Tick(StepContext context)
    {
        if (mSent)
            return StepStatus.Ok;
        if (EventSystem.Current?.Selected?.GetComponent<InputField>() is { IsFocused: true })
        {
            InputFeed.AddText(Typed);
            mSent = true;
            return StepStatus.Running;
        }
        return context.Elapsed < StepScriptParser.DEFAULT_WAIT_SECONDS
            ? StepStatus.Running
            : StepStatus.Fail(string.Create(CultureInfo.InvariantCulture,
                $"no text field has the keyboard focus after {StepScriptParser.DEFAULT_WAIT_SECONDS:0.#} s"));
    }
}
