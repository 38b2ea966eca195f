/*
 * Checks what the VRM loader builds by writing small synthetic models to bytes in memory, loading
 * them and asserting on the resulting objects. In the usual path VrmFixtures.Load turns a TestVrm
 * into a template, EngineObject.Instantiate copies it, and the assertions read the copy's
 * components. The resource test goes through a file under the host's data folder instead, and the
 * bad-input test calls the loader directly so that it can see a null result. The headless host
 * must exist before any of this runs, and its log entries are part of what the bad-input test
 * verifies.
 */
using System.Numerics;
using Lumio.Engine.Animation;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Vrm;

namespace Lumio.Engine.Tests.Vrm;

public sealed class VrmLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so log entries and the data folder are
    /// reached through a host created for that case and disposed after it.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_generations_load_as_humanoids_facing_plus_z_with_a_rest_palette_of_identities(bool legacy)
    {
        // Load gives the template; the assertions below run on an instantiated copy, so they also
        // cover references that have to survive the copying.
        var model = EngineObject.Instantiate(VrmFixtures.Load(new TestVrm { Legacy = legacy }));

        var animator = model.GetComponent<Animator>()!;
        Assert.True(animator.IsHuman);
        // Comparing names works because the test model names its bones after the enum values, so a
        // bone mapped to the wrong slot shows up as a different name.
        foreach (var bone in HumanoidAvatar.RequiredBones)
            Assert.Equal(bone.ToString(), animator.GetBoneTransform(bone)!.GameObject.Name);
        // Only the legacy model is expected to be turned; the position checks below then hold for
        // both generations with the same signs.
        Assert.Equal(legacy, model.GetComponent<VrmModel>()!.TurnedToFaceForward);

        // The eyes are in front of the head and the left hand on the model's left (+X) in both.
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!.Position;
        Assert.True(animator.GetBoneTransform(HumanBodyBones.LeftEye)!.Position.Z - head.Z > 0.05f);
        Assert.True(animator.GetBoneTransform(HumanBodyBones.LeftHand)!.Position.X > 0.4f);

        // At rest each bind pose cancels its bone's current transform, so the palette must be
        // identities. A bind pose left unturned when the legacy skeleton is turned would break
        // this.
        var renderer = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Equal(renderer.SharedMesh!.BindPoses.Length, renderer.Bones.Length);
        foreach (var matrix in renderer.GetPalette().ToArray())
            AssertNear(Matrix4x4.Identity, matrix);
    }

    /// <summary>
    /// Turns one arm by a quarter and follows a point at the hand through the palette, which
    /// catches a wrong matrix order or a bind pose in the wrong space.
    /// </summary>
    [Fact]
    public void A_turned_bone_moves_its_vertices_in_the_palette()
    {
        var model = EngineObject.Instantiate(VrmFixtures.Load(new TestVrm()));
        var renderer = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var arm = VrmFixtures.Find(model, "LeftUpperArm");
        // Palette entries share the index of the renderer's bone array, so the hand's place in
        // Bones selects its matrix.
        var slot = Array.IndexOf(renderer.Bones, VrmFixtures.Find(model, "LeftHand"));
        // Minus 90° about Z takes +X to -Y, so the arm that pointed sideways now points straight
        // down.
        arm.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);
        renderer.BuildPalette();

        // The hand, 0.4 out along +X from the shoulder, now hangs 0.4 below it.
        var rest = VrmFixtures.Find(model, "LeftHand").Position;
        // The shoulder is at (0.1, 1.35, 0) and the hand 0.4 further along +X. After the turn that
        // offset points down, giving (0.1, 1.35 - 0.4, 0) = (0.1, 0.95, 0).
        var handRest = new Vector3(0.5f, 1.35f, 0);
        // Vectors are rows here, so the palette matrix applies first and the renderer's own
        // transform then takes the result to world space.
        var moved = Vector3.Transform(handRest, renderer.GetPalette()[slot] * renderer.Transform.LocalToWorldMatrix);
        // Despite its name, rest was read after the arm turned. It is the hand bone's current
        // position, which the skinned point must match.
        AssertNear(rest, moved);
        AssertNear(new Vector3(0.1f, 0.95f, 0), moved);
    }

    /// <summary>
    /// The two generations expect different numbers: the legacy model yields three spring joints
    /// where the newer one yields two, and its toon values differ as well.
    /// </summary>
    [Theory]
    [InlineData(false, 2, -0.1f, 0.95f, 0.01f)]
    [InlineData(true, 3, -0.2f, 0.9f, 0.005f)]
    public void Springs_colliders_expressions_and_toon_parameters_are_read(bool legacy, int joints, float shift, float toony, float outline)
    {
        var model = EngineObject.Instantiate(VrmFixtures.Load(new TestVrm { Legacy = legacy }));

        var spring = Assert.Single(model.GetComponents<VrmSpringBone>());
        // The range keeps the first names only: joints = 2 expects Hair1 and Hair2, joints = 3
        // adds Hair3. Order matters in this comparison.
        Assert.Equal(new[] { "Hair1", "Hair2", "Hair3" }[..joints], spring.Joints.Select(j => j.Bone!.GameObject.Name));
        var collider = Assert.Single(spring.Colliders);
        Assert.Equal("Head", collider.GameObject.Name);
        Assert.Equal(0.08f, collider.Radius, 5);
        Assert.Equal(0.02f, spring.Joints[0].HitRadius, 5);

        var expressions = model.GetComponent<VrmExpressions>()!;
        Assert.True(expressions.Has("blink"));
        Assert.True(expressions.Has("happy"));
        var renderer = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        // Both expressions drive blend shape 0. "happy" at full weight sets it to 0.5, and it
        // reads 1 once "blink" is raised too, with "happy" still at 1.
        expressions.SetWeight("happy", 1f);
        Assert.Equal(0.5f, renderer.GetBlendShapeWeight(0), 5);
        expressions.SetWeight("blink", 1f);
        Assert.Equal(1f, renderer.GetBlendShapeWeight(0), 5);
        // Picks the first vertex the shape really moves. With the weight left at 1 above, the
        // drawn mesh must have it 0.01 lower while the shared mesh keeps the rest position.
        var headVertex = Array.FindIndex(renderer.SharedMesh!.BlendShapes[0].DeltaPositions, d => d != Vector3.Zero);
        Assert.Equal(renderer.SharedMesh.Positions[headVertex].Y - 0.01f, renderer.DrawMesh!.Positions[headVertex].Y, 5);

        var toon = renderer.Material!.Toon!;
        Assert.Equal(shift, toon.ShadingShift, 4);
        Assert.Equal(toony, toon.ShadingToony, 4);
        Assert.Equal(outline, toon.OutlineWidth, 5);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Look_at_turns_the_eyes_toward_the_target_within_their_ranges(bool legacy)
    {
        var model = EngineObject.Instantiate(VrmFixtures.Load(new TestVrm { Legacy = legacy }));
        // The model is turned by 0.5 radians so that angles measured in world space instead of the
        // model's space would give wrong results below.
        model.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        var head = model.GetComponent<VrmLookAtHead>()!;
        var applier = model.GetComponent<VrmLookAtBoneApplier>()!;
        var left = applier.LeftEye!;
        // Taken after the model was turned and before the gaze is applied, so it is the eye's
        // world rotation at rest, the base for the difference below.
        var rest = left.Rotation;

        // Straight out to the model's left: the left eye turns outward by its full outer range (12°).
        head.LookAt(head.EyePosition + model.Transform.TransformDirection(Vector3.UnitX) * 2f);
        applier.Apply();
        // left * inverse(rest) is the eye's turn in world space. Wrapping it in the model's
        // inverse rotation and rotation expresses it in model space, where +Z is forward.
        var turn = Quaternion.Inverse(model.Transform.Rotation) * left.Rotation * Quaternion.Inverse(rest) * model.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, turn);
        // Atan2(X, Z) is 0° for +Z and grows toward +X. The target is at 90°, yet the eye stops at
        // 12°.
        Assert.Equal(12f, MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI, 2);
        // The head component reports the full yaw to the target; the limit shows only in the eye's
        // rotation.
        Assert.Equal(90f, head.GetYawPitch().Yaw, 2);

        // Disabling the applier must put the eye back to its rest rotation at once, without
        // another Apply.
        applier.Enabled = false;
        AssertNear(rest, left.Rotation);
    }

    [Fact]
    public void Spring_bones_swing_after_a_move_and_a_zero_frame_adds_nothing()
    {
        var model = EngineObject.Instantiate(VrmFixtures.Load(new TestVrm()));
        var spring = model.GetComponent<VrmSpringBone>()!;
        var hair = VrmFixtures.Find(model, "Hair1");
        // One step before the move lets the spring settle into its starting state, so the later
        // difference comes from the move and not from the first step.
        spring.Step(0.02f);
        var before = hair.Rotation;

        model.Transform.Position += new Vector3(0, 0, 0.3f);
        for (var i = 0; i < 5; i++)
            spring.Step(0.02f);
        // A dot product of 0.9999 corresponds to about 1.6° between the rotations, so the hair
        // must have turned by more than that.
        Assert.True(Quaternion.Dot(before, hair.Rotation) < 0.9999f, "the hair should trail the move");

        var swung = hair.Rotation;
        // The tail of each joint in world space is recorded as well, because equal rotation of
        // Hair1 alone would not show that the rest of the chain stayed put.
        var tips = spring.Joints.Select(j => j.Bone!.TransformPoint(j.TailLocal)).ToArray();
        spring.Step(0f);
        AssertNear(swung, hair.Rotation);
        foreach (var joint in spring.Joints)
        {
            // A division by the zero frame time would surface as NaN in a joint's rotation.
            Assert.False(float.IsNaN(joint.Bone!.Rotation.X));
        }
        for (var i = 0; i < tips.Length; i++)
            AssertNear(tips[i], spring.Joints[i].Bone!.TransformPoint(spring.Joints[i].TailLocal));
    }

    /// <summary>
    /// Two copies of one template must not share references or state: bones and joints have to lie
    /// below their own root, and a weight set on one copy must not appear on the other.
    /// </summary>
    [Fact]
    public void Instances_own_their_bones_springs_and_expressions()
    {
        var template = VrmFixtures.Load(new TestVrm());
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);

        Assert.All(b.GetComponent<VrmSpringBone>()!.Joints, j => Assert.True(j.Bone!.IsChildOf(b.Transform)));
        Assert.All(b.GetComponentInChildren<SkinnedMeshRenderer>()!.Bones, t => Assert.True(t!.IsChildOf(b.Transform)));
        Assert.True(b.GetComponent<VrmLookAtBoneApplier>()!.LeftEye!.IsChildOf(b.Transform));
        a.GetComponent<VrmExpressions>()!.SetWeight("blink", 1f);
        Assert.Equal(0f, b.GetComponentInChildren<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0));
        Assert.Equal(1f, a.GetComponentInChildren<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Resources_load_a_level_group_with_a_humanoid_per_level_and_the_extras_on_the_first()
    {
        // The resource path used below is the file's path under this root without its extension,
        // so folders and file name must match it.
        var root = Path.Combine(_host.DataFolder, "res");
        Directory.CreateDirectory(Path.Combine(root, "Avatars", "V7"));
        File.WriteAllBytes(Path.Combine(root, "Avatars", "V7", "V7_LODChain_LODGroup.vrm"), new TestVrm { GroupName = "V7" }.Write());
        Engine.Assets.Resources.SetRoot(root);

        var group = EngineObject.Instantiate(Engine.Assets.Resources.Load<GameObject>("Avatars/V7/V7_LODChain_LODGroup")!);

        Assert.Equal("V7_LODChain_LODGroup", group.Name);
        for (var level = 1; level <= 3; level++)
        {
            var child = group.Transform.Find($"V7_LODChain_LOD{level}")!;
            var animator = child.GetComponent<Animator>()!;
            Assert.True(animator.IsHuman);
            var head = animator.GetBoneTransform(HumanBodyBones.Head)!;
            Assert.True(head.IsChildOf(child));
            // Bone names get the level as a suffix from the second level on: "Head", then "Head.2"
            // and "Head.3".
            Assert.Equal(level == 1 ? "Head" : $"Head.{level}", head.GameObject.Name);
            Assert.NotNull(child.GetComponentInChildren<SkinnedMeshRenderer>());
            var extras = level == 1;
            Assert.Equal(extras, child.GetComponent<VrmSpringBone>() is not null);
            Assert.Equal(extras, child.GetComponent<VrmLookAtHead>() is not null);
            Assert.Equal(extras, child.GetComponent<VrmLookAtBoneApplier>() is not null);
        }
        // The animators belong to the levels; the group object itself must have none.
        Assert.Null(group.GetComponent<Animator>());
    }

    /// <summary>
    /// "too many bones" has no case of its own in the switches below and is handled by their
    /// default arms, as any misspelt kind would be.
    /// </summary>
    public static TheoryData<string> BadInputs => ["truncated", "not a glb", "no humanoid", "bones missing", "too many bones", "broken texture"];

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_one_log_line_and_a_fallback(string kind)
    {
        var good = new TestVrm().Write();
        // Pairs the bytes with the text the log line must contain; null means that no warning or
        // error may appear. The missing bones are expected as Head, LeftFoot although they are
        // dropped in the other order.
        var (bytes, expected) = kind switch
        {
            "truncated" => (good[..(good.Length / 2)], "truncated"),
            "not a glb" => ("hello"u8.ToArray(), "no GLB header"),
            "no humanoid" => (new TestVrm { NoHumanoid = true }.Write(), "has no humanoid bone map"),
            "bones missing" => (new TestVrm { DropBones = ["leftFoot", "head"] }.Write(), "misses the humanoid bones Head, LeftFoot"),
            "broken texture" => (new TestVrm { BrokenTexture = true }.Write(), "texture 0 does not decode"),
            _ => (new TestVrm { ExtraBones = 300 }.Write(), null),
        };
        // Unreadable files are errors; models that load with less are warnings.
        var unreadable = kind is "truncated" or "not a glb";
        // The expected error is announced before the load that causes it; the kinds that only warn
        // are not announced.
        if (unreadable)
            _host.ExpectLog(expected!);

        var model = VrmLoader.Load(bytes, "bad");

        switch (kind)
        {
            case "truncated" or "not a glb":
                Assert.Null(model);
                Assert.Contains(_host.LogEntries, e => e.Level == LogLevel.Error && e.Text.Contains("'bad' is not a VRM model"));
                break;
            // Without a full bone map the model still loads and keeps its mesh, but its animator
            // is not human.
            case "no humanoid" or "bones missing":
                Assert.False(model!.GetComponent<Animator>()!.IsHuman);
                Assert.NotNull(model.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true));
                break;
            case "broken texture":
                Assert.Null(model!.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.Material!.Texture);
                break;
            default:
                // 322 bones exceed one palette, so the mesh is split into pieces. Two triangles
                // per bone make 644 in total, which shows that splitting neither lost nor repeated
                // any.
                var pieces = model!.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
                Assert.True(pieces.Length >= 3);
                Assert.All(pieces, p => Assert.InRange(p.Bones.Length, 1, SkinnedMeshRenderer.MaxPaletteBones));
                Assert.Equal((22 + 300) * 2, pieces.Sum(p => p.SharedMesh!.TriangleCount));
                var instance = EngineObject.Instantiate(model);
                Assert.All(instance.GetComponentsInChildren<SkinnedMeshRenderer>().SelectMany(p => p.GetPalette().ToArray()),
                    m => AssertNear(Matrix4x4.Identity, m));
                break;
        }
        // Assert.Single also fails on a second warning or error, so one fault may not produce a
        // series of lines.
        var lines = _host.LogEntries.Where(e => e.Level is LogLevel.Error or LogLevel.Warning).ToArray();
        if (expected is null)
            Assert.Empty(lines);
        else
            Assert.Contains(expected, Assert.Single(lines).Text);
    }

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
                Assert.Equal(expected[r, c], actual[r, c], 4);
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// q and -q are the same rotation, hence the absolute value. The threshold 0.99999 allows a
    /// difference of about 0.5°.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual)
        => Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");
}
