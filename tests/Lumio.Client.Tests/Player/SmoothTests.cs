/*
 * Checks PositionSmooth and QuaternionSmooth, which ease a value toward the last one received.
 * Update takes no time argument, so a headless host with a chosen frame time has to be running and
 * stepped before the smoothers advance. A test then goes Init, OnReceiveData, Update, and reads
 * the result through GetSmoothData. The position tests that measure easing start from
 * AtRestAtZero, because the first Update after Init jumps straight to the target. The rotation
 * tests need no such preparation: they ease from identity on the first step.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using LuPlayer;

namespace Lumio.Client.Tests.Player;

public sealed class SmoothTests
{
    /// <summary>
    /// Steps once before returning, so a frame of the given length has already run when the
    /// smoother is updated. The caller owns the host and disposes it.
    /// </summary>
    private static HeadlessHost HostWithFrameTime(float frameTime)
    {
        var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = frameTime });
        host.Step();
        return host;
    }

    [Fact]
    public void First_step_after_init_snaps_to_the_last_received_position()
    {
        using var host = HostWithFrameTime(0.1f);
        var smooth = new PositionSmooth();
        smooth.Init();
        smooth.OnReceiveData(new Vector3(1, 2, 3));

        smooth.Update();

        Assert.Equal(new Vector3(1, 2, 3), smooth.GetSmoothData());
        Assert.Equal(new Vector3(1, 2, 3), smooth.mMidSmoothData);
    }

    /// <summary>
    /// The blend factor is frame time times speed, applied twice: 0.1 * 2 = 0.2 takes the
    /// intermediate to 0.2, and the smoothed value goes 0.2 of the way there, to 0.04. A gap of
    /// exactly 0.1 still counts as inside the dead zone. The factor is capped at 1, so 0.25 * 8 = 2
    /// lands on the target instead of passing it.
    /// </summary>
    public static TheoryData<float, float, Vector3, Vector3, Vector3> PositionSteps => new()
    {
        // frame time, speed, target, expected intermediate, expected smoothed after one step from zero
        { 0.1f, 2f, new Vector3(1, 0, 0), new Vector3(0.2f, 0, 0), new Vector3(0.04f, 0, 0) },
        { 0.1f, 2f, new Vector3(0.05f, 0, 0), Vector3.Zero, Vector3.Zero },
        { 0.1f, 2f, new Vector3(0.1f, 0, 0), Vector3.Zero, Vector3.Zero },
        { 0.5f, 2f, new Vector3(3, 0, 4), new Vector3(3, 0, 4), new Vector3(3, 0, 4) },
        { 0.25f, 8f, new Vector3(0, 2, 0), new Vector3(0, 2, 0), new Vector3(0, 2, 0) },
        { 0.1f, 0f, new Vector3(1, 0, 0), Vector3.Zero, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(PositionSteps))]
    public void One_position_step_from_rest(float frameTime, float speed, Vector3 target, Vector3 intermediate, Vector3 smoothed)
    {
        using var host = HostWithFrameTime(frameTime);
        var smooth = AtRestAtZero(speed);
        smooth.OnReceiveData(target);

        smooth.Update();

        AssertNear(intermediate, smooth.mMidSmoothData);
        AssertNear(smoothed, smooth.GetSmoothData());
    }

    [Fact]
    public void A_target_inside_the_dead_zone_never_moves_the_position()
    {
        using var host = HostWithFrameTime(0.1f);
        var smooth = AtRestAtZero(2f);
        smooth.OnReceiveData(new Vector3(0.05f, 0, 0));

        for (var i = 0; i < 200; i++)
            smooth.Update();

        Assert.Equal(Vector3.Zero, smooth.GetSmoothData());
    }

    /// <summary>
    /// Six hundred frames of 1/60 s make ten seconds, long enough to settle. The moving lower bound
    /// catches a step backwards and the upper bound an overshoot. The last check expects a rest
    /// just inside the dead zone, not on the target.
    /// </summary>
    [Fact]
    public void The_position_approaches_without_overshooting_and_stops_at_the_dead_zone()
    {
        using var host = HostWithFrameTime(1f / 60f);
        var smooth = AtRestAtZero(2f);
        var target = new Vector3(2, 0, 0);
        smooth.OnReceiveData(target);

        var previous = 0f;
        for (var i = 0; i < 600; i++)
        {
            smooth.Update();
            var x = smooth.GetSmoothData().X;
            Assert.InRange(x, previous, target.X);
            previous = x;
        }
        Assert.InRange(Vector3.Distance(target, smooth.GetSmoothData()), 0.09f, PositionSmooth.DEAD_ZONE);
    }

    /// <summary>
    /// Init keeps the received target and only makes the next Update jump again. Easing would have
    /// given 5 * 0.2 * 0.2 = 0.2 here instead of 5.
    /// </summary>
    [Fact]
    public void Init_rearms_the_snap()
    {
        using var host = HostWithFrameTime(0.1f);
        var smooth = AtRestAtZero(2f);
        smooth.OnReceiveData(new Vector3(5, 0, 0));
        smooth.Init();

        smooth.Update();

        Assert.Equal(new Vector3(5, 0, 0), smooth.GetSmoothData());
    }

    /// <summary>
    /// The gap is judged by its size, not its direction: 5 degrees stays put, while 6 moves either
    /// way round.
    /// </summary>
    public static TheoryData<float, bool> RotationGaps => new()
    {
        { 5f, false },
        { 6f, true },
        { -6f, true },
        { 90f, true },
    };

    [Theory]
    [MemberData(nameof(RotationGaps))]
    public void Rotations_closer_than_the_dead_zone_stay_apart(float degrees, bool moves)
    {
        using var host = HostWithFrameTime(0.1f);
        var smooth = new QuaternionSmooth();
        smooth.Init();
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        smooth.OnReceiveData(target);

        smooth.Update();

        var turned = AngleDegrees(Quaternion.Identity, smooth.GetSmoothData());
        if (moves)
            Assert.InRange(turned, 0.01f, MathF.Abs(degrees));
        else
            Assert.Equal(Quaternion.Identity, smooth.GetSmoothData());
        // Blending quaternions can shorten them, and a result that is not of unit length is no
        // longer a pure rotation.
        Assert.Equal(1f, smooth.GetSmoothData().Length(), 5);
    }

    /// <summary>
    /// q and -q describe one rotation, yet their dot product is negative. Negated identity must
    /// therefore count as no gap, and the negated quarter turn must be approached by 90 degrees,
    /// not 270. The final bound of 5.2 leaves room for the dead zone, where the turning stops.
    /// </summary>
    [Fact]
    public void A_negated_target_is_the_same_rotation_and_the_shorter_arc_is_taken()
    {
        using var host = HostWithFrameTime(0.1f);
        var smooth = new QuaternionSmooth();
        smooth.Init();
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        smooth.OnReceiveData(Quaternion.Negate(Quaternion.Identity));
        smooth.Update();
        Assert.Equal(Quaternion.Identity, smooth.GetSmoothData());

        smooth.OnReceiveData(Quaternion.Negate(target));
        for (var i = 0; i < 100; i++)
            smooth.Update();
        Assert.True(AngleDegrees(smooth.GetSmoothData(), target) < 5.2f);
    }

    [Fact]
    public void Init_resets_both_rotations_to_identity()
    {
        // Both fields start as half turns, so identity afterwards can come only from Init.
        var smooth = new QuaternionSmooth { mSmoothData = new Quaternion(0, 1, 0, 0), mTargetData = new Quaternion(1, 0, 0, 0) };

        smooth.Init();

        Assert.Equal(Quaternion.Identity, smooth.GetSmoothData());
        Assert.Equal(Quaternion.Identity, smooth.GetTargetData());
    }

    /// <summary>
    /// The Update here uses up the jump while the target is still zero. Without it the caller's
    /// first Update would land on the target and show nothing of the easing. A host must already be
    /// running.
    /// </summary>
    private static PositionSmooth AtRestAtZero(float speed)
    {
        var smooth = new PositionSmooth();
        smooth.SetLerpTime(speed);
        smooth.Init();
        smooth.Update();
        return smooth;
    }

    /// <summary>
    /// The absolute dot product makes q and -q equal, giving the shorter arc. Rotations 90 degrees
    /// apart have a dot of about 0.707, whose arc cosine is 45, doubled to 90. The clamp keeps a
    /// dot rounded to just above 1 from turning into NaN.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
