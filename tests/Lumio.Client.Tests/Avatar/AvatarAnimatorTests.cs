/*
 * Tests AvatarAnimator, which keeps up to three level animators and forwards parameters, state
 * queries and IK calls to them, together with the hand and look-at components that fade IK weights
 * through it. The constructor copies the shipped controllers and clips into the test host and then
 * starts the client, so Init can give the models real controllers. Models are T-pose figures from
 * TPose.Build, whose names decide the level slot they land in. Tests that need motion step the
 * host; the others call the animator directly.
 */
using System.Numerics;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Animation;
using Lumio.Engine.Objects;
using Lumio.Engine.Tests.Animation;
using LuAvatars;

namespace Lumio.Client.Tests.Avatar;

public sealed class AvatarAnimatorTests : IDisposable
{
    private readonly SpineHost mHost = new(SpineHost.CoreConfig(), frameTime: 0.05f);

    public AvatarAnimatorTests()
    {
        // The shipped controllers and clips, as the resource manager serves them.
        var resources = Path.Combine(RepoFolder(), "src", "Lumio.Client", "Resources");
        // These files are written before StartClient, so the running client finds the controllers
        // and the clips they use.
        foreach (var folder in new[] { "Animators", "Animations" })
        {
            foreach (var file in Directory.GetFiles(Path.Combine(resources, folder)))
                mHost.WriteResource(folder + "/" + Path.GetFileName(file), File.ReadAllText(file));
        }
        mHost.StartClient();
    }

    public void Dispose() => mHost.Dispose();

    /// <summary>
    /// Climbs from the test output folder until a folder holds Lumio.slnx, so it works at any build
    /// depth. Past the drive root dir becomes null and the method throws rather than returning a
    /// wrong folder.
    /// </summary>
    private static string RepoFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Lumio.slnx")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("Lumio.slnx");
    }

    /// <summary>A group root with the three level models as children, each a T-pose humanoid.</summary>
    private static GameObject Group(out Animator[] levels)
    {
        // The root is built the same way as the levels and so carries an Animator of its own,
        // which the group search has to leave out.
        var root = TPose.Build("V7_LODChain_LODGroup", out _);
        levels = new Animator[3];
        for (var i = 0; i < 3; i++)
        {
            var child = TPose.Build("V7_LODChain_LOD" + (i + 1), out levels[i]);
            child.Transform.SetParent(root.Transform);
        }
        return root;
    }

    [Fact]
    public void A_group_fills_all_three_levels_from_its_children_and_not_from_itself()
    {
        var root = Group(out var levels);
        var animator = new AvatarAnimator();
        animator.Init(root.Transform, AvatarAnimatorType.Locomotions, AVATAR_LOD_LEVEL.LODGroup);

        Assert.Equal(levels, animator.mAnimators);
        // A search that began at the root itself would pick up this animator and shift the levels
        // by one slot.
        Assert.DoesNotContain(root.GetComponent<Animator>(), animator.mAnimators);
        for (var i = 0; i < 3; i++)
            Assert.Equal("Locomotions_LOD" + (i + 1), levels[i].RuntimeAnimatorController?.Name);
        Assert.True(((AnimatorController)levels[0].RuntimeAnimatorController!).Layers[0].IKPass);
        // Bones of a group are looked up on the level 1 model.
        Assert.Same(levels[0].GetBoneTransform(HumanBodyBones.Head), animator.GetBoneTransform(HumanBodyBones.Head));
    }

    /// <summary>
    /// The digit in the model's name picks the slot, not the level passed in: LOD3 with
    /// AVATAR_LOD_LEVEL.LOD1 lands in slot 2. A name without such a digit, the group's own name
    /// included, stores nothing; -1 matches no i below, so three nulls are expected.
    /// </summary>
    [Theory]
    [InlineData("V7_LODChain_LOD1", AVATAR_LOD_LEVEL.LOD1, 0)]
    [InlineData("V7_LODChain_LOD2", AVATAR_LOD_LEVEL.LOD2, 1)]
    [InlineData("V7_LODChain_LOD3", AVATAR_LOD_LEVEL.LOD1, 2)]
    [InlineData("Avatar_Instance3", AVATAR_LOD_LEVEL.LOD1, -1)]
    [InlineData("V7_LODChain_LODGroup", AVATAR_LOD_LEVEL.LOD1, -1)]
    public void A_single_model_goes_to_the_index_its_name_gives(string name, AVATAR_LOD_LEVEL level, int index)
    {
        var model = TPose.Build(name, out var found);
        var animator = new AvatarAnimator();
        animator.SearchAnimator(model.Transform, level);
        for (var i = 0; i < 3; i++)
            Assert.Equal(i == index ? found : null, animator.mAnimators[i]);
    }

    [Fact]
    public void A_level_one_model_that_is_not_humanoid_is_logged_and_still_stored()
    {
        // This is just the start of the message. The last assertion checks that the model's name
        // follows it and that it is logged once.
        mHost.Host.ExpectLog("AvatarAnimator:animator is null or is not human");
        var model = TPose.Build("V7_LODChain_LOD1", out var found, humanoid: false);
        var animator = new AvatarAnimator();
        animator.SearchAnimator(model.Transform, AVATAR_LOD_LEVEL.LOD1);
        Assert.Same(found, animator.mAnimators[0]);
        Assert.Single(mHost.Host.LogEntries, e => e.Text.Contains("AvatarAnimator:animator is null or is not human V7_LODChain_LOD1", StringComparison.Ordinal));
    }

    [Fact]
    public void With_level_one_disabled_parameters_go_to_level_two_and_IK_calls_do_nothing()
    {
        var root = Group(out var levels);
        var animator = new AvatarAnimator();
        animator.Init(root.Transform, AvatarAnimatorType.Locomotions, AVATAR_LOD_LEVEL.LODGroup);
        // The active animator is the enabled one, so switching level 1 off makes level 2 the
        // receiver of parameters and the source of state info.
        levels[0].Enabled = false;
        var speed = Animator.StringToHash("Speed");

        Assert.Same(levels[1], animator.GetActiveAnimator());
        animator.SetFloat(speed, 0.7f);
        Assert.Equal(0.7f, levels[1].GetFloat(speed));
        Assert.Equal(0, levels[0].GetFloat(speed));
        // IK weights differ from parameters here: with level 1 off the call leaves its weight at
        // 0, and the same call takes effect once level 1 is on again.
        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
        Assert.Equal(0, levels[0].GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(Animator.StringToHash("WAIT00"), animator.GetCurrentAnimatorStateInfo(0).shortNameHash);

        levels[0].Enabled = true;
        animator.SetIKPositionWeight(AvatarIKGoal.RightHand, 1);
        Assert.Equal(1, levels[0].GetIKPositionWeight(AvatarIKGoal.RightHand));

        animator.Release();
        Assert.All(animator.mAnimators, Assert.Null);
        Assert.Null(animator.GetActiveAnimator());
        Assert.Equal(default, animator.GetCurrentAnimatorStateInfo(0));
        // There is no animator left to take the value; the call passes by not throwing.
        animator.SetFloat(speed, 1);
    }

    [Fact]
    public void The_right_hand_fades_onto_its_target_and_the_head_follows_its_look_target()
    {
        var model = TPose.Build("V7_LODChain_LOD1", out var level1);
        var animator = new AvatarAnimator();
        animator.Init(model.Transform, AvatarAnimatorType.Locomotions, AVATAR_LOD_LEVEL.LOD1);
        var hand = model.AddComponent<IKCtrlRightHand>();
        hand.Init(animator);
        var look = model.AddComponent<IKLookAt>();
        look.Init(animator);
        // Full head weight and no clamping let the head turn all the way to the target, which lies
        // 45 degrees to the side (x and z both 1). A lower weight or a clamp would leave an angle
        // and fail the last check.
        look.mHeadWeight = 1;
        look.mClampWeight = 0;

        var shoulder = level1.GetBoneTransform(HumanBodyBones.RightUpperArm)!.Position;
        // The offset is about 0.40 long, near enough for the arm to reach the target exactly.
        var target = shoulder + new Vector3(-0.1f, -0.25f, 0.3f);
        hand.SetTarget(target, Quaternion.Identity);
        hand.SetEnable(true);
        var head = level1.GetBoneTransform(HumanBodyBones.Head)!;
        var lookTarget = head.Position + new Vector3(1, 0.3f, 1);
        look.SetTarget(lookTarget);
        look.SetEnable(true);
        // Weights rise by 1 per second, so 1.1 seconds takes them from 0 to their limit of 1 with
        // a little to spare.
        mHost.Host.StepSeconds(1.1f);

        Assert.Equal(1, hand.mWeight);
        Assert.True(Vector3.Distance(level1.GetBoneTransform(HumanBodyBones.RightHand)!.Position, target) < 0.001f);
        // The head's forward axis is Z; turned by the head's rotation it gives the direction the
        // face points.
        var facing = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.True(DirectionMath.Angle(facing, lookTarget - head.Position) < 0.01f);
    }

    [Fact]
    public void A_fade_moves_at_its_speed_and_stays_between_0_and_1()
    {
        // The object has no Animator, and the hand below is even given null: fading must not
        // depend on having one.
        var model = new GameObject("V7_LODChain_LOD1");
        var look = model.AddComponent<IKLookAt>();
        look.Init(new AvatarAnimator());
        look.mWeight = 0.4f;
        look.SetEnable(false);
        mHost.Host.StepSeconds(0.4f);
        // Falling by 1 per second, 0.4 is used up after 0.4 seconds, but repeated float
        // subtraction can leave a tiny rest, hence four decimals. The further 0.3 seconds must end
        // at exactly 0 and not below.
        Assert.Equal(0, look.mWeight, 4);
        mHost.Host.StepSeconds(0.3f);
        Assert.Equal(0, look.mWeight);

        var hand = model.AddComponent<IKCtrlRightHand>();
        hand.Init(null);
        hand.SetEnable(true);
        // Called directly with seconds, no frame between: 0 + 0.25 gives 0.25, then 0.25 + 2 is
        // cut to 1.
        hand.UpdateWeight(0.25f);
        Assert.Equal(0.25f, hand.mWeight);
        hand.UpdateWeight(2);
        Assert.Equal(1, hand.mWeight);
    }
}
