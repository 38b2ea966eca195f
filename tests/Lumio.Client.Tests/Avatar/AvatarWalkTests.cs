/*
 * Tests how an avatar's movement becomes the walk parameters of its animator. LuAvatar.Update
 * compares the root's pose with the one from the previous update and turns the difference into
 * Speed, AbsSpeed and Direction, easing the values through mCurSpeedParam and mCurDirParam. A test
 * therefore needs one update to set the baseline before the movement it measures. Poses are posted
 * as messages, and time passes either through a direct Update with a chosen delta or through host
 * steps.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using LuAvatars;
using Msg;

namespace Lumio.Client.Tests.Avatar;

public sealed class AvatarWalkTests : IDisposable
{
    private static readonly int sSpeed = Animator.StringToHash("Speed");
    private static readonly int sAbsSpeed = Animator.StringToHash("AbsSpeed");
    private static readonly int sDirection = Animator.StringToHash("Direction");

    private readonly AvatarWorld mWorld = new();

    public void Dispose() => mWorld.Dispose();

    private static void Pose(LuAvatar avatar, Vector3 position, float yawDegrees)
        => AvatarWorld.Post(MsgType.AvatarPose, p =>
        {
            p.mIntParam1 = avatar.mInstanceID;
            p.mPosParam1 = position;
            p.mRotateParam1 = EulerMath.ToQuaternion(new Vector3(0, yawDegrees, 0));
        });

    /// <summary>An avatar at rest at the first pose, moved to the second, then one update of <paramref name="deltaTime"/>.</summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f, 0f, 0f, 0.02f, "Speed", 1.2f)]
    [InlineData(0.1f, 0f, 0f, 0f, 0f, 0.05f, "Speed", 2f)]
    [InlineData(0f, 0.1f, 0f, 0f, 0f, 0.02f, "Speed", 0f)]
    [InlineData(0.06f, 0f, 0.08f, 0f, 0f, 0.05f, "Speed", 2f)]
    [InlineData(0.0001f, 0f, 0f, 0f, 0f, 0.02f, "Speed", 0.01f)]
    [InlineData(0f, 0f, 0f, 350f, 10f, 0.2f, "Direction", 10f)]
    [InlineData(0f, 0f, 0f, 10f, 350f, 0.2f, "Direction", -10f)]
    [InlineData(0f, 0f, 0f, 350f, 10f, 0.05f, "Direction", 4.5f)]
    public void One_frame_of_motion_sets_the_walk_parameters(float dx, float dy, float dz, float fromYaw, float toYaw,
        float deltaTime, string parameter, float expected)
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT))!;
        var start = new Vector3(1, 0, 1);
        // This pose and update set the baseline. The move to the start point may itself count as
        // walking, so both eased values are reset to 0 before the measured step.
        Pose(avatar, start, fromYaw);
        avatar.Update(deltaTime);
        avatar.mCurSpeedParam = 0;
        avatar.mCurDirParam = 0;

        Pose(avatar, start + new Vector3(dx, dy, dz), toYaw);
        avatar.Update(deltaTime);

        var animator = avatar.mAvatarAnimator!.GetActiveAnimator()!;
        // A move of 0.1 in 0.02 s is 5 per second, yet one update reaches 1.2 from 0, so the
        // change per update is limited; in 0.05 s the full 2 is reached. (0.06, 0, 0.08) is also
        // 0.1 long and gives 2, and height is ignored. Yaw 350 to 10 is +20 the short way, not
        // -340; Direction stops at 10 after 0.2 s and has got to 4.5 after 0.05 s.
        Assert.Equal(expected, animator.GetFloat(Animator.StringToHash(parameter)), 3);
        if (parameter == "Speed")
            Assert.Equal(MathF.Abs(avatar.mCurSpeedParam), animator.GetFloat(sAbsSpeed), 5);
    }

    [Fact]
    public void A_slowing_speed_below_the_threshold_snaps_to_0()
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT))!;
        // The avatar does not move, so the speed sinks towards 0; a small leftover must become
        // exactly 0 in one update instead of creeping down.
        avatar.mCurSpeedParam = 0.015f;
        avatar.Update(0.02f);
        Assert.Equal(0, avatar.mAvatarAnimator!.GetActiveAnimator()!.GetFloat(sSpeed));
        Assert.Equal(0, avatar.mCurSpeedParam);
    }

    [Fact]
    public void Re_parenting_moves_the_baseline_so_the_jump_is_no_walk()
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT))!;
        Pose(avatar, Vector3.Zero, 0);
        avatar.Update(0.02f);
        var anchor = new GameObject("Anchor");
        // Taken as walking, this jump would be about 5.8 over the ground with a turn of 120
        // degrees, far from the zeros expected below.
        anchor.Transform.SetPositionAndRotation(new Vector3(5, 1, 3), EulerMath.ToQuaternion(new Vector3(0, 120, 0)));

        // The root takes on the anchor's pose, and the baseline has to follow in the same step so
        // that the next update sees no difference.
        AvatarWorld.Post(MsgType.AvatarSetParent, p => { p.mIntParam1 = avatar.mInstanceID; p.mEngineObjectParam1 = anchor.Transform; });
        avatar.Update(0.02f);

        Assert.Same(anchor.Transform, avatar.mRoot!.Parent);
        Assert.Equal(new Vector3(5, 1, 3), avatar.GetPosition());
        var animator = avatar.mAvatarAnimator!.GetActiveAnimator()!;
        Assert.Equal(0, animator.GetFloat(sSpeed));
        Assert.Equal(0, animator.GetFloat(sDirection));

        // anything but a transform puts the root back at the top level
        AvatarWorld.Post(MsgType.AvatarSetParent, p => { p.mIntParam1 = avatar.mInstanceID; p.mEngineObjectParam1 = anchor; });
        Assert.Null(avatar.mRoot.Parent);
        Assert.Equal(Vector3.Zero, avatar.GetPosition());
    }

    [Fact]
    public void A_steady_walk_drives_the_running_animator_out_of_the_idle_state()
    {
        var avatar = AvatarWorld.Avatars.GetAvatar(AvatarWorld.Create(AvatarWorld.HAND_BUILT))!;
        var idle = Animator.StringToHash("WAIT00");
        mWorld.Host.Step(5);
        Assert.Equal(idle, avatar.mAvatarAnimator!.GetCurrentAnimatorStateInfo(0).shortNameHash);
        var position = Vector3.Zero;
        for (var i = 0; i < 100; i++)
        {
            // The pose is posted before each step, so every frame sees a fresh move. 0.02 per
            // frame reads as a speed of 0.4, which corresponds to frames of 0.05 s.
            position.Z += 0.02f;
            Pose(avatar, position, 0);
            mWorld.Host.Step();
        }
        var animator = avatar.mAvatarAnimator.GetActiveAnimator()!;
        Assert.Equal(0.4f, animator.GetFloat(sSpeed), 2);
        // The state need not be a particular one: leaving idle shows that the parameter reaches
        // the controller's transitions.
        Assert.NotEqual(idle, avatar.mAvatarAnimator.GetCurrentAnimatorStateInfo(0).shortNameHash);
    }
}
