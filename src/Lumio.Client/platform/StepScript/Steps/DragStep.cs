using System.Numerics;
using Lumio.Engine.UserInput;

namespace Platform.StepScript.Steps;

/// <summary>"drag X1 Y1 X2 Y2 [SECONDS] [right]": presses at the start, moves evenly to the end over the time, releases there.</summary>
public sealed class DragStep(int line, string text, Vector2 from, Vector2 to, float seconds, int button = 0) : ScriptStep(line, text)
{
    private float mPressedAt = -1;
    private bool mArrived;
    private bool mReleased;

    public Vector2 From { get; } = from;

    public Vector2 To { get; } = to;

    public float Seconds { get; } = seconds;

    /// <summary>0 the primary button, 1 the right one.</summary>
    public int Button { get; } = button;

    public override StepStatus Tick(StepContext context)
    {
        if (mReleased)
            return StepStatus.Ok;
        if (mPressedAt < 0)
        {
            InputFeed.SetMousePosition(From);
            InputFeed.SetMouseButton(Button, true);
            mPressedAt = context.Elapsed;
            return StepStatus.Running;
        }
        if (mArrived)
        {
            InputFeed.SetMouseButton(Button, false);
            mReleased = true;
            return StepStatus.Running;
        }
        var share = Seconds <= 0 ? 1f : Math.Clamp((context.Elapsed - mPressedAt) / Seconds, 0f, 1f);
        InputFeed.SetMousePosition(Vector2.Lerp(From, To, share));
        // One frame at the end point before the release, so the last move is seen as a move.
        mArrived = share >= 1f;
        return StepStatus.Running;
    }
}
