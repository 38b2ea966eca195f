/*
 * Pins down the grammar of the step scripts by feeding text to StepScriptParser.Parse and looking
 * at the steps and errors it gives back. Valid lines are compared through Describe, which turns a
 * parsed step into a short text, so a case needs only two strings. Invalid lines must give no step
 * and one error with line number, text and reason. No client runs here.
 */
using System.Globalization;
using Platform.StepScript;
using Platform.StepScript.Conditions;
using Platform.StepScript.Steps;

namespace Lumio.Client.Tests.StepScript;

public sealed class StepScriptParserTests
{
    /// <summary>
    /// hold gives the same TapStep as tap, with a time above 0. A # starts a comment only after a
    /// blank and outside quotes, so "C#" survives. A number at the end of "wait text" is the time:
    /// Level 3 waits 3 seconds for "Level", and quotes are needed to look for "Level 3". expect
    /// takes no time, so there "Error 5" is all text. Without a time, wait conditions get 20
    /// seconds and a drag 0.3.
    /// </summary>
    [Theory]
    [InlineData("tap mLoginWithDeviceID", "tap [mLoginWithDeviceID] 0")]
    [InlineData("tap Sign in with device   # the big button", "tap [Sign in with device] 0")]
    [InlineData("tap Entry/mToggleTerm", "tap [Entry/mToggleTerm] 0")]
    [InlineData("hold mTalk 1.5", "tap [mTalk] 1.5")]
    [InlineData("hold \"Push 2\" 2", "tap [Push 2] 2")]
    [InlineData("type  hello world", "type [hello world]")]
    [InlineData("type \" two  blanks \"", "type [ two  blanks ]")]
    [InlineData("type C# #not typed", "type [C#]")]
    [InlineData("type \"say #1\"", "type [say #1]")]
    [InlineData("key W 1.5", "key W 1.5")]
    [InlineData("key enter", "key Enter 0")]
    [InlineData("key 7", "key Digit7 0")]
    [InlineData("drag 10 20 300.5 400", "drag <10, 20> <300.5, 400> 0.3")]
    [InlineData("drag 0 0 5 5 2", "drag <0, 0> <5, 5> 2")]
    [InlineData("drag 0 0 5 5 2 right", "drag <0, 0> <5, 5> 2 right")]
    [InlineData("drag 0 0 5 5 right", "drag <0, 0> <5, 5> 0.3 right")]
    [InlineData("equip 8001", "equip [8001]")]
    [InlineData("wait state Lobby", "wait state Lobby 20")]
    [InlineData("wait state lobby 5", "wait state Lobby 5")]
    [InlineData("wait dialog Entry 3", "wait dialog Entry 3")]
    [InlineData("wait text Level 3", "wait text [Level] 3")]
    [InlineData("wait text \"Level 3\"", "wait text [Level 3] 20")]
    [InlineData("wait text \"Level 3\" 4", "wait text [Level 3] 4")]
    [InlineData("wait 2.5", "pause 2.5")]
    [InlineData("expect text Hello there", "expect text [Hello there]")]
    [InlineData("expect no-text Error 5", "expect no-text [Error 5]")]
    [InlineData("expect dialog Localication", "expect dialog Localication")]
    [InlineData("expect state Login", "expect state Login")]
    [InlineData("shot shots/entry en.png", "shot [shots/entry en.png]")]
    [InlineData("  quit  ", "quit")]
    public void Each_step_reads_its_arguments(string line, string expected)
    {
        var steps = StepScriptParser.Parse(line, out var errors);

        Assert.Empty(errors);
        // Brackets around free text in the expected strings make kept or dropped blanks visible.
        Assert.Equal(expected, Describe(Assert.Single(steps)));
    }

    /// <summary>
    /// Step names are case-sensitive ("Tap" is refused), while key and state names are not. Numbers
    /// are not taken for state or dialog names, None is refused as a key or dialog, and "right"
    /// must come last in a drag. no-text works only with expect, not with wait.
    /// </summary>
    [Theory]
    [InlineData("frobnicate now", "unknown step 'frobnicate'")]
    [InlineData("Tap mOK", "unknown step 'Tap'")]
    [InlineData("tap", "tap needs a TARGET")]
    [InlineData("hold mTalk", "hold needs a TARGET and SECONDS")]
    [InlineData("key W -1", "'-1' is not a time")]
    [InlineData("key Shift", "'Shift' is not a key name")]
    [InlineData("key None", "'None' is not a key")]
    [InlineData("key 1 2 3", "key wants KEY [SECONDS]")]
    [InlineData("drag 1 2 3", "drag wants X1 Y1 X2 Y2")]
    [InlineData("drag 1 2 3 4 right 5", "drag wants X1 Y1 X2 Y2 [SECONDS] [right]")]
    [InlineData("drag 1 2 x 4", "'x' is not a window position")]
    [InlineData("wait", "wait wants SECONDS")]
    [InlineData("wait soon", "'soon' is not a time")]
    [InlineData("wait 1 2", "wait wants SECONDS")]
    [InlineData("wait state Space", "'Space' is not a state name")]
    [InlineData("wait state 1", "'1' is not a state name")]
    [InlineData("wait state", "a state NAME is missing")]
    [InlineData("wait dialog None", "'None' is not a dialog")]
    [InlineData("wait dialog 23", "'23' is not a dialog name")]
    [InlineData("wait no-text Error", "wait wants SECONDS, or state, dialog or text, not 'no-text'")]
    [InlineData("expect no-dialog Entry", "expect wants text, no-text, dialog or state")]
    [InlineData("expect text", "a TEXT is missing")]
    [InlineData("type \"open", "no closing quote")]
    [InlineData("wait text \"open 3", "no closing quote")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("shot", "shot needs a FILE")]
    [InlineData("equip", "equip needs an ITEM")]
    public void A_line_that_is_no_step_is_refused_with_the_reason(string line, string reason)
    {
        var steps = StepScriptParser.Parse(line, out var errors);

        Assert.Empty(steps);
        var error = Assert.Single(errors);
        Assert.Equal(1, error.Line);
        // Only part of the reason is compared, so a case can give just the words that tell its
        // error apart.
        Assert.Contains(reason, error.Reason, StringComparison.Ordinal);
        // An error prints like a failed step of a running script: line number, trimmed line, then
        // the reason.
        Assert.StartsWith("1 " + line.Trim() + " failed: ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_whole_file_is_read_first_and_every_bad_line_is_named_by_its_number()
    {
        const string script = "# sign in\r\ntap mToggleTerm\r\n\r\n   # indented comment\r\nbogus\r\nwait state Lobby\r\nwait dialog Nowhere\n";

        var steps = StepScriptParser.Parse(script, out var errors);

        // Good steps are returned even when other lines are wrong, so a caller has to look at the
        // errors before running them.
        Assert.Equal([2, 6], steps.Select(s => s.Line));
        Assert.Equal(["tap mToggleTerm", "wait state Lobby"], steps.Select(s => s.Text));
        Assert.Equal([(5, "bogus"), (7, "wait dialog Nowhere")], errors.Select(e => (e.Line, e.Text)));
    }

    [Theory]
    [InlineData("")]
    [InlineData("# only a comment\n\n")]
    public void A_script_without_steps_is_refused(string script)
    {
        // Nothing to do is an error of its own, so an empty script cannot count as passed.
        StepScriptParser.Parse(script, out var errors);

        Assert.Contains("no steps", Assert.Single(errors).Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// A condition with WaitSeconds prints as "wait" with its time, and one without prints as
    /// "expect". An unknown step type falls back to its class name, so a failed comparison says
    /// which type came back.
    /// </summary>
    private static string Describe(ScriptStep step) => step switch
    {
        TapStep tap => Invariant($"tap [{tap.Target}] {tap.HoldSeconds}"),
        TypeStep type => $"type [{type.Typed}]",
        KeyStep key => Invariant($"key {key.Key} {key.HoldSeconds}"),
        DragStep drag => Invariant($"drag {drag.From} {drag.To} {drag.Seconds}{(drag.Button == 1 ? " right" : "")}"),
        PauseStep pause => Invariant($"pause {pause.Seconds}"),
        ConditionStep condition => (condition.WaitSeconds is { } wait ? Invariant($"wait {Describe(condition.Condition)} {wait}") : "expect " + Describe(condition.Condition)),
        ShotStep shot => $"shot [{shot.File}]",
        EquipStep equip => $"equip [{equip.Item}]",
        QuitStep => "quit",
        _ => step.GetType().Name,
    };

    /// <summary>
    /// Shown tells whether the text must be visible or absent, which gives "text" or "no-text".
    /// </summary>
    private static string Describe(IScriptCondition condition) => condition switch
    {
        StateCondition state => "state " + state.State,
        DialogCondition dialog => "dialog " + dialog.Dialog,
        TextCondition text => (text.Shown ? "text" : "no-text") + $" [{text.Text}]",
        _ => condition.GetType().Name,
    };

    /// <summary>
    /// Under a culture with a decimal comma 1.5 would print as "1,5" and vectors would change too,
    /// so the machine's settings must not reach the expected strings.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
