/*
 * Runs ARMgr on a headless host and checks picks, the ten-second plane detection burst, camera
 * jumps and release. Time passes only through ARModuleHost.Step, so each test places itself by
 * seconds: surfaces turn up during the first few, and the tint is gone once the burst ends.
 * DetectPlane and ARJumpTo messages drive the module, and results are read from the rig's planes
 * and camera or from the recorded dialogs. AssertInFront holds the geometry that the jump tests
 * share.
 */
using System.Numerics;
using AR;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using LuPlayer;
using Msg;
using Platform.AR;
using UI;

namespace Lumio.Client.Tests.ARModule;

public sealed class ARMgrTests
{
    /// <summary>
    /// Largest distance between two points or directions that still counts as equal; it absorbs the
    /// float rounding of chained rotations.
    /// </summary>
    private const float TOLERANCE = 1e-3f;

    [Fact]
    public void Without_planes_a_pick_keeps_x_and_z_at_height_zero_and_the_module_serves_the_ground_and_the_menu()
    {
        using var ar = new ARModuleHost();
        // No frame has run yet, so no plane exists and the pick falls back to floor height zero,
        // keeping X and Z.
        var picked = ar.AR.Pick(new Vector3(0.4f, 1.6f, -0.3f));

        Assert.Empty(ar.Rig!.Planes.Trackables);
        Assert.Equal(new Vector3(0.4f, 0, -0.3f), picked);
        // Ground must give the module's own answer, because Init hooks the module in as its
        // picker; Release has to undo that.
        Assert.Equal(picked, Ground.Pick(new Vector3(0.4f, 1.6f, -0.3f)));
        Assert.True(ar.AR.IsDetectPlaneEnable());
        Assert.True(MenuController.IsDetectPlaneEnable!());
    }

    [Fact]
    public void With_the_floor_and_the_table_found_a_pick_lands_on_the_table_above_it_and_on_the_floor_beside_both()
    {
        using var ar = new ARModuleHost();
        // Four seconds are enough for both the floor and the table top to be discovered.
        ar.Step(4f);
        var table = ar.Rig!.Surface("Table Top");
        var floor = ar.Rig.Surface("Floor");

        // The given height of 0.2 lies below the table top, yet the pick must land on top. A ray
        // cast downward from the point itself would miss the table and hit the floor.
        var onTable = ar.AR.Pick(new Vector3(table.Seed.X, 0.2f, table.Seed.Y));
        // One unit beyond the room's far corner no surface lies underneath, so this pick can only
        // use the remembered floor height.
        var outside = ar.Rig.Layout.FloorMax + new Vector2(1, 1);
        var beside = ar.AR.Pick(new Vector3(outside.X, 1.2f, outside.Y));

        Assert.Equal(0f, floor.Height, 3);
        Assert.InRange(table.Height, 0.6f, 0.8f);
        Assert.Equal(floor.Height, ar.AR.GetFloorHeight(), 3);
        Assert.Equal(table.Height, onTable.Y, 3);
        Assert.Equal(new Vector3(outside.X, ar.AR.GetFloorHeight(), outside.Y), beside);
        Assert.Equal(table.Seed, new Vector2(onTable.X, onTable.Z));
    }

    [Fact]
    public void The_floor_height_follows_the_planes_only_while_detection_runs_and_picks_use_the_last_one_after()
    {
        using var ar = new ARModuleHost(withRoomScene: true);
        var floorPlane = GameObject.Find(ARMgr.FLOOR_PLANE_NAME)!.Transform;
        // Just past the ten seconds of the burst, so detection is off while the planes themselves
        // still exist.
        ar.Step(10.2f);
        Assert.False(ar.AR.IsDetectPlaneEnable());
        var trackables = ar.Rig!.Origin.TrackablesParent!;
        var outside = ar.Rig.Layout.FloorMax + new Vector2(1, 1);

        // Raises all planes at once through their common parent. With detection off the module
        // must keep the old height of 0 for its floor and for picks beside the planes.
        trackables.Position += new Vector3(0, 0.3f, 0);
        ar.Step(1f);
        Assert.Equal(0f, ar.AR.GetFloorHeight(), 3);
        Assert.Equal(0f, ar.AR.Pick(new Vector3(outside.X, 1, outside.Y)).Y, 3);

        // Restarting detection makes the module read the planes again: within 0.1 seconds the
        // floor height becomes 0.3, and the scene's floor plane object moves up with it.
        ar.Post(MsgType.DetectPlane);
        ar.Step(0.1f);
        Assert.Equal(0.3f, ar.AR.GetFloorHeight(), 3);
        Assert.Equal(0.3f, ar.AR.Pick(new Vector3(outside.X, 1, outside.Y)).Y, 3);
        Assert.Equal(new Vector3(0, 0.3f, 0), floorPlane.Position);
        Assert.Contains("OpenDialog:Message " + ARMgr.DETECTING_PLANES_TEXT, ar.Messages.Seen);
    }

    [Fact]
    public void A_burst_tints_the_planes_fades_them_to_half_the_authored_alpha_at_9_5_seconds_and_clears_them_after_10()
    {
        using var ar = new ARModuleHost();
        var authored = ARRigTemplate.PLANE_COLOR.A;
        ar.Step(8f);
        Assert.Equal(authored, ar.Alpha("Floor"), 3);

        // 8 + 1.5 puts the clock at 9.5 seconds, halfway through the fade. Alpha is compared to
        // two decimals only, because one frame more or less shifts it slightly.
        ar.Step(1.5f);
        Assert.Equal(authored / 2, ar.Alpha("Floor"), 2);
        Assert.Equal(authored / 2, ar.Alpha("Table Top"), 2);
        Assert.True(ar.AR.IsDetectPlaneEnable());

        // The clock is now at 10.1 seconds, so the burst is over: alpha is exactly 0 and the plane
        // manager no longer detects.
        ar.Step(0.6f);
        Assert.Equal(0f, ar.Alpha("Floor"));
        Assert.False(ar.AR.IsDetectPlaneEnable());
        Assert.Equal(PlaneDetectionMode.None, ar.Rig!.Planes.DetectionMode);
        // the colour stays the authored one; only its alpha fades
        Assert.Equal(ARRigTemplate.PLANE_COLOR.WithAlpha(0), ar.Plane("Floor").Renderer!.Material!.Color);
    }

    [Fact]
    public void A_press_at_second_9_restores_the_full_tint_and_runs_a_full_ten_seconds_again()
    {
        using var ar = new ARModuleHost();
        var authored = ARRigTemplate.PLANE_COLOR.A;
        // At 9.3 seconds the fade has begun, so the press below has something to restore.
        ar.Step(9.3f);
        Assert.True(ar.Alpha("Floor") < authored * 0.9f);

        // The message resets the tint at once, with no frame in between, and restarts the clock.
        // The half-alpha point therefore comes 9.5 seconds after the press, not after the start.
        ar.Post(MsgType.DetectPlane);
        Assert.Equal(authored, ar.Alpha("Floor"), 3);
        ar.Step(9.5f);
        Assert.Equal(authored / 2, ar.Alpha("Floor"), 2);
        Assert.True(ar.AR.IsDetectPlaneEnable());
        ar.Step(0.6f);
        Assert.False(ar.AR.IsDetectPlaneEnable());
    }

    [Fact]
    public void An_object_with_the_pick_behaviour_stays_on_the_surface_under_it()
    {
        using var ar = new ARModuleHost();
        ar.Step(4f);
        var table = ar.Rig!.Surface("Table Top");
        var cup = new GameObject("Cup");
        // Starts well above the table, so the component has to change Y while it keeps X and Z.
        cup.Transform.Position = new Vector3(table.Seed.X, 1.4f, table.Seed.Y);
        cup.AddComponent<ARPickMono>();

        ar.Step(0.1f);

        Assert.Equal(table.Height, cup.Transform.Position.Y, 3);
        Assert.Equal(table.Seed, new Vector2(cup.Transform.Position.X, cup.Transform.Position.Z));
    }

    [Fact]
    public void A_plane_without_a_renderer_is_left_untinted_and_the_others_still_fade()
    {
        using var ar = new ARModuleHost();
        ar.Step(4f);
        // Removed after the plane was found but before the fade starts, so the fade meets a plane
        // with nothing to tint.
        EngineObject.DestroyImmediate(ar.Plane("Table Top").Renderer!);

        // 4 + 6.5 gives 10.5 seconds, which takes the clock through the whole fade and past its
        // end.
        ar.Step(6.5f);

        Assert.Null(ar.Plane("Table Top").Renderer);
        Assert.Equal(0f, ar.Alpha("Floor"));
    }

    // target world position and yaw; device local position, yaw and pitch
    public static TheoryData<Vector3, float, Vector3, float, float> Jumps => new()
    {
        { new(0, 0.75f, 0), 0, new(0, 1.5f, 0), 0, 0 },
        { new(3, 1.2f, -2), 90, new(0.4f, 1.5f, 1), 30, 15 },
        { new(-4, 0.9f, 6), -150, new(-2, 0.6f, -1), -100, -25 },
        { new(1, 0.75f, 1), 180, new(0, 1.5f, 3), 179, 40 },
        { new(2, 0.75f, 5), 45, new(1, 1.5f, 1), 90, 89 },
    };

    /// <summary>
    /// Each case jumps twice. The second jump starts from an origin the first has already moved,
    /// with a new target pose and a new device pose, so a jump that only adds offsets to the old
    /// origin would miss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Jumps))]
    public void A_jump_puts_the_camera_one_unit_in_front_of_the_target_facing_it_again_after_a_second_jump(
        Vector3 targetAt, float targetYaw, Vector3 deviceAt, float deviceYaw, float devicePitch)
    {
        using var ar = new ARModuleHost();
        // The device pose is local to the rig. The module cannot set it and has to move the origin
        // until the camera ends up in the right place.
        ar.Rig!.PlaceDevice(ar.Host, deviceAt, new Vector3(devicePitch, deviceYaw, 0));
        var camera = ar.Rig.Camera.Transform;
        var target = new GameObject("Target").Transform;
        target.SetPositionAndRotation(targetAt, Yaw(targetYaw));

        ar.Post(MsgType.ARJumpTo, p => p.mEngineObjectParam1 = target);
        AssertInFront(target, camera);

        target.SetPositionAndRotation(targetAt + new Vector3(1, 0, 2), Yaw(targetYaw + 70));
        ar.Rig.PlaceDevice(ar.Host, deviceAt + new Vector3(0.5f, 0, -0.5f), new Vector3(devicePitch / 2, deviceYaw - 40, 0));
        ar.Post(MsgType.ARJumpTo, p => p.mEngineObjectParam1 = target);
        AssertInFront(target, camera);
        // Repeated jumps must not leave helper objects behind under the origin.
        Assert.Equal(1, ar.Rig.Origin.Transform.ChildCount);
    }

    [Fact]
    public void A_jump_that_asks_moves_only_on_OK_and_a_jump_without_target_or_rig_does_nothing()
    {
        using var ar = new ARModuleHost();
        var camera = ar.Rig!.Camera.Transform;
        var target = new GameObject("Target").Transform;
        target.SetPositionAndRotation(new Vector3(4, 0.75f, 4), Yaw(60));
        var before = camera.Position;

        // A true mBoolParam1 asks for confirmation first: a message box opens and the camera stays
        // until its OK action runs.
        ar.Post(MsgType.ARJumpTo, p => (p.mEngineObjectParam1, p.mBoolParam1) = (target, true));
        Assert.Contains("OpenDialog:Box " + ARMgr.JUMP_QUESTION, ar.Messages.Seen);
        Assert.Null(ar.BoxCancel);
        Assert.Equal(before, camera.Position);
        ar.Post(MsgType.ARJumpTo, p => p.mEngineObjectParam1 = null);
        Assert.Equal(before, camera.Position);

        // the question's OK jumps to the target stored when it was asked
        ar.Post(MsgType.ARJumpTo, p => (p.mEngineObjectParam1, p.mBoolParam1) = (target, true));
        ar.BoxOK!();
        AssertInFront(target, camera);
    }

    [Fact]
    public void Without_a_rig_or_its_resource_the_module_runs_with_picks_at_floor_height_and_no_detection_or_jump()
    {
        // Without a rig each message has to pass without an exception, detection stays off, and a
        // pick only replaces Y with the floor height, here 5 with 0.
        using var ar = new ARModuleHost(withRig: false);
        var target = new GameObject("Target").Transform;

        ar.Post(MsgType.DetectPlane);
        ar.Post(MsgType.ARJumpTo, p => p.mEngineObjectParam1 = target);
        ar.Step(11f);

        Assert.False(ar.AR.IsDetectPlaneEnable());
        Assert.Equal(new Vector3(2, 0, 3), ar.AR.Pick(new Vector3(2, 5, 3)));
    }

    [Fact]
    public void A_camera_inside_a_wall_still_picks_the_floor_below_it_or_the_floor_height()
    {
        using var ar = new ARModuleHost();
        var wall = ar.Rig!.Layout.FloorMax;
        // Puts the camera exactly on the wall's X, midway along its length, where geometry
        // surrounds the start of the pick. The result must still be floor level.
        ar.Rig.PlaceDevice(ar.Host, new Vector3(wall.X, 1.5f, (ar.Rig.Layout.FloorMin.Y + wall.Y) / 2), Vector3.Zero);
        ar.Step(5f);

        var picked = ar.AR.Pick(ar.Rig.Camera.Transform.Position);

        Assert.Equal(0f, picked.Y, 3);
    }

    [Fact]
    public void The_module_gives_the_rig_back_and_lets_go_of_the_ground_when_released()
    {
        // Not a using declaration, because the asserts run between Release and Dispose. Dispose
        // calls Release again, so ARMgr.Release has to tolerate a second call.
        var ar = new ARModuleHost();
        using (ar.Host.Enter())
            ar.AR.Release();
        Assert.Null(Ground.mPicker);
        Assert.Null(MenuController.IsDetectPlaneEnable);
        ar.Dispose();
    }

    /// <summary>
    /// The camera must stand one unit along the target's forward direction and look back at it.
    /// Pitch is dropped before comparing, as a jump sets position and heading only. At the steepest
    /// case, 89 degrees, the flat part of the view direction is just about 0.017 long, so it is
    /// normalised; at 90 degrees it would vanish.
    /// </summary>
    private static void AssertInFront(Transform target, Transform camera)
    {
        AssertNear(target.Position + target.Forward, camera.Position);
        AssertNear(-target.Forward, Vector3.Normalize(camera.Forward with { Y = 0 }));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < TOLERANCE, $"expected {expected}, got {actual}");

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}
