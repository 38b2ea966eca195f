using System.Globalization;
using Lumio.Engine.UserInput;

namespace Platform.StepScript.Steps;

/// <summary>
/// "tap TARGET" and "hold TARGET SECONDS": waits until a matching control has stood still on the screen for a
/// few frames, then presses the primary button at its centre through the engine's input and releases it
/// after the hold time, as a mouse click would.
/// </summary>
public sealed class TapStep(int line, string text, string target, float holdSeconds) : ScriptStep(line, text)
{
    private const int STEADY_FRAMES = 3;

    // A name tag drifts with its participant's smoothed pose; a finger still hits a control that moves less than a
    // tenth of its size (and at least 2 pixels) between frames, while one sliding in does not stand still.
    private const float STEADY_PIXELS = 2f;
    private const float STEADY_SHARE = 0.1f;

    private TapPoint? mSeen;
    private int mSteadyFrames;
    private float mPressedAt = -1;
    private bool mReleased;

    public string Target { get; } = target;

    public float HoldSeconds { get; } = holdSeconds;

    public override StepStatus Tick(StepContext context)
    {
        if (mReleased)
            return StepStatus.Ok;
        if (mPressedAt >= 0)
        {
            if (context.Elapsed - mPressedAt < HoldSeconds)
                return StepStatus.Running;
            InputFeed.SetMouseButton(0, false);
            mReleased = true;
            return StepStatus.Running;
        }
        return Seek(context);
    }

    private StepStatus Seek(StepContext context)
    {
        var found = ScreenProbe.FindTap(Target, out var why);
        // A control still sliding or growing in would move away from the press: wait until it stands still.
        mSteadyFrames = found is { } now && mSeen is { } before && IsSteady(before, now) ? mSteadyFrames + 1 : 0;
        mSeen = found;
        if (found is { } tap && mSteadyFrames >= STEADY_FRAMES)
        {
            InputFeed.SetMousePosition(tap.Position);
            InputFeed.SetMouseButton(0, true);
            mPressedAt = context.Elapsed;
            return StepStatus.Running;
        }
        if (context.Elapsed < StepScriptParser.DEFAULT_WAIT_SECONDS)
            return StepStatus.Running;
        return StepStatus.Fail(found is null
            ? why + string.Create(CultureInfo.InvariantCulture, $" after {StepScriptParser.DEFAULT_WAIT_SECONDS:0.#} s")
            : $"{ScreenProbe.PathOf(found.Value.Control)} never stood still");
    }

    private static bool IsSteady(TapPoint before, TapPoint now)
    {
        if (before.Control != now.Control)
            return false;
        var size = now.Control.Transform is Lumio.Engine.UI.RectTransform rect ? MathF.Min(rect.ScreenRect.Width, rect.ScreenRect.Height) : 0f;
        return System.Numerics.Vector2.Distance(before.Position, now.Position) < MathF.Max(STEADY_PIXELS, size * STEADY_SHARE);
    }
}
