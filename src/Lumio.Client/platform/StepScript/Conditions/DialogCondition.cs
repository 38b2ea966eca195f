/*
 * Checks one dialog against the UI module anew on each call, so a script step can wait for it or
 * expect it.
 */
using Lumio.Client;
using UI;

namespace Platform.StepScript.Conditions;

/// <summary>The UI module's current screen has the dialog open.</summary>
public sealed class DialogCondition(DialogType dialog) : IScriptCondition
{
    public DialogType Dialog { get; } = dialog;

    public string? Check()
    {
        if (UIMgr.Inst() is not { } ui)
            return "there is no UI module";
        if (ui.IsDialogOpened(Dialog))
            return null;
        // Tests each declared DialogType, so the reason can name what is open.
        var open = Enum.GetValues<DialogType>().Where(ui.IsDialogOpened).Select(EnumNames<DialogType>.Get).ToArray();
        return open.Length == 0 ? "no dialog is open" : "open dialogs: " + string.Join(", ", open);
    }
}
