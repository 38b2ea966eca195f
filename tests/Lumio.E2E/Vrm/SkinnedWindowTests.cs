/*
 * Renders two instances of one generated humanoid and tests single pixels to see where the skinned
 * vertices ended up. One instance has its upper arm turned before the host runs, the other stays
 * at rest. Expected hand and head positions are worked out in world space and projected through
 * the same camera that draws the picture. After the run, IsBackground tells whether something was
 * drawn at each of those points.
 */
using System.Numerics;
using Lumio.E2E.Support;
using Lumio.Engine.Objects;
using Lumio.Engine.Raylib;
using Lumio.Engine.Rendering;
using Lumio.Engine.Tests.Vrm;
using Lumio.Engine.Vrm;

namespace Lumio.E2E.Vrm;

/// <summary>
/// A generated VRM humanoid drawn in this process's window through the GPU skinning path, with
/// its left arm turned down: the hand's pixels leave the rest place and appear where the bone
/// put them. A second instance shares the uploaded mesh and keeps its arm at rest.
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
        // Both instances come from this one template, so a pose leaking from one to the other
        // would show up in the checks on the hands.
        var template = VrmLoader.Load(new TestVrm { QuadSize = 0.06f }.Write(), "skinned")!;
        var turned = EngineObject.Instantiate(template, new Vector3(0.3f, 0, 0), Quaternion.Identity);
        var rest = EngineObject.Instantiate(template, new Vector3(-0.9f, 0, 0), Quaternion.Identity);
        // A turn of -90 degrees about Z takes +X to -Y, so an arm that pointed sideways now hangs
        // down.
        Find(turned, "LeftUpperArm").LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2);

        var camera = new GameObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        // The half turn about Y makes the camera, standing at z 3.5, look back along -Z at the
        // models near z 0.
        camera.Transform.SetPositionAndRotation(new Vector3(0, 1.1f, 3.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI));
        var light = new GameObject("sun").AddComponent<Light>();
        light.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.6f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

        // The instance's offset of 0.3 is added to the hand's model position of x 0.5, y 1.35.
        var handAtRest = camera.WorldToScreenPoint(new Vector3(0.3f + 0.5f, 1.35f, 0));
        // The shoulder is at x 0.1, y 1.35 and the hand 0.4 further out; turned down, that length
        // comes off the height: 1.35 - 0.4 = 0.95.
        var handTurned = camera.WorldToScreenPoint(new Vector3(0.3f + 0.1f, 0.95f, 0));
        var otherHand = camera.WorldToScreenPoint(new Vector3(-0.9f + 0.5f, 1.35f, 0));
        var head = camera.WorldToScreenPoint(new Vector3(0.3f, 1.5f, 0));

        Assert.Equal(0, host.Run());

        var picture = Picture.Load(run.Shot);
        // An empty rest place alone could also mean that nothing was drawn, so the following
        // checks require pixels at the new place, the other hand and the head.
        Assert.True(IsBackground(picture, handAtRest), "the turned arm's hand should have left its rest place");
        Assert.False(IsBackground(picture, handTurned), "the turned arm's hand should hang below the shoulder");
        Assert.False(IsBackground(picture, otherHand), "the other instance keeps its arm out");
        Assert.False(IsBackground(picture, head), "the head is drawn");
    }

    /// <summary>
    /// First throws when no transform has the name, so a missing bone stops the test instead of
    /// leaving the pose unchanged.
    /// </summary>
    private static Transform Find(GameObject root, string name)
        => root.GetComponentsInChildren<Transform>().First(t => t.GameObject.Name == name);

    private static bool IsBackground(Picture picture, Vector3 screen)
    {
        var (r, g, b, _) = Background.ToBytes();
        var pixel = picture[(int)screen.X, (int)screen.Y];
        // Each channel may be off by up to 3, which allows for small rounding differences in the
        // rendered colour.
        return Math.Abs(pixel.R - r) <= 3 && Math.Abs(pixel.G - g) <= 3 && Math.Abs(pixel.B - b) <= 3;
    }
}
