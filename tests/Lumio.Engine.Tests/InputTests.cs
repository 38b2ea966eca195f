/*
 * Checks how raw input becomes the per-frame state that game code reads. Tests feed events through
 * the host's helpers or InputFeed, step once, and then read Input, so each step stands for one
 * frame's view of the devices. Edges, typed text and scrolling belong to a single frame, while
 * held keys and buttons persist until released. The clipboard test needs no step, as it reads and
 * writes directly.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Tests;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_mouse_is_the_first_touch_through_its_phases()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Notes the touch seen in the current frame and adds nothing when there is none, so it
        // must be called once after each step.
        void Record()
        {
            Assert.True(Input.TouchCount <= 1);
            if (Input.TouchCount == 1)
                phases.Add((Input.GetTouch(0).Phase, Input.GetTouch(0).Position));
        }

        _host.PressMouse(new Vector2(10, 20));
        _host.Step();
        Record();
        Assert.True(Input.GetMouseButtonDown(0));
        _host.Step();
        Record();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        _host.MoveMouse(new Vector2(15, 20));
        _host.Step();
        Record();
        _host.ReleaseMouse();
        _host.Step();
        Record();
        Assert.True(Input.GetMouseButtonUp(0));
        _host.Step();
        Record();

        // Five frames were recorded but only four entries are expected: the touch is gone in the
        // frame after Ended. The release carries no position, so Ended keeps the last one, (15,
        // 20).
        Assert.Equal(
            [(TouchPhase.Began, new Vector2(10, 20)), (TouchPhase.Stationary, new Vector2(10, 20)),
             (TouchPhase.Moved, new Vector2(15, 20)), (TouchPhase.Ended, new Vector2(15, 20))],
            phases);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_report_edges_once_and_text_and_scroll_last_one_frame()
    {
        _host.PressKey(Key.Enter);
        _host.TypeText("hé");
        InputFeed.AddScroll(2);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetKey(Key.Enter));
        Assert.Equal("hé", Input.InputString);
        Assert.Equal(2, Input.MouseScrollDelta);

        // Nothing new is fed before this step: the key is still held, but its down edge, the text
        // and the scroll must be gone.
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Enter));
        Assert.True(Input.GetKey(Key.Enter));
        Assert.Equal("", Input.InputString);
        Assert.Equal(0, Input.MouseScrollDelta);

        _host.ReleaseKey(Key.Enter);
        _host.Step();
        Assert.True(Input.GetKeyUp(Key.Enter));
        Assert.False(Input.GetKey(Key.Enter));
    }

    [Fact]
    public void Extra_fingers_join_the_mouse_in_finger_order_and_can_be_canceled()
    {
        // Finger 2 arrives before the mouse, yet the mouse is listed first as finger 0: the order
        // follows the ids, not the arrival.
        InputFeed.SetFinger(2, new Vector2(5, 5));
        _host.PressMouse(new Vector2(1, 1));
        _host.Step();
        Assert.Equal([0, 2], Enumerable.Range(0, Input.TouchCount).Select(i => Input.GetTouch(i).FingerId));
        InputFeed.ReleaseFinger(2, canceled: true);
        _host.Step();
        // The mouse is still held at index 0, so the canceled finger is at index 1, still reported
        // in this frame.
        Assert.Equal(TouchPhase.Canceled, Input.GetTouch(1).Phase);
    }

    [Fact]
    public void The_clipboard_uses_the_host_hook_when_there_is_one()
    {
        Input.ClipboardText = "inside";
        Assert.Equal("inside", Input.ClipboardText);
        var system = "system";
        // From here on the hooks take over: reading returns the outer variable instead of
        // "inside", and writing changes that variable.
        InputFeed.ClipboardGetter = () => system;
        InputFeed.ClipboardSetter = text => system = text;
        Assert.Equal("system", Input.ClipboardText);
        Input.ClipboardText = "copied";
        Assert.Equal("copied", system);
    }
}
