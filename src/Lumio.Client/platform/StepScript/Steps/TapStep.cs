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

    // A name tag follows its avatar's breathing head by a fraction of a pixel a frame; a finger would still hit it.
    private const float STEADY_PIXELS = 2f;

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
        => before.Control == now.Control && System.Numerics.Vector2.Distance(before.Position, now.Position) < STEADY_PIXELS;
}
