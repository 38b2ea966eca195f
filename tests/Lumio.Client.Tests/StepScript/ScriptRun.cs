/*
 * Runs a script given as a string through StepScriptDriver and collects what the driver prints.
 * Start checks that the script is ready and starts it, leaving the stepping of frames to the
 * caller; Run goes on to step the host until the script has ended.
 */
using Lumio.Client.Tests.UIModule;
using Platform.StepScript;

namespace Lumio.Client.Tests.StepScript;

/// <summary>A script run on a headless client: what it printed and how it ended.</summary>
internal sealed class ScriptRun
{
    /// <summary>
    /// The source is passed in directly and no script file is written here. The path gives the
    /// driver a script name and the folder that relative picture names go into.
    /// </summary>
    public const string SCRIPT_FOLDER = "/tmp/lumio-scripts";
    public const string SCRIPT_PATH = SCRIPT_FOLDER + "/test.script";

    private readonly StringWriter mOutput;

    private ScriptRun(string script)
    {
        mOutput = new StringWriter();
        Driver = StepScriptDriver.FromSource(script, SCRIPT_PATH, mOutput);
    }

    public StepScriptDriver Driver { get; }

    /// <summary>
    /// Built anew from the output so far at each access. Trimming also removes a carriage return at
    /// the end of a line.
    /// </summary>
    public string[] Lines => mOutput.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Starts <paramref name="script"/> and steps frames until it has passed or failed.</summary>
    public static ScriptRun Run(UIHost ui, string script, ScriptCapture? capture = null, int maxFrames = 1000)
    {
        var run = Start(script, capture);
        // The limit counts frames, not seconds, so a script that never ends fails with its output
        // instead of hanging the test run.
        Assert.True(ui.Host.RunUntil(() => run.Driver.State != StepScriptState.Running, maxFrames), "the script never ended:\n" + run);
        return run;
    }

    public static ScriptRun Start(string script, ScriptCapture? capture = null)
    {
        var run = new ScriptRun(script);
        // A script that is not ready to run stops the test here, before its first step.
        Assert.Equal(StepScriptState.Ready, run.Driver.State);
        run.Driver.Start(capture);
        return run;
    }

    public override string ToString() => mOutput.ToString();
}
