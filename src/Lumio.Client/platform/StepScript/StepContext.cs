using Lumio.Engine.Timing;

namespace Platform.StepScript;

/// <summary>What a running step may use: its own clock, the window's capture, the script's folder.</summary>
public sealed class StepContext
{
    private float mStepStart;

    public StepContext(string scriptFolder, ScriptCapture? capture)
    {
        ScriptFolder = scriptFolder;
        Capture = capture;
    }

    /// <summary>Relative shot paths are taken from here.</summary>
    public string ScriptFolder { get; }

    /// <summary>Null without a window (headless runs).</summary>
    public ScriptCapture? Capture { get; }

    /// <summary>Seconds since the current step began, on the unscaled clock.</summary>
    public float Elapsed => Time.UnscaledTime - mStepStart;

    /// <summary>Set by a step that ends the script early, successfully.</summary>
    public bool QuitRequested { get; set; }

    internal void BeginStep() => mStepStart = Time.UnscaledTime;
}
