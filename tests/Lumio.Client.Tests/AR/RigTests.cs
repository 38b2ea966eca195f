/*
 * Tests the assembled rig as a whole: the camera image behind the content, the desktop driver that
 * moves the device, the split of layers between the two cameras, and survival across a scene load.
 * Input is simulated on the headless host and takes effect when the host steps, so the order of
 * presses, moves and steps matters. The device camera shows planes and content, while a second
 * camera draws the room into a texture that the device camera copies in before its opaque pass.
 */
using System.Numerics;
using Lumio.Client.Scenes;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Scenes;
using Lumio.Engine.UserInput;
using Platform.AR;
using Render;

namespace Lumio.Client.Tests.AR;

public sealed class RigTests
{
    [Fact]
    public void The_camera_image_is_drawn_from_the_device_pose_into_a_screen_sized_texture_shown_behind_the_content()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        var image = rig.Root.GetComponentInChildren<ARCameraImage>()!;
        var imageCamera = image.GetComponent<Camera>()!;
        // Requires exactly one command buffer at this event with exactly one blit, and returns
        // that blit's texture. It looks afresh on each call, so it also serves after the resize.
        Lumio.Engine.Rendering.RenderTexture? Copied() =>
            rig.Camera.GetCommandBuffers(CameraEvent.BeforeForwardOpaque).Single().Blits.Single();
        host.Step();

        host.PressKey(Key.W);
        host.MoveMouse(new Vector2(100, 100));
        // The button goes down and a frame passes before the mouse moves, so the drag of 60 by 20
        // pixels happens with it held. The W key stays down throughout to walk.
        host.PressMouse(new Vector2(100, 100), button: 1);
        host.Step();
        host.MoveMouse(new Vector2(160, 120));
        host.StepSeconds(0.5f);

        var device = rig.Camera.Transform;
        // Makes sure that the device has really moved and turned. Otherwise the pose comparisons
        // below could pass with both cameras at rest.
        Assert.True((device.LocalPosition with { Y = 0 }).Length() > 0.3f, "the desktop driver did not move the device camera");
        Assert.True(MathF.Abs(device.LocalEulerAngles.Y) > 10f, "the desktop driver did not turn the device camera");
        Assert.True(Vector3.Distance(device.Position, image.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Distance(device.Forward, image.Transform.Forward) < 1e-4f);
        Assert.Equal(rig.Camera.FieldOfView, imageCamera.FieldOfView);
        Assert.Same(image.Texture, imageCamera.TargetTexture);
        Assert.Same(image.Texture, Copied());
        Assert.Same(image.Texture, Shader.GetGlobalTexture(ARCameraMono.BACKGROUND_RT));
        Assert.Equal((Screen.Width, Screen.Height), (image.Texture!.Width, image.Texture.Height));
        Assert.True(imageCamera.Depth < rig.Camera.Depth);
        Assert.Same(rig.Camera, Camera.Main);

        // Keeps the old texture at hand, since the resize must destroy it and put a new one
        // everywhere it was used: the camera's target and the blit.
        var before = image.Texture;
        Screen.SetSize(320, 480);
        host.Step();

        Assert.True(before.IsDestroyed);
        Assert.Equal((320, 480), (image.Texture!.Width, image.Texture.Height));
        Assert.Same(image.Texture, imageCamera.TargetTexture);
        Assert.Same(image.Texture, Copied());
    }

    [Fact]
    public void The_driver_walks_and_turns_the_device_in_session_space_after_the_origin_turned()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        host.Step();
        // Moves the origin and turns it by 90 degrees, so session space and world space no longer
        // agree. A driver that confused the two would show it in the view or the walking
        // direction.
        rig.Origin.Transform.SetPositionAndRotation(new Vector3(5, 0.3f, -2), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        host.Step();
        var camera = rig.Camera.Transform;
        var forward = camera.Forward;
        var start = camera.Position;

        host.MoveMouse(new Vector2(200, 300));
        host.PressMouse(new Vector2(200, 300), button: 1);
        host.Step();
        host.MoveMouse(new Vector2(201, 300));
        // A drag of one pixel should barely turn the view. A dot product above 0.99 allows about 8
        // degrees, far less than the origin's quarter turn.
        host.Step();
        host.ReleaseMouse(1);
        Assert.True(Vector3.Dot(forward, camera.Forward) > 0.99f, $"the view jumped from {forward} to {camera.Forward}");

        host.PressKey(Key.W);
        host.StepSeconds(1f);
        var walked = camera.Position - start;
        // Compares directions on the ground only, so neither the pitch of the view nor any change
        // in height affects the result.
        Assert.True(Vector3.Dot(Vector3.Normalize(walked with { Y = 0 }), Vector3.Normalize(forward with { Y = 0 })) > 0.99f,
            $"walked {walked} while looking along {forward}");
        // The height is checked in session space, so the 0.3 by which the origin was raised does
        // not count.
        Assert.Equal(ARRigTemplate.DEVICE_HEIGHT, camera.LocalPosition.Y, 2);
    }

    [Fact]
    public void Only_the_image_camera_draws_the_room_and_the_device_camera_draws_the_planes()
    {
        using var host = ARRig.Host();
        var rig = ARRig.Create();
        var imageCamera = rig.Root.GetComponentInChildren<ARCameraImage>()!.GetComponent<Camera>()!;
        // Gives the planes time to be found, as the layer check below goes through those being
        // tracked.
        host.StepSeconds(3f);

        var room = rig.Origin.Transform.Find(RoomBuilder.ROOM_OBJECT_NAME)!.GameObject;
        var renderers = room.GetComponentsInChildren<MeshRenderer>();
        Assert.True(renderers.Length > 30, $"the room has only {renderers.Length} parts");
        // The layers must divide cleanly: room parts are drawn by the image camera and not by the
        // device camera, and the planes the other way round.
        Assert.All(renderers, r => Assert.True(imageCamera.Draws(r.Layer) && !rig.Camera.Draws(r.Layer), r.GameObject.Name));
        Assert.All(rig.Planes.Trackables, p => Assert.True(rig.Camera.Draws(p.Renderer!.Layer) && !imageCamera.Draws(p.Renderer.Layer)));
        Assert.NotNull(room.GetComponentInChildren<Light>());
    }

    [Fact]
    public void The_rig_is_registered_found_in_the_scene_and_kept_across_the_load_of_the_room_scene()
    {
        using var host = ARRig.Host();
        // The scenes have to be registered before the room scene can be loaded by name.
        ClientScenes.Register();
        // No session may exist beforehand, so the one found after the load can only be this rig's.
        Assert.Null(ARObjects.Find<ARSession>());
        var rig = ARRig.Create();
        // Marks the root, and with it the parts below, to outlive the scene change.
        EngineObject.DontDestroyOnLoad(rig.Root);

        SceneManager.LoadSceneAsync(RoomScene.Name);
        // The load is asynchronous and needs the host to step before the new scene is active.
        host.Step(3);

        Assert.Equal(RoomScene.Name, SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find(RoomScene.FLOOR_PLANE_NAME));
        Assert.Same(rig.Session, ARObjects.Find<ARSession>());
        Assert.Same(rig.Origin, ARObjects.Find<ARSessionOrigin>());
        Assert.Same(rig.Planes, ARObjects.Find<ARPlaneManager>());
        Assert.Same(rig.Raycasts, ARObjects.Find<ARRaycastManager>());
        Assert.Equal(rig.Root, rig.Session.Transform.Parent!.GameObject);
    }

    [Fact]
    public void The_session_builds_the_room_of_the_engines_device_identifier()
    {
        using var host = ARRig.Host("engine-device-42");
        var rig = ARRig.Create();

        Assert.Equal("engine-device-42", rig.Session.DeviceId);
        // Building the layout again from the same identifier must give equal pieces, so a room
        // depends on its device identifier and not on chance.
        Assert.Equal(RoomLayout.ForDevice("engine-device-42").Pieces, rig.Layout.Pieces);
    }
}
