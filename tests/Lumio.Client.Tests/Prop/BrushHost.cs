using System.Numerics;
using System.Reflection;
using Lumio.Client.Tests.UIModule;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UserInput;
using Lumio.RoomNet.Client;
using Prop;

namespace Lumio.Client.Tests.Prop;

/// <summary>
/// A brush outside any room with the client's resource and UI modules, a camera at the origin, and a finger to
/// swipe with; streams are made and read as the room client would.
/// </summary>
internal sealed class BrushHost : IDisposable
{
    private static readonly MethodInfo FOR_WRITING = typeof(ObjectStream).GetMethod("ForWriting", BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo FOR_READING = typeof(ObjectStream).GetMethod("ForReading", BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly ConstructorInfo NETWORK_OBJECT = typeof(NetworkObject).GetConstructors(BindingFlags.NonPublic | BindingFlags.Instance).Single();
    private static readonly MethodInfo TO_ARRAY = typeof(ObjectStream).GetMethod("ToArray", BindingFlags.NonPublic | BindingFlags.Instance)!;

    public BrushHost()
    {
        UI = new UIHost();
        UI.Start(GameState.Login);
        PropTemplates.Register();
        var eye = new GameObject("Eye");
        Camera = eye.AddComponent<Camera>();
        Brush = MakeBrush(mine: true, actor: 1);
        Brush.Init("8001");
    }

    /// <summary>A brush on a networked object of <paramref name="actor"/>, owned here when <paramref name="mine"/>.</summary>
    public static PropBrushMono MakeBrush(bool mine, int actor)
    {
        var go = new GameObject("Brush");
        var view = go.AddComponent<Platform.RoomNet.NetworkView>();
        view.Bind((NetworkObject)NETWORK_OBJECT.Invoke([actor * 1000 + 1, actor, "Props/8001", Vector3.Zero, Quaternion.Identity, (byte)0, null, mine]));
        return go.AddComponent<PropBrushMono>();
    }

    public UIHost UI { get; }

    public Camera Camera { get; }

    public PropBrushMono Brush { get; }

    /// <summary>The drawing depth: one unit beyond the near plane.</summary>
    public float Depth => Camera.NearClip + Brush.mFrontOffset;

    /// <summary>Where a world point at the drawing depth shows on the screen.</summary>
    public Vector2 ScreenOf(Vector3 world)
    {
        var screen = Camera.WorldToScreenPoint(world);
        return new Vector2(screen.X, screen.Y);
    }

    public Vector3 WorldAt(Vector2 screen) => Camera.ScreenToWorldPoint(new Vector3(screen, Depth));

    /// <summary>One frame with the mouse's button (the first finger) held at <paramref name="screen"/> (none lifts it), then the brush's capture.</summary>
    public void Frame(Vector2? screen)
    {
        if (screen is { } at)
            InputFeed.SetMousePosition(at);
        InputFeed.SetMouseButton(0, screen is not null);
        UI.Host.Step();
        Brush.Capture(Camera);
    }

    /// <summary>A straight stroke from <paramref name="from"/> to <paramref name="to"/> (world, at the drawing depth) in even steps, then the finger lifts.</summary>
    public void Stroke(Vector3 from, Vector3 to, int steps)
    {
        for (var i = 0; i <= steps; i++)
            Frame(ScreenOf(Vector3.Lerp(from, to, i / (float)steps)));
        Frame(null);
    }

    public static object?[] Write(PropBrushMono brush)
    {
        var stream = (ObjectStream)FOR_WRITING.Invoke(null, null)!;
        brush.OnSerialize(stream);
        return (object?[])TO_ARRAY.Invoke(stream, null)!;
    }

    public static void Read(PropBrushMono brush, params object?[] values) =>
        brush.OnSerialize((ObjectStream)FOR_READING.Invoke(null, [values])!);

    public void Dispose()
    {
        InputFeed.SetMouseButton(0, false);
        UI.Dispose();
    }
}
