using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.UserInput;

namespace Platform.StepScript;

/// <summary>
/// Drives the running app from a step script ("--script FILE"): one step at a time on the main thread,
/// each reported as "script: LINE STEP ok" or "script: LINE STEP failed: WHY". After the last step the app
/// quits with its own exit code; at the first failed step it writes the window beside the script as
/// NAME.failed.png and quits with <see cref="FAILED_EXIT_CODE"/>.
/// </summary>
public sealed class StepScriptDriver
{
    public const int FAILED_EXIT_CODE = 3;
    public const string OBJECT_NAME = "StepScript";
    public const string FAILURE_PICTURE_SUFFIX = ".failed.png";
    private const string PREFIX = "script: ";

    private readonly IReadOnlyList<ScriptStep> mSteps;
    private readonly TextWriter mOutput;
    private readonly string mScriptPath;
    private StepContext? mContext;
    private int mIndex;
    private bool mStepBegun;

    private StepScriptDriver(string scriptPath, IReadOnlyList<ScriptStep> steps, TextWriter output, StepScriptState state)
    {
        mScriptPath = Path.GetFullPath(scriptPath);
        mSteps = steps;
        mOutput = output;
        State = state;
    }

    public StepScriptState State { get; private set; }

    public IReadOnlyList<ScriptStep> Steps => mSteps;

    /// <summary>Reads and parses the whole script; a file that cannot be read or has bad lines is refused, each reason printed.</summary>
    public static StepScriptDriver Load(string scriptPath, TextWriter output)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(scriptPath);
        ArgumentNullException.ThrowIfNull(output);
        string source;
        try
        {
            source = File.ReadAllText(scriptPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"{PREFIX}cannot read {scriptPath}: {e.Message}");
            output.Flush();
            return new StepScriptDriver(scriptPath, [], output, StepScriptState.Refused);
        }
        return FromSource(source, scriptPath, output);
    }

    /// <summary>A script given as text; <paramref name="scriptPath"/> places its shots and failure picture.</summary>
    public static StepScriptDriver FromSource(string source, string scriptPath, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var steps = StepScriptParser.Parse(source, out var errors);
        foreach (var error in errors)
            output.WriteLine(PREFIX + error);
        output.Flush();
        return new StepScriptDriver(scriptPath, steps, output, errors.Count == 0 ? StepScriptState.Ready : StepScriptState.Refused);
    }

    /// <summary>Starts the steps from the next frame on; <paramref name="capture"/> is null without a window.</summary>
    public void Start(ScriptCapture? capture)
    {
        if (State != StepScriptState.Ready)
            throw new InvalidOperationException("Only a parsed script that has not run can start; this one is " + State);
        mContext = new StepContext(Path.GetDirectoryName(mScriptPath)!, capture);
        State = StepScriptState.Running;
        var go = new GameObject(OBJECT_NAME);
        go.SetActive(false);
        go.AddComponent<StepScriptMono>().Bind(this);
        go.SetActive(true);
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>The app's exit code: the host's after a passed script, <see cref="FAILED_EXIT_CODE"/> after a failed or unfinished one.</summary>
    public int ExitCode(int hostExitCode)
    {
        switch (State)
        {
            case StepScriptState.Passed:
                return hostExitCode;
            case StepScriptState.Running:
                Print($"the app ended before the script did, at line {mSteps[mIndex].Line} {mSteps[mIndex].Text}");
                return hostExitCode != 0 ? hostExitCode : FAILED_EXIT_CODE;
            default:
                return FAILED_EXIT_CODE;
        }
    }

    internal void Tick()
    {
        if (State != StepScriptState.Running || mContext is not { } context)
            return;
        var step = mSteps[mIndex];
        if (!mStepBegun)
        {
            context.BeginStep();
            mStepBegun = true;
        }
        StepStatus status;
        try
        {
            status = step.Tick(context);
        }
        catch (Exception e)
        {
            status = StepStatus.Fail($"{e.GetType().Name}: {e.Message}");
        }
        if (!status.Done)
            return;
        if (status.Failure is { } why)
        {
            Print($"{step.Line} {step.Text} failed: {why}");
            Fail(context);
            return;
        }
        Print($"{step.Line} {step.Text} ok");
        mStepBegun = false;
        if (context.QuitRequested || ++mIndex == mSteps.Count)
        {
            State = StepScriptState.Passed;
            App.Quit();
        }
    }

    private void Fail(StepContext context)
    {
        State = StepScriptState.Failed;
        ReleaseInput();
        if (context.Capture is not { } capture)
        {
            App.Quit();
            return;
        }
        var picture = Path.Combine(context.ScriptFolder, Path.GetFileNameWithoutExtension(mScriptPath) + FAILURE_PICTURE_SUFFIX);
        capture(picture, error =>
        {
            Print(error is null ? "the window at the failure: " + picture : "no picture of the failure: " + error);
            App.Quit();
        });
    }

    // A step that failed while holding the pointer or a key must not leave it held for the frames until the quit.
    private static void ReleaseInput()
    {
        InputFeed.SetMouseButton(0, false);
        foreach (var key in Enum.GetValues<Key>())
            InputFeed.SetKey(key, false);
    }

    private void Print(string line)
    {
        mOutput.WriteLine(PREFIX + line);
        mOutput.Flush();
    }
}
