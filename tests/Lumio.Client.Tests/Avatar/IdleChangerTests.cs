/*
 * Checks when IdleChanger rewrites the integer parameter Idle and which values it writes. The
 * constructor builds a T-pose model with a two-state controller and lets AvatarAnimator find its
 * animator; the changers under test are all initialised with that AvatarAnimator. The host
 * supplies the clock and the tests call Update by hand, before stepping, so a change is stamped
 * with the time of the frame that made it.
 */
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Tests.Animation;
using LuAvatars;
using static Lumio.Engine.Tests.Animation.ControllerKit;

namespace Lumio.Client.Tests.Avatar;

public sealed class IdleChangerTests : IDisposable
{
    private const float FRAME = 0.1f;
    private readonly HeadlessHost mHost = new(new HeadlessHostOptions { FrameTime = FRAME });
    private readonly Animator mAnimator;
    private readonly AvatarAnimator mAvatarAnimator = new();
    private static readonly int sIdle = Animator.StringToHash("Idle");

    public IdleChangerTests()
    {
        var model = TPose.Build("V7_LODChain_LOD1", out mAnimator);
        // Both states play the same still clip, so the state name is what tells them apart. Tests
        // of the base idle call no Play and rely on the animator starting in WAIT00, the first
        // state.
        mAnimator.RuntimeAnimatorController = Controller(
            [Hold("breathe", HumanBodyBones.Head, 0)],
            [Param("Idle", AnimatorControllerParameterType.Int)],
            new AnimatorControllerLayer { States = [new AnimatorState { Name = "WAIT00", Motion = "breathe" }, new AnimatorState { Name = "MOVE", Motion = "breathe" }] });
        mAvatarAnimator.SearchAnimator(model.Transform, AVATAR_LOD_LEVEL.LOD1);
    }

    public void Dispose() => mHost.Dispose();

    [Fact]
    public void Entering_the_base_idle_at_100_s_changes_the_variant_after_5_s_and_before_15_s()
    {
        // 99.95 s lies midway between 999 and 1000 frames of 0.1 s, so rounding in the summed time
        // cannot tip the number of steps.
        mHost.StepSeconds(100 - FRAME / 2);
        var changers = Enumerable.Range(0, 40).Select(_ => new IdleChanger(5, 15, 3, true)).ToList();
        var firstChange = new float?[changers.Count];
        foreach (var changer in changers)
            changer.Init(mAvatarAnimator);
        var deadlines = new float[changers.Count];
        var entered = Lumio.Engine.Timing.Time.TimeSinceStart;
        // Runs to 115.15 s, far enough to observe a deadline of 115 s that is taken one frame
        // late.
        while (Lumio.Engine.Timing.Time.TimeSinceStart < 115 + FRAME * 1.5f)
        {
            for (var i = 0; i < changers.Count; i++)
            {
                changers[i].Update(FRAME);
                // Zero means no deadline has been seen yet, so the first one being set does not
                // count as a change. A later, different deadline does, and ??= keeps the time of
                // the first such change.
                if (deadlines[i] != 0 && changers[i].mNextChangeTime != deadlines[i])
                    firstChange[i] ??= Lumio.Engine.Timing.Time.TimeSinceStart;
                deadlines[i] = changers[i].mNextChangeTime;
            }
            mHost.Step();
        }
        // A changer that never changed holds null, which fails the pattern as well. The upper
        // bound allows one frame for noticing the deadline and 0.001 s for rounding.
        for (var i = 0; i < changers.Count; i++)
            Assert.True(firstChange[i] is >= 105 and <= 115 + FRAME + 1e-3f, $"changer {i}: first change at {firstChange[i]}, deadline {deadlines[i]}, entered {entered}");
        Assert.True(firstChange.Distinct().Count() > 5, "deadlines are drawn at random");
    }

    [Fact]
    public void Outside_the_base_idle_Idle_is_written_0_on_every_update()
    {
        var changer = new IdleChanger();
        changer.Init(mAvatarAnimator);
        mAnimator.Play("MOVE");
        for (var i = 0; i < 3; i++)
        {
            // Setting 2 before each update proves that the zero is written every time, and not
            // just on leaving the idle state.
            mAnimator.SetInteger(sIdle, 2);
            changer.Update(FRAME);
            Assert.Equal(0, mAnimator.GetInteger(sIdle));
            Assert.False(changer.mLastInIdleState);
        }

        // A disabled changer must leave the parameter alone, so the 2 survives the update.
        changer.SetEnable(false);
        mAnimator.SetInteger(sIdle, 2);
        changer.Update(FRAME);
        Assert.Equal(2, mAnimator.GetInteger(sIdle));
    }

    [Fact]
    public void A_change_draws_every_variant_in_range()
    {
        var changer = new IdleChanger();
        changer.Init(mAvatarAnimator);
        var seen = new HashSet<int>();
        // With an even draw among three values, the chance that 200 draws miss one is below 1e-34.
        for (var i = 0; i < 200; i++)
        {
            changer.ChangeIdle();
            seen.Add(mAnimator.GetInteger(sIdle));
        }
        Assert.Equal([0, 1, 2], seen.Order());
    }

    [Fact]
    public void A_deadline_that_falls_exactly_on_a_frame_is_taken_on_that_frame()
    {
        var changer = new IdleChanger(5, 15, 3, true);
        changer.Init(mAvatarAnimator);
        changer.Update(FRAME);
        mHost.Step();
        var due = Lumio.Engine.Timing.Time.TimeSinceStart;
        // Moves the deadline set by the first update onto the current time. If equality did not
        // count as due, the value would stay at due and fall below the asserted range, which
        // starts at due + 5.
        changer.mNextChangeTime = due;

        changer.Update(FRAME);

        Assert.InRange(changer.mNextChangeTime, due + 5, due + 15);
    }
}
