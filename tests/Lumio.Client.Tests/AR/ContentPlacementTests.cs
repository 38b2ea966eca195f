/*
 * Checks how the session origin places content: the content keeps its world pose, and session
 * space is moved so that the content appears at the wanted session pose. Session space is the
 * frame of the content offset, a child of the origin that holds the camera, the planes and the
 * room. The tests set a device pose through the rig, call the origin's placement, and compare
 * poses by converting world positions back into the offset's or the camera's frame. The last test
 * repeats a longer sequence of moves that ends with the camera facing a target.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Platform.AR;

namespace Lumio.Client.Tests.AR;

public sealed class ContentPlacementTests
{
    private const float TOLERANCE = 1e-3f;

    // content world position and yaw, wanted session position and yaw, device (camera) local position, yaw and pitch
    public static TheoryData<Vector3, float, Vector3, float, Vector3, float, float> Placements => new()
    {
        { new(0, 0, 0), 0, new(0, 0, 0), 0, new(0, 1.5f, 0), 0, 0 },
        { new(2, 0.4f, -3), 90, new(0, 0, 1), 180, new(0, 1.5f, 0), 0, 10 },
        { new(-5, 1.2f, 7), -35, new(0.5f, 0, 2), 45, new(1, 1.4f, -2), 120, -20 },
        { new(10, 0, 10), 180, new(-1, 0.3f, -1), -90, new(-0.3f, 0.5f, 0.8f), -60, 30 },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Content_appears_at_the_session_pose_asked_for_and_the_camera_sees_it_there(
        Vector3 contentAt, float contentYaw, Vector3 wanted, float wantedYaw, Vector3 deviceAt, float deviceYaw, float devicePitch)
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        rig.PlaceDevice(host, deviceAt, new Vector3(devicePitch, deviceYaw, 0));
        var camera = rig.Camera.Transform;
        // The driver keeps the device at standing height; take the pose the camera was given.
        deviceAt = camera.LocalPosition;
        // The content stands outside the rig, so moving the origin or its offset does not carry it
        // along.
        var content = new GameObject("Content").Transform;
        content.SetPositionAndRotation(contentAt, Yaw(contentYaw));

        rig.Origin.MakeContentAppearAt(content, wanted, Yaw(wantedYaw));

        var offset = rig.Origin.ContentOffsetTransform;
        // The offset's local frame is session space, so converting the content's world position
        // into it must give the pose asked for.
        AssertNear(wanted, offset.InverseTransformPoint(content.Position));
        AssertNear(Vector3.Transform(Vector3.UnitZ, Yaw(wantedYaw)), offset.InverseTransformDirection(content.Forward));
        // The device pose is the camera's local pose, which placement leaves alone.
        AssertNear(deviceAt, camera.LocalPosition);
        // Works out the camera's view of the content independently: the vector from the device to
        // the wanted point, with the device's rotation undone. It has to match what the world
        // transforms give.
        var seen = Vector3.Transform(wanted - deviceAt, Quaternion.Inverse(camera.LocalRotation));
        AssertNear(seen, camera.InverseTransformPoint(content.Position));
    }

    [Fact]
    public void Placement_makes_the_offset_child_once_and_moves_the_camera_planes_and_room_below_it()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        host.StepSeconds(3f);
        // Taken before the first placement, to measure how far the camera is shifted in the world.
        var cameraWorld = rig.Camera.Transform.Position;
        var content = new GameObject("Content").Transform;
        content.Position = new Vector3(3, 0, 3);

        rig.Origin.MakeContentAppearAt(content, Vector3.Zero);
        var offset = rig.Origin.Transform.Find(ARSessionOrigin.CONTENT_OFFSET_NAME);
        // The second placement must reuse the offset made by the first. The checks below compare
        // against the one found between the two calls.
        rig.Origin.MakeContentAppearAt(content, new Vector3(0, 0, 1));

        Assert.NotNull(offset);
        Assert.Same(rig.Origin.Transform, offset.Parent);
        // A single child means that the camera, planes and room hang below the offset, with
        // nothing left directly under the origin.
        Assert.Equal(1, rig.Origin.Transform.ChildCount);
        Assert.Same(offset, rig.Origin.ContentOffsetTransform);
        Assert.Same(offset, rig.Camera.Transform.Parent);
        Assert.Same(offset, rig.Origin.TrackablesParent!.Parent);
        Assert.Same(offset, offset.Find(RoomBuilder.ROOM_OBJECT_NAME)!.Parent);
        // Position only: the session keeps its turn, content lies one unit along session +Z.
        AssertNear(new Vector3(0, 0, 1), offset.InverseTransformPoint(content.Position));
        AssertNear(Vector3.UnitZ, offset.Forward);
        // Content at (3, 0, 3) has to appear at (0, 0, 1), so session space moves by the
        // difference, (3, 0, 2), and the camera moves with it.
        AssertNear(cameraWorld + new Vector3(3, 0, 2), rig.Camera.Transform.Position);
    }

    // target world position and yaw; device local position, yaw and pitch
    public static TheoryData<Vector3, float, Vector3, float, float> Jumps => new()
    {
        { new(0, 0.75f, 0), 0, new(0, 1.5f, 0), 0, 0 },
        { new(3, 1.2f, -2), 90, new(0.4f, 1.5f, 1), 30, 15 },
        { new(-4, 0.9f, 6), -150, new(-2, 0.6f, -1), -100, -25 },
        { new(1, 0.75f, 1), 180, new(0, 1.5f, 3), 179, 40 },
    };

    /// <summary>The viewer's jump in front of a participant, done with the origin's operations.</summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void The_jump_steps_put_the_camera_one_unit_in_front_of_the_target_facing_it(
        Vector3 targetAt, float targetYaw, Vector3 deviceAt, float deviceYaw, float devicePitch)
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        rig.PlaceDevice(host, deviceAt, new Vector3(devicePitch, deviceYaw, 0));
        var camera = rig.Camera.Transform;
        var target = new GameObject("Target").Transform;
        target.SetPositionAndRotation(targetAt, Yaw(targetYaw));

        // The camera's heading in session space, flattened to the ground. Normalizing needs a view
        // that isn't straight up or down; the steepest row pitches by 40 degrees.
        var p = Vector3.Transform(Vector3.UnitZ, camera.LocalRotation) with { Y = 0 };
        p = Vector3.Normalize(p);
        var r = Yaw(180);
        // Called so that the offset child exists. The pose it sets is overwritten by the next
        // steps.
        rig.Origin.MakeContentAppearAt(target, Vector3.Zero);
        var offset = rig.Origin.Transform.Find(ARSessionOrigin.CONTENT_OFFSET_NAME)!;
        rig.Origin.Transform.SetPositionAndRotation(target.Position, target.Rotation);
        offset.LocalPosition = Vector3.Zero;
        offset.LocalRotation = Quaternion.Identity;
        // Cancels the camera's own session position, which puts the camera exactly on the target.
        // The turns of the origin below therefore pivot about the target.
        offset.LocalPosition -= camera.LocalPosition;
        var y = Yaw(camera.LocalEulerAngles.Y);
        // Takes out the camera's yaw but not its pitch, so its heading now matches the target's
        // forward direction.
        rig.Origin.Transform.LocalRotation *= Quaternion.Inverse(y);
        // Moves the camera one unit back along its heading, to a point behind the target. The half
        // turn that follows swings it round to one unit in front, looking back at the target.
        offset.LocalPosition -= p;
        rig.Origin.Transform.LocalRotation *= Quaternion.Inverse(r);

        AssertNear(target.Position + target.Forward, camera.Position);
        // The camera keeps its pitch through the jump, so only the horizontal part of its view is
        // compared.
        var facing = Vector3.Normalize(camera.Forward with { Y = 0 });
        AssertNear(-target.Forward, facing);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");

    /// <summary>
    /// Turns degrees into a rotation about the vertical axis. A yaw of 90 takes +Z to +X.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
