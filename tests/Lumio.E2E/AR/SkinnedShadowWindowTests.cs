/*
 * Renders the avatar from above in two poses and compares the floor's brightness where the shadows
 * should fall. Shoot builds the scene, poses the arm, follows the light from forearm and head down
 * to the floor and on to the screen, and returns the picture with those two points. Darkening then
 * measures a patch at such a point against the bare floor. Both shots share camera and light, so a
 * point from one can be looked up in the other's picture.
 */
using System.Numerics;
using Lumio.Client.Scenes;
using Lumio.E2E.Support;
using Lumio.Engine.Animation;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Lumio.Engine.Tests.Vrm;

namespace Lumio.E2E.AR;

/// <summary>
/// Our avatar on the room's shadow-receiving floor, seen from above: with its right arm lowered the arm's shadow
/// leaves the place where the T-pose arm's shadow lies, so the shadow map is drawn from the posed mesh.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SkinnedShadowWindowTests
{
    /// <summary>
    /// The camera clears to this colour and Darkening takes it as the bare floor's brightness, so
    /// both must use the same value.
    /// </summary>
    private static readonly Color Background = Color.FromHex("#D8D4CC");

    [XvfbFact]
    public void A_skinned_avatars_shadow_follows_its_pose()
    {
        var rest = Shoot("shadow-t-pose.png", lowered: false);
        var lowered = Shoot("shadow-arm-lowered.png", lowered: true);

        Assert.True(Darkening(rest.Picture, rest.ArmShadow) > 0.15f, "the T-pose arm casts its shadow");
        // The T-pose point is looked up in the lowered picture: a shadow drawn from the unposed
        // mesh would still lie there.
        Assert.True(Darkening(lowered.Picture, rest.ArmShadow) < 0.03f, "the lowered arm's shadow has left the T-pose place");
        Assert.True(Darkening(lowered.Picture, lowered.ArmShadow) > 0.15f, "the lowered arm casts its shadow where it hangs");
        Assert.True(Darkening(rest.Picture, rest.HeadShadow) > 0.15f && Darkening(lowered.Picture, lowered.HeadShadow) > 0.15f,
            "the head casts its shadow in both poses");
    }

    /// <summary>The picture and where the forearm's and the head's shadows fall on it.</summary>
    private sealed record Shot(Picture Picture, Vector2 ArmShadow, Vector2 HeadShadow);

    private static Shot Shoot(string name, bool lowered)
    {
        using var run = new WindowRun(name);
        using var host = new WindowHost(new WindowHostOptions
        {
            Frames = 4,
            ScreenshotPath = run.Shot,
            Antialiasing = false,
            Engine = run.Engine("e2e-skinned-shadow"),
        });
        // The root must be set before the avatar is loaded, as its path is relative to it.
        Resources.SetRoot(Path.Combine(VrmFixtures.RepoRoot()!.FullName, "src", "Lumio.Client", "Resources"));
        RoomScene.Build(SceneManager.ActiveScene);
        var avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Avatars/0001/0001_LODChain_LOD1")!);
        var animator = avatar.GetComponent<Animator>()!;
        // About 74 degrees around Z. The arm is turned before the bone positions are read, so the
        // forearm point belongs to the posed arm.
        if (lowered)
            animator.GetBoneTransform(HumanBodyBones.RightUpperArm)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.3f);
        var forearm = Vector3.Lerp(animator.GetBoneTransform(HumanBodyBones.RightLowerArm)!.Position,
            animator.GetBoneTransform(HumanBodyBones.RightHand)!.Position, 0.5f);
        var head = animator.GetBoneTransform(HumanBodyBones.Head)!.Position;

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.IsMain = true;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        // A quarter turn around X makes the camera look straight down from 2.6 above the floor.
        camera.Transform.SetPositionAndRotation(new Vector3(-0.3f, 2.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2));
        var light = GameObject.Find(RoomScene.SHADOW_CAMERA_NAME)!.Transform.Forward;

        // The run must end before the picture can be kept or loaded.
        Assert.Equal(0, host.Run());

        Keep(run.Shot, name);
        // OnFloor needs a light that is not level, as it divides by its Y. A point 1.4 high under
        // light (0.3, -0.7, 0) moves by (0.6, -1.4, 0).
        return new Shot(Picture.Load(run.Shot), OnScreen(camera, OnFloor(forearm, light)), OnScreen(camera, OnFloor(head, light)));
    }

    /// <summary>Where the light's ray through a point meets the floor.</summary>
    private static Vector3 OnFloor(Vector3 point, Vector3 light) => point - (light * (point.Y / light.Y));

    private static Vector2 OnScreen(Camera camera, Vector3 world)
    {
        var screen = camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    /// <summary>How much darker than the bare floor a 5 × 5 patch is.</summary>
    private static float Darkening(Picture picture, Vector2 at)
    {
        var (r, g, b, _) = Background.ToBytes();
        var bare = (0.299f * r) + (0.587f * g) + (0.114f * b);
        var sum = 0f;
        for (var dx = -2; dx <= 2; dx++)
        {
            for (var dy = -2; dy <= 2; dy++)
            {
                // The point must lie at least two pixels inside the picture.
                var pixel = picture[(int)at.X + dx, (int)at.Y + dy];
                sum += (0.299f * pixel.R) + (0.587f * pixel.G) + (0.114f * pixel.B);
            }
        }
        // The sum covers 25 pixels. The bare floor's luma is about 212, so a patch averaging 180
        // gives 0.15; a brighter patch gives a negative value.
        return 1 - (sum / 25f / bare);
    }

    /// <summary>
    /// Copies nothing unless the variable names a folder; a picture of the same name there is
    /// replaced.
    /// </summary>
    private static void Keep(string shot, string name)
    {
        var folder = Environment.GetEnvironmentVariable("LUMIO_E2E_SHOTS");
        if (string.IsNullOrEmpty(folder))
            return;
        Directory.CreateDirectory(folder);
        File.Copy(shot, Path.Combine(folder, name), overwrite: true);
    }
}
