/*
 * Drives a camera carrying a StandaloneDriver with simulated keys and mouse, and checks where it
 * ends up. Each test builds its own host before the camera, adds the driver at a height of 1.5,
 * and steps one frame before any input. Input is set on the host and takes effect through the
 * frames stepped afterwards, so a press without a following step would show nothing. Results are
 * read from the camera's transform.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.UserInput;
using LuPlayer;

namespace Lumio.Client.Tests.Player;

public sealed class StandaloneDriverTests
{
    /// <summary>
    /// Walking covers 1 unit per second and left shift triples it. Opposite keys cancel out.
    /// </summary>
    public static TheoryData<Key[], Vector3> Walks => new()
    {
        // one second of held keys from the origin, facing +Z; right is -X
        { [Key.W], new Vector3(0, 0, 1) },
        { [Key.S], new Vector3(0, 0, -1) },
        { [Key.D], new Vector3(-1, 0, 0) },
        { [Key.A], new Vector3(1, 0, 0) },
        { [Key.W, Key.LeftShift], new Vector3(0, 0, 3) },
        { [Key.W, Key.S], Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Held_keys_walk_in_the_horizontal_plane(Key[] keys, Vector3 expected)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.5f, 0);
        camera.AddComponent<StandaloneDriver>();
        host.Step();

        foreach (var key in keys)
            host.PressKey(key);
        // Fifty frames of 0.02 s. The tolerance of 0.05 below is less than one frame at the shift
        // speed, which covers 0.06.
        host.StepSeconds(1f);

        var moved = camera.Transform.Position - new Vector3(0, 1.5f, 0);
        Assert.True(Vector3.Distance(expected, moved) < 0.05f, $"expected {expected}, moved {moved}");
    }

    /// <summary>
    /// At a pitch of 60 degrees the view direction has a horizontal part of only 0.5. Walking along
    /// it unflattened would sink the camera by about 0.87 and reach Z 0.5, so asking for more than
    /// 0.9 also checks that looking down costs no speed.
    /// </summary>
    [Fact]
    public void Looking_down_still_walks_level()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.5f, 0);
        camera.Transform.EulerAngles = new Vector3(60, 0, 0);
        camera.AddComponent<StandaloneDriver>();
        host.Step();

        host.PressKey(Key.W);
        host.StepSeconds(1f);

        Assert.Equal(1.5f, camera.Transform.Position.Y, 2);
        Assert.True(camera.Transform.Position.Z > 0.9f, $"walked to {camera.Transform.Position}");
    }

    [Fact]
    public void Ctrl_squats_and_release_stands_up_again()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.5f, 0);
        camera.AddComponent<StandaloneDriver>();
        host.Step();

        host.PressKey(Key.LeftCtrl);
        // Three seconds give the height time to arrive, and it is compared to one decimal, so the
        // test does not fix how fast the squat goes.
        host.StepSeconds(3f);
        Assert.Equal(0.5f, camera.Transform.Position.Y, 1);

        host.ReleaseKey(Key.LeftCtrl);
        host.StepSeconds(3f);
        Assert.Equal(1.5f, camera.Transform.Position.Y, 1);
    }

    [Fact]
    public void Dragging_with_the_right_button_turns_and_the_left_button_does_not()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameTime = 0.02f });
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0, 1.5f, 0);
        camera.AddComponent<StandaloneDriver>();
        host.Step();

        // The press and the move get a frame of their own, so the drag is seen as a change of
        // position while the button is held.
        host.PressMouse(new Vector2(100, 100), button: 0);
        host.Step();
        host.MoveMouse(new Vector2(190, 100));
        host.Step();
        // The left button is let go before the right one is tried, so the second turn can come
        // from the right button alone. Both drags cover the same 90 pixels.
        host.ReleaseMouse(0);
        host.Step();
        Assert.Equal(Vector3.UnitZ, Round(camera.Transform.Forward));

        host.PressMouse(new Vector2(100, 100), button: 1);
        host.Step();
        host.MoveMouse(new Vector2(190, 100));
        host.Step();

        // 90 pixels to the right turn the view 90 degrees to the right (-X)
        Assert.Equal(-Vector3.UnitX, Round(camera.Transform.Forward));
    }

    /// <summary>
    /// A quarter turn in floating point leaves tiny remainders where zero is expected, which would
    /// break the exact comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
