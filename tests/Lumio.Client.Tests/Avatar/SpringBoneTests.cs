/*
 * Checks the spring-bone simulation on small chains built in code, stepped by a headless host at
 * 0.02 s a frame. Chain wires a manager, a bone and its tip while the root is inactive, then
 * activates it; tests usually step once, set a force through the manager, step again and compare
 * rotations or tip positions. Still turns off a bone's own forces so that collisions can be tested
 * alone. The time scale is shared static state, so the test that stops time sets it back to 1.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Timing;
using LuAvatars;

namespace Lumio.Client.Tests.Avatar;

public sealed class SpringBoneTests : IDisposable
{
    private const float LENGTH = 0.2f;
    private readonly HeadlessHost mHost = new(new HeadlessHostOptions { FrameTime = 0.02f });

    public void Dispose() => mHost.Dispose();

    /// <summary>A manager on a root with one two-bone chain: a bone at (0, 1, 0) whose child lies 0.2 along its rest axis (−X).</summary>
    private static (SpringManager Manager, SpringBone Bone, Transform Child) Chain(float ratio, Action<SpringBone>? setUp = null)
    {
        var root = new GameObject("hair");
        // The root stays inactive until the child, the ratio and the setUp changes are in place,
        // so activation finds a complete chain.
        root.SetActive(false);
        var manager = root.AddComponent<SpringManager>();
        manager.dynamicRatio = ratio;
        var boneObject = new GameObject("bone");
        boneObject.Transform.SetParent(root.Transform);
        boneObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        var child = new GameObject("tip");
        child.Transform.SetParent(boneObject.Transform);
        child.Transform.LocalPosition = new Vector3(-LENGTH, 0, 0);
        var bone = boneObject.AddComponent<SpringBone>();
        bone.child = child.Transform;
        setUp?.Invoke(bone);
        root.SetActive(true);
        return (manager, bone, child.Transform);
    }

    /// <summary>
    /// The flag makes the bone keep its own settings, so the manager does not overwrite these
    /// zeros. With no stiffness, drag or force, the tip moves through the collider and the length
    /// limit.
    /// </summary>
    private static void Still(SpringBone bone)
    {
        bone.isUseEachBoneForceSettings = true;
        bone.stiffnessForce = 0;
        bone.dragForce = 0;
        bone.springForce = Vector3.Zero;
    }

    [Fact]
    public void Half_blend_is_the_normalised_halfway_rotation_between_rest_and_full_spring()
    {
        var full = Chain(1);
        var half = Chain(0.5f);
        mHost.Step();
        full.Manager.SetForce(new Vector3(0, -0.002f, 0));
        half.Manager.SetForce(new Vector3(0, -0.002f, 0));
        mHost.Step(10);

        var rest = Quaternion.Identity;
        // The bones are created unrotated, so identity is their rest pose. Quaternion.Lerp
        // normalises its result, which is the blend the half-ratio chain has to match.
        var expected = Quaternion.Lerp(rest, full.Bone.Transform.Rotation, 0.5f);
        // Guards the next check: if the full spring had not moved, rest and halfway would be equal
        // and the comparison would prove nothing.
        Assert.True(Quaternion.Dot(full.Bone.Transform.Rotation, rest) < 0.9999f, "the full spring moved");
        // The absolute value is taken because a quaternion and its negative are the same rotation.
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(expected, half.Bone.Transform.Rotation)), 5);
    }

    [Fact]
    public void Shared_settings_reach_bones_that_use_them_and_own_settings_are_kept()
    {
        var shared = Chain(1);
        var own = Chain(1, b =>
        {
            b.isUseEachBoneForceSettings = true;
            b.stiffnessForce = 0.2f;
            b.dragForce = 0.9f;
        });
        mHost.Step();
        shared.Manager.stiffnessForce = own.Manager.stiffnessForce = 0.05f;
        shared.Manager.dragForce = own.Manager.dragForce = 0.3f;
        // The blend ratio has no per-bone exception: both bones end at 0.7, while the bone with
        // its own settings keeps its stiffness and drag.
        shared.Manager.dynamicRatio = own.Manager.dynamicRatio = 0.7f;
        shared.Manager.UpdateParameters();
        own.Manager.UpdateParameters();

        Assert.Equal((0.05f, 0.3f, 0.7f), (shared.Bone.stiffnessForce, shared.Bone.dragForce, shared.Bone.dynamicRatio));
        Assert.Equal((0.2f, 0.9f, 0.7f), (own.Bone.stiffnessForce, own.Bone.dragForce, own.Bone.dynamicRatio));
        // The test assigns no list, so the manager has to collect the bones below it by itself.
        Assert.Equal([shared.Bone], shared.Manager.springBones);
        Assert.Equal(new Vector3(0, -0.0001f, 0), shared.Bone.springForce);
        // SetForce reaches the bones directly, with no call to UpdateParameters.
        shared.Manager.SetForce(Vector3.UnitX);
        Assert.Equal(Vector3.UnitX, shared.Bone.springForce);
    }

    [Fact]
    public void A_tip_pushed_into_a_collider_ends_on_its_surface_and_at_the_spring_length()
    {
        // The tip rests at (−0.2, 1, 0); the collider sits so that pushing it out along its centre line lands on the length circle.
        var restTip = new Vector3(-LENGTH, 1, 0);
        // A point on the circle of radius 0.2 around the bone, 30 degrees below the rest
        // direction: about (−0.173, 0.9, 0).
        var landing = new Vector3(-LENGTH * MathF.Cos(MathF.PI / 6), 1 - LENGTH * MathF.Sin(MathF.PI / 6), 0);
        // Steps back 0.15 from the landing point through the rest tip, giving about (−0.212,
        // 1.045, 0). The rest tip is then some 0.046 from the centre, well inside contact
        // distance, and gets pushed out along this line. Because the landing point is also on the
        // length circle, restoring the length does not move it off the surface.
        var centre = landing - Vector3.Normalize(landing - restTip) * 0.15f;
        var colliderObject = new GameObject("collider");
        colliderObject.Transform.Position = centre;
        var collider = colliderObject.AddComponent<SpringCollider>();
        collider.radius = 0.1f;
        var chain = Chain(1, b =>
        {
            Still(b);
            // The null entry checks that a gap in the list is tolerated.
            b.colliders = [collider, null];
        });
        mHost.Step();

        var tip = chain.Bone.currTipPos;
        // The contact distance is 0.15 although the collider's radius is 0.1, so the expected
        // surface includes 0.05 beyond the collider itself.
        Assert.Equal(0.15f, Vector3.Distance(tip, centre), 5);
        Assert.Equal(chain.Bone.springLength, Vector3.Distance(tip, chain.Bone.Transform.Position), 5);
        Assert.Equal(LENGTH, chain.Bone.springLength, 5);
        Assert.True(Vector3.Distance(chain.Child.Position, tip) < 1e-4f, "the bone turned toward its tip");
    }

    /// <summary>
    /// The middle case pins the boundary: a ratio of exactly 0.01 does not move the bone, so the
    /// comparison with the threshold is strict.
    /// </summary>
    [Theory]
    [InlineData(0.005f, false)]
    [InlineData(0.01f, false)]
    [InlineData(0.02f, true)]
    public void Bones_move_only_while_the_blend_exceeds_their_threshold(float ratio, bool moves)
    {
        var chain = Chain(ratio);
        mHost.Step();
        var before = chain.Bone.Transform.Rotation;
        chain.Manager.SetForce(new Vector3(0, -0.005f, 0));
        mHost.Step(5);
        // Zero means no turn. Floats just below 1 are about 6e-8 apart, so a single rounding step
        // stays under the 1e-7 limit and does not count as movement.
        var turned = 1 - MathF.Abs(Quaternion.Dot(before, chain.Bone.Transform.Rotation));
        Assert.Equal(moves, turned > 1e-7f);
    }

    [Fact]
    public void A_frame_of_no_time_adds_no_force_and_no_NaN()
    {
        var chain = Chain(1);
        mHost.Step();
        chain.Manager.SetForce(new Vector3(0, -0.005f, 0));
        mHost.Step(3);
        var rotation = chain.Bone.Transform.Rotation;
        var tip = chain.Bone.currTipPos;

        Time.TimeScale = 0;
        mHost.Step(3);
        // Runs the simulation step directly as well, so the bone itself has to cope with a frame
        // of zero length, whatever the manager does.
        chain.Bone.UpdateSpring();
        Assert.Equal(rotation, chain.Bone.Transform.Rotation);
        Assert.Equal(tip, chain.Bone.currTipPos);

        // Restores the shared scale and shows that the spring resumes with finite values and a
        // moving tip.
        Time.TimeScale = 1;
        mHost.Step();
        Assert.False(float.IsNaN(chain.Bone.Transform.Rotation.W));
        Assert.NotEqual(tip, chain.Bone.currTipPos);
    }

    [Fact]
    public void A_manager_at_zero_leaves_its_bones_in_the_animated_pose()
    {
        var chain = Chain(0);
        var posed = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        // A pose other than rest is needed here: with the rest pose, a bone reset to rest would
        // look the same as one left alone.
        chain.Bone.Transform.LocalRotation = posed;
        mHost.Step();
        chain.Manager.SetForce(new Vector3(0, -0.005f, 0));
        mHost.Step(5);
        Assert.Equal(1, MathF.Abs(Quaternion.Dot(posed, chain.Bone.Transform.LocalRotation)), 6);
    }
}
