/*
 * Presses the key on the first tick, releases it on a later one once the hold time has passed, and
 * reports Ok on the tick after that.
 */
using Lumio.Engine.UserInput;

namespace Platform.StepScript.Steps;

/// <summary>"key KEY [SECONDS]": the key is down for at least one frame, or for that long.</summary>
public sealed class KeyStep(int line, string text, Key key, float holdSeconds) : ScriptStep(line, text)
{
    /// <summary>
    /// Negative until the key goes down, then the context.Elapsed value of the press.
    /// </summary>
    private float mPressedAt = -1;
    private bool mReleased;

    public Key Key { get; } = key;

    public float HoldSeconds { get; } = holdSeconds;

    public override StepStatus Tick(StepContext context)
    {
        if (mReleased)
            return StepStatus.Ok;
        if (mPressedAt < 0)
        {
            InputFeed.SetKey(Key, true);
            mPressedAt = context.Elapsed;
            return StepStatus.Running;
        }
        // With a hold of 0 this is already false on the second tick, which releases.
        if (context.Elapsed - mPressedAt < HoldSeconds)
            return StepStatus.Running;
        InputFeed.SetKey(Key, false);
        mReleased = true;
        return StepStatus.Running;
    }
}
