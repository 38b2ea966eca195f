/*
 * Gives UI tests a ready scene and drives its input through the headless host. The constructor
 * creates the host first, then the sized screen, canvas and event system, and steps once so that a
 * test starts on a scene that has already run a frame. Drag, Type and Press step the host
 * themselves; Dispose ends it.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Tests.UI;

/// <summary>A headless host with a 1080x1920 screen, an overlay canvas at scale 1 and an event system.</summary>
internal sealed class UIScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public RectTransform Root => Canvas.RectTransform;
    public EventSystem Events { get; }

    public UIScene(CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay)
    {
        Host = new HeadlessHost();
        Screen.SetSize(1080, 1920);
        Canvas = UIFactory.Canvas("Canvas", mode);
        Events = new GameObject("EventSystem", typeof(EventSystem)).GetComponent<EventSystem>()!;
        Host.Step();
    }

    /// <summary>A fixed-size rectangle with its top-left corner at (x, y) of the canvas.</summary>
    public static void PlaceAt(RectTransform rt, float x, float y, float w, float h) =>
        rt.Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));

    public void Tap(float x, float y) => Host.Tap(new Vector2(x, y));

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        // The press gets a frame before any movement, and the release one after the last move.
        Host.PressMouse(from);
        Host.Step();
        for (int i = 1; i <= steps; i++)
        {
            // Counting from 1 to steps makes the first move leave the start and the last land
            // exactly on the target.
            Host.MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Host.ReleaseMouse();
        Host.Step();
    }

    public void Type(string text)
    {
        Host.TypeText(text);
        Host.Step();
    }

    public void Press(Key key)
    {
        // Key down and key up fall in separate frames.
        Host.PressKey(key);
        Host.Step();
        Host.ReleaseKey(key);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}
