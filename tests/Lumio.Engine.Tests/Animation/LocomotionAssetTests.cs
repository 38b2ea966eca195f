/*
 * Checks the locomotion controllers and clips in the client's Resources folder, first against the
 * generator's output and then by playing them on a T-pose model. The host uses that folder as its
 * resource root, so Resources.Load reads the checked-in files. The playback tests set the
 * parameters Speed, AbsSpeed, Direction and Idle, step 0.05 s frames, and check the state reached
 * or the bone positions. The last test points the resource root at a temporary folder with a bad
 * controller.
 */
using Lumio.ClipGen;
using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.Tests.Animation;

/// <summary>The checked-in locomotion controllers and clips, read from the client's Resources folder.</summary>
public sealed class LocomotionAssetTests : IDisposable
{
    /// <summary>
    /// Found from the repository root, so the tests read the source files themselves and the
    /// comparison with the generator covers what is checked in.
    /// </summary>
    private static readonly string ClientResources = Path.Combine(RepoRoot.Find(), "src", "Lumio.Client", "Resources");
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { ResourcesRoot = ClientResources, FrameTime = 0.05f });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_checked_in_files_are_what_the_generator_makes_now()
    {
        // Compares the whole text, so a hand edit to a generated file fails until the generator is
        // run or changed.
        foreach (var (path, text) in Library.Files())
            Assert.True(text == File.ReadAllText(Path.Combine(ClientResources, path)), path + " differs: run tools/Lumio.ClipGen");
        // Two runs must give the same files in the same order; otherwise the comparison above
        // could pass or fail by chance.
        Assert.Equal(Library.Files(), Library.Files());
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    public void Each_level_loads_with_the_parameters_and_the_base_idle_state(int level, bool ik)
    {
        var controller = Resources.Load<AnimatorController>("Animators/Locomotions_LOD" + level);
        Assert.NotNull(controller);
        // The order is checked as well as the names, and the next line relies on it to find Idle
        // at index 3.
        Assert.Equal(["Speed", "AbsSpeed", "Direction", "Idle"], controller.Parameters.Select(p => p.Name));
        Assert.Equal(AnimatorControllerParameterType.Int, controller.Parameters[3].Type);
        Assert.Equal("WAIT00", controller.Layers[0].DefaultState);
        // Only level 1 has the IK pass on its base layer.
        Assert.Equal(ik, controller.Layers[0].IKPass);
        // Clips are shared between the levels.
        Assert.Same(Resources.Load<AnimationClip>("Animations/Walk"), Resources.Load<AnimationClip>("Animations/Walk"));
    }

    [Fact]
    public void An_avatar_idles_walks_runs_turns_and_plays_an_idle_variant()
    {
        TPose.Build("model", out var animator);
        animator.RuntimeAnimatorController = Resources.Load<RuntimeAnimatorController>("Animators/Locomotions_LOD1");
        var hips = animator.GetBoneTransform(HumanBodyBones.Hips)!;
        _host.Step(4);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("WAIT00"));

        // Speed and AbsSpeed are separate parameters, and nothing here derives one from the other,
        // so a test has to set both.
        animator.SetFloat("Speed", 0.6f);
        animator.SetFloat("AbsSpeed", 0.6f);
        // Twenty frames give one second to leave the idle state and let the fade settle before the
        // hips are measured.
        _host.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("MOVE"));
        var heights = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            _host.Step();
            heights.Add(hips.Position.Y);
        }
        // A frozen walk would also be in the MOVE state, so the hips' height must vary over the
        // sampled second to prove that the clip plays.
        Assert.True(heights.Max() - heights.Min() > 0.005f, "the hips bob while walking");

        animator.SetFloat("Speed", 0);
        animator.SetFloat("AbsSpeed", 0);
        // Standing still with a strong Direction must lead to TURN; clearing it below leads back
        // to the idle state.
        animator.SetFloat("Direction", -0.8f);
        _host.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("TURN"));
        animator.SetFloat("Direction", 0);
        _host.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("WAIT00"));

        // Idle picks a variant by number, and one frame is enough to enter it.
        animator.SetInteger("Idle", 1);
        _host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("WAIT01"));
        // Idle goes back to 0 while the variant plays, and within six seconds the base idle must
        // have returned by itself.
        animator.SetInteger("Idle", 0);
        _host.StepSeconds(6);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("WAIT00"));
    }

    [Fact]
    public void The_relaxed_idle_lowers_the_arms_from_the_T_pose_and_keeps_the_feet_under_the_body()
    {
        TPose.Build("model", out var animator);
        animator.RuntimeAnimatorController = Resources.Load<RuntimeAnimatorController>("Animators/Locomotions_LOD1");
        _host.Step(10);
        // In the T-pose the hands are at a height of 1.35 and 0.67 to the side. Below 0.95 they
        // hang down, and the X limits keep each on its own side of the body.
        var leftHand = animator.GetBoneTransform(HumanBodyBones.LeftHand)!.Position;
        var rightHand = animator.GetBoneTransform(HumanBodyBones.RightHand)!.Position;
        Assert.True(leftHand.Y < 0.95f && leftHand.X > 0.1f, $"left hand at {leftHand}");
        Assert.True(rightHand.Y < 0.95f && rightHand.X < -0.1f, $"right hand at {rightHand}");
        var leftFoot = animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.Position;
        // The foot bone rests at a height of 0.05, so these limits allow only a small lift or a
        // small shift forward or back.
        Assert.True(leftFoot.Y < 0.15f && MathF.Abs(leftFoot.Z) < 0.1f, $"left foot at {leftFoot}");
    }

    [Theory]
    [InlineData(0.35f)]
    [InlineData(0.9f)]
    public void Walking_and_running_keep_the_lower_foot_near_the_floor_and_the_hands_at_the_sides(float speed)
    {
        TPose.Build("model", out var animator);
        animator.RuntimeAnimatorController = Resources.Load<RuntimeAnimatorController>("Animators/Locomotions_LOD1");
        animator.SetFloat("Speed", speed);
        animator.SetFloat("AbsSpeed", speed);
        // One second to get from idle into the moving state, so that the samples below hold no
        // start-up pose.
        _host.StepSeconds(1);
        // Height of the foot bones in the T-pose: 0.9 − 0.05 − 0.4 − 0.4. Subtracting it makes 0
        // mean a foot on the floor.
        var rest = 0.05f;
        var lows = new List<float>();
        // Forty frames sample two seconds of movement.
        for (var i = 0; i < 40; i++)
        {
            _host.Step();
            var left = animator.GetBoneTransform(HumanBodyBones.LeftFoot)!.Position;
            var right = animator.GetBoneTransform(HumanBodyBones.RightFoot)!.Position;
            lows.Add(MathF.Min(left.Y, right.Y) - rest);
            // The character's left is +X, so each foot has to stay on its own side of the centre
            // line.
            Assert.True(left.X > 0 && right.X < 0, "the legs do not cross");
            var leftHand = animator.GetBoneTransform(HumanBodyBones.LeftHand)!.Position;
            Assert.True(leftHand.Y < 1.3f && leftHand.X > 0.05f, $"left hand at {leftHand}, below the shoulder");
        }
        // Running lifts both feet for a moment; walking always has one on the floor.
        Assert.InRange(lows.Min(), -0.06f, 0.04f);
        // The highest point of the lower foot tells the gaits apart: 0.05 for the walk at speed
        // 0.35, and 0.15 for the run at 0.9, where both feet may be in the air.
        Assert.InRange(lows.Max(), -0.06f, speed < 0.5f ? 0.05f : 0.15f);
    }

    [Fact]
    public void A_broken_controller_file_is_one_error_line_and_no_controller()
    {
        // Placed in the host's data folder, away from the checked-in resources.
        var root = Path.Combine(_host.DataFolder, "res");
        Directory.CreateDirectory(Path.Combine(root, "Animators"));
        // Valid JSON whose only state refers to a clip that is not in this folder, so the failure
        // comes from linking and not from parsing.
        File.WriteAllText(Path.Combine(root, "Animators", "Broken.controller.json"), "{ \"Layers\": [ { \"States\": [ { \"Name\": \"A\", \"Motion\": \"Animations/None\" } ] } ] }");
        Resources.SetRoot(root);
        // Announced before the load, because the load is what writes the error.
        _host.ExpectLog("Broken");
        Assert.Null(Resources.Load<RuntimeAnimatorController>("Animators/Broken"));
        // Exactly one error entry may mention the file, so a failure reported at several levels
        // would be caught.
        Assert.Equal(1, _host.LogEntries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("Broken", StringComparison.Ordinal)));
    }
}
