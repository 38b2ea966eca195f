using System.Numerics;
using Lumio.E2E.Support;
using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Tests.Vrm;
using Lumio.Engine.Vrm;

namespace Lumio.E2E.Vrm;

/// <summary>
/// VRM humanoids drawn in this process's window through the GPU skinning path with an arm turned
/// down: the hand's pixels leave the rest place and appear where the bone put them. The test
/// figure's second instance shares the uploaded mesh and keeps its arm at rest; our own avatar
/// shows the toon shading and outline.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SkinnedWindowTests
{
    private static readonly Color Background = Color.FromHex("#202040");

    [XvfbFact]
    public void A_turned_bone_moves_its_skinned_vertices_on_screen()
    {
        using var run = new WindowRun("skinned.png");
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 3,
            ScreenshotPath = run.Shot,
            Antialiasing = false,
            Engine = run.Engine("e2e-skinned"),
        });
        var template = VrmLoader.Load(new TestVrm { QuadSize = 0.06f }.Write(), "skinned")!;
        var turned = EngineObject.Instantiate(template, new Vector3(0.3f, 0, 0), Quaternion.Identity);
        var rest = EngineObject.Instantiate(template, new Vector3(-0.9f, 0, 0), Quaternion.Identity);
        Find(turned, "LeftUpperArm").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 1.1f, 3.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var light = new GameObject("sun").AddComponent<Light>();
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        var handAtRest = camera.WorldToScreenPoint(new Vector3(0.3f + 0.5f, 1.35f, 0));
        var handTurned = camera.WorldToScreenPoint(new Vector3(0.3f + 0.1f, 0.95f, 0));
        var otherHand = camera.WorldToScreenPoint(new Vector3(-0.9f + 0.5f, 1.35f, 0));
        var head = camera.WorldToScreenPoint(new Vector3(0.3f, 1.5f, 0));

        Assert.Equal(0, host.Run());

        var picture = Picture.Load(run.Shot);
        Assert.True(IsBackground(picture, handAtRest), "the turned arm's hand should have left its rest place");
        Assert.False(IsBackground(picture, handTurned), "the turned arm's hand should hang below the shoulder");
        Assert.False(IsBackground(picture, otherHand), "the other instance keeps its arm out");
        Assert.False(IsBackground(picture, head), "the head is drawn");
    }

    [XvfbFact]
    public void Our_avatar_is_drawn_skinned_with_its_arm_lowered()
    {
        using var run = new WindowRun("avatar.png");
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 3,
            ScreenshotPath = run.Shot,
            Antialiasing = false,
            Engine = run.Engine("e2e-avatar"),
        });
        Resources.SetRoot(Path.Combine(VrmFixtures.RepoRoot()!.FullName, "src", "Lumio.Client", "Resources"));
        var avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Avatars/0001/0001_LODChain_LOD1")!);
        var animator = avatar.GetComponent<Animator>()!;
        var hand = animator.GetBoneTransform(HumanBodyBones.LeftHand)!;
        var handAtRest = hand.Position;
        // The left arm (on the picture's right) hangs down instead of the T-pose.
        animator.GetBoneTransform(HumanBodyBones.LeftUpperArm)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -1.3f);
        var handLowered = hand.Position;

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        camera.Transform.SetPositionAndRotation(new Vector3(0, 0.6f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        new GameObject("sun").AddComponent<Light>().Transform.Rotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.6f);
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!.Position;
        var rightHand = animator.GetBoneTransform(HumanBodyBones.RightHand)!.Position;

        Assert.Equal(0, host.Run());

        var picture = Picture.Load(run.Shot);
        Assert.True(IsBackground(picture, camera.WorldToScreenPoint(handAtRest)), "the lowered hand has left the T-pose place");
        Assert.False(IsBackground(picture, camera.WorldToScreenPoint(handLowered)), "the lowered hand is drawn where its bone is");
        Assert.False(IsBackground(picture, camera.WorldToScreenPoint(rightHand)), "the other hand stays out");
        Assert.False(IsBackground(picture, camera.WorldToScreenPoint(head)), "the head is drawn");
        Assert.True(picture.DistinctColours() > 50, "a toon-shaded figure, not flat shapes");
    }

    private static Transform Find(GameObject root, string name)
        => root.GetComponentsInChildren<Transform>().First(t => t.GameObject.Name == name);

    private static bool IsBackground(Picture picture, Vector3 screen)
    {
        var (r, g, b, _) = Background.ToBytes();
        var pixel = picture[(int)screen.X, (int)screen.Y];
        return Math.Abs(pixel.R - r) <= 3 && Math.Abs(pixel.G - g) <= 3 && Math.Abs(pixel.B - b) <= 3;
    }
}
