/*
 * Asks the context's capture delegate for the picture once, then polls on each tick until the
 * callback has stored its outcome or context.Elapsed reaches the limit.
 */
namespace Platform.StepScript.Steps;

/// <summary>"shot FILE": the window as PNG; a relative path is taken beside the script.</summary>
public sealed class ShotStep(int line, string text, string file) : ScriptStep(line, text)
{
    private const float CAPTURE_SECONDS = 10f;

    private bool mRequested;
    private bool mDone;
    private string? mError;

    public string File { get; } = file;

    public override StepStatus Tick(StepContext context)
    {
        // Checked before the time limit, so a capture that finished late still counts.
        if (mDone)
            return mError is null ? StepStatus.Ok : StepStatus.Fail(mError);
        if (mRequested)
            return context.Elapsed < CAPTURE_SECONDS ? StepStatus.Running : StepStatus.Fail("the window drew no frame to capture");
        if (context.Capture is not { } capture)
            return StepStatus.Fail("shots need the window; this run has none (--headless)");
        mRequested = true;
        capture(Path.GetFullPath(File, context.ScriptFolder), error =>
        {
            // Stored before mDone, because Tick reads the error as soon as mDone is set; null
            // means success.
            mError = error;
            mDone = true;
        });
        return StepStatus.Running;
    }
}
