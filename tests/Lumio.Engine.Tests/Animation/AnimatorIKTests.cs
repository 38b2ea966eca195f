/*
 * Drives arm and look-at IK through real host frames and checks the resulting bone transforms. The
 * constructor builds a T-pose model, gives it a controller whose one layer has the IK pass on, and
 * adds a driver behaviour to the same object. A test writes goals into the driver's fields and
 * steps the host; during that frame OnAnimatorIK hands the goals to the animator, and the test
 * then reads the solved bones. Goals must therefore be set before the step, and bones read after
 * it.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using static Lumio.Engine.Tests.Animation.ControllerKit;

namespace Lumio.Engine.Tests.Animation;

public sealed class AnimatorIKTests : IDisposable
{
    /// <summary>
    /// Created by a field initializer, so the host exists before the constructor body starts making
    /// game objects.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { FrameTime = 0.02f });
    private readonly Animator _animator;
    private readonly IKDriver _driver;

    public AnimatorIKTests()
    {
        var model = TPose.Build("model", out _animator);
        // The clip only holds the hips at 0°, so without IK the model stays in its T-pose and any
        // other change in the arm or head comes from a goal.
        _animator.RuntimeAnimatorController = Controller(
            [Hold("rest", HumanBodyBones.Hips, 0)], [],
            new AnimatorControllerLayer { IKPass = true, States = [new AnimatorState { Name = "WAIT00", Motion = "rest" }] });
        _driver = model.AddComponent<IKDriver>();
    }

    public void Dispose() => _host.Dispose();

    private Transform Bone(HumanBodyBones bone) => _animator.GetBoneTransform(bone)!;

    // Relative to the right shoulder joint at (−0.14, 1.37, 0); the arm reaches 0.53.
    public static TheoryData<float, float, float, bool> HandTargets => new()
    {
        { -0.3f, -0.2f, 0.2f, true },
        { -0.1f, -0.4f, 0.1f, true },
        { 0f, 0.1f, 0.45f, true },
        { -0.2f, 0.3f, -0.1f, true },
        { -0.52f, 0f, 0f, true },
        { -0.8f, 0.2f, 0.3f, false },
        { 0.3f, 1.2f, 0.4f, false },
    };

    /// <summary>
    /// The first five offsets are 0.37 to 0.52 long, inside the 0.53 reach; the last two are about
    /// 0.88 and 1.30, so the arm can only point at them.
    /// </summary>
    [Theory]
    [MemberData(nameof(HandTargets))]
    public void Two_bone_IK_reaches_what_the_arm_can_reach_and_never_changes_its_lengths(float x, float y, float z, bool reachable)
    {
        // Read before the step and reused after it: IK turns the arm about this joint, so its
        // position stays put while the elbow and hand move.
        var shoulder = Bone(HumanBodyBones.RightUpperArm).Position;
        var target = shoulder + new Vector3(x, y, z);
        _driver.Hand = (target, 1);
        _host.Step();

        var elbow = Bone(HumanBodyBones.RightLowerArm).Position;
        var hand = Bone(HumanBodyBones.RightHand).Position;
        Assert.Equal(TPose.UpperArm, Vector3.Distance(shoulder, elbow), 4);
        Assert.Equal(TPose.LowerArm, Vector3.Distance(elbow, hand), 4);
        if (reachable)
        {
            Assert.True(Vector3.Distance(hand, target) < 0.001f, $"hand {hand} misses {target}");
        }
        else
        {
            // Straight toward it.
            var toTarget = Vector3.Normalize(target - shoulder);
            // A dot product of 1 between unit vectors means the hand lies exactly in the target's
            // direction; the next check adds that the arm is fully stretched, 0.28 + 0.25 = 0.53.
            Assert.Equal(1, Vector3.Dot(Vector3.Normalize(hand - shoulder), toTarget), 4);
            Assert.Equal(TPose.UpperArm + TPose.LowerArm, Vector3.Distance(shoulder, hand), 3);
        }
    }

    [Fact]
    public void The_hand_takes_the_goal_rotation_by_its_weight_and_the_goal_lasts_one_frame()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // The position goal is where the hand already is, so the arm has no reason to move and
        // only the rotation goal shows.
        _driver.Hand = (Bone(HumanBodyBones.RightHand).Position, 1);
        _driver.HandRotation = turn;
        _host.Step();
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 both count as a match.
        Assert.True(Quaternion.Dot(turn, Bone(HumanBodyBones.RightHand).Rotation) is > 0.9999f or < -0.9999f);

        // With both fields null the driver sets no goal in the next frame, so the hand can only
        // return to identity if the earlier goal was dropped.
        _driver.Hand = null;
        _driver.HandRotation = null;
        _host.Step();
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(Quaternion.Identity, Bone(HumanBodyBones.RightHand).Rotation)), 4);
    }

    /// <summary>
    /// The clamp leaves 180 × (1 − clamp) degrees of turn. For 0.5 that is 90°, so a target at 60°
    /// is faced fully, while one at 150° leaves the head 150 − 90 = 60° short.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)] // free: the head faces the target
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.3f, 0.3f, 0f)]
    [InlineData(0.5f, 0.3f, 0.5f)] // the target 150° away: only 90° allowed
    public void Look_at_turns_the_head_toward_the_target_within_the_clamp(float clamp, float body, float behind)
    {
        var head = Bone(HumanBodyBones.Head);
        // Only the sign of behind matters: a positive value picks the 150° target, otherwise it
        // stands at 60°.
        var angle = behind > 0 ? 150f : 60f;
        var direction = new Vector3(MathF.Sin(angle * MathF.PI / 180), 0, MathF.Cos(angle * MathF.PI / 180));
        var target = head.Position + direction * 2;
        _driver.Look = (target, body, clamp);
        _host.Step();

        var facing = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        // Measured again from the head's position after the step, since the bones below the head
        // may have turned too.
        var toTarget = Vector3.Normalize(target - head.Position);
        var allowed = 180 * (1 - clamp);
        // The clamp is counted from +Z, the model's forward; Max keeps the expected gap at 0 when
        // the target is within the allowed angle.
        var expected = MathF.Max(0, DirectionMath.Angle(Vector3.UnitZ, toTarget) * 180 / MathF.PI - allowed);
        Assert.Equal(expected, DirectionMath.Angle(facing, toTarget) * 180 / MathF.PI, 0.5f);
        // Both target angles have a positive sine, so the target is on the +X side and a chest
        // that follows must face a little toward +X. With no body weight it must keep facing
        // straight ahead.
        if (body > 0)
            Assert.True(Vector3.Transform(Vector3.UnitZ, Bone(HumanBodyBones.Chest).Rotation).X > 0.05f, "the body turned with the head");
        else
            Assert.Equal(0, Vector3.Transform(Vector3.UnitZ, Bone(HumanBodyBones.Chest).Rotation).X, 4);
    }

    [Fact]
    public void No_IK_runs_on_a_layer_without_the_IK_pass()
    {
        // Replaces the constructor's controller with the same one minus the IK pass, so that flag
        // is the only difference.
        _animator.RuntimeAnimatorController = Controller(
            [Hold("rest", HumanBodyBones.Hips, 0)], [],
            new AnimatorControllerLayer { States = [new AnimatorState { Name = "WAIT00", Motion = "rest" }] });
        _driver.Hand = (Bone(HumanBodyBones.RightUpperArm).Position + new Vector3(0, -0.3f, 0.2f), 1);
        _host.Step();
        // The callback itself must not run, which is stronger than the goal having no effect; the
        // hand then stays at its T-pose X of −0.67.
        Assert.Equal(0, _driver.Calls);
        Assert.Equal(-0.14f - 0.53f, Bone(HumanBodyBones.RightHand).Position.X, 4);
    }

    /// <summary>
    /// Holds the goals a test wants and passes them on when the animator asks. A null field means
    /// that no call is made for that goal in the frame.
    /// </summary>
    private sealed class IKDriver : Behaviour
    {
        public (Vector3 Position, float Weight)? Hand;
        public Quaternion? HandRotation;
        public (Vector3 Position, float Body, float Clamp)? Look;
        public int Calls;

        protected override void OnAnimatorIK(int layer)
        {
            // Counted before the fields are looked at, so a call without goals counts as well.
            Calls++;
            var animator = GameObject.GetComponent<Animator>()!;
            if (Hand is { } hand)
            {
                animator.SetIKPositionWeight(AvatarIKGoal.RightHand, hand.Weight);
                animator.SetIKPosition(AvatarIKGoal.RightHand, hand.Position);
            }
            if (HandRotation is { } rotation)
            {
                animator.SetIKRotationWeight(AvatarIKGoal.RightHand, 1);
                animator.SetIKRotation(AvatarIKGoal.RightHand, rotation);
            }
            if (Look is { } look)
            {
                // Only the body and clamp values vary between tests; the other weights are fixed
                // so that the head's turn can be predicted.
                animator.SetLookAtWeight(1, look.Body, 1, 0, look.Clamp);
                animator.SetLookAtPosition(look.Position);
            }
        }
    }
}
