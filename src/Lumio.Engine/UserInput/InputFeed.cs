using System.Numerics;
using System.Text;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.UserInput;

/// <summary>
/// Where hosts (the window, the headless test host) put raw input between frames, for the current
/// engine host. Thread-affine to the main thread like the rest of the frame.
/// </summary>
public static class InputFeed
{
    /// <summary>Reads the system clipboard; null keeps a clipboard inside the host.</summary>
    public static Func<string?>? ClipboardGetter
    {
        get => Current.ClipboardGetter;
        set => Current.ClipboardGetter = value;
    }

    public static Action<string>? ClipboardSetter
    {
        get => Current.ClipboardSetter;
        set => Current.ClipboardSetter = value;
    }

    public static void SetMousePosition(Vector2 position) => Current.Mouse = position;

    public static void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < 3)
            Current.Buttons[button] = down;
    }

    public static void AddScroll(float notches) => Current.Scroll += notches;

    public static void SetKey(Key key, bool down) => Current.Keys[(int)key] = down;

    public static void AddText(string text) => Current.Text.Append(text);

    /// <summary>A finger that is down at <paramref name="position"/>; finger ids above 0 (0 is the mouse).</summary>
    public static void SetFinger(int fingerId, Vector2 position)
    {
        var s = Current;
        s.Canceled.Remove(fingerId);
        s.Fingers[fingerId] = position;
    }

    public static void ReleaseFinger(int fingerId, bool canceled = false)
    {
        var s = Current;
        if (s.Fingers.Remove(fingerId) && canceled)
            s.Canceled.Add(fingerId);
    }

    private static State Current => EngineContext.Require(nameof(InputFeed)).InputFeed;

    /// <summary>The raw input of one engine context between frames.</summary>
    internal sealed class State
    {
        public readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
        public readonly bool[] Buttons = new bool[3];
        public readonly Dictionary<int, Vector2> Fingers = [];
        public readonly HashSet<int> Canceled = [];
        public readonly StringBuilder Text = new();
        public Vector2 Mouse;
        public float Scroll;

        public Func<string?>? ClipboardGetter { get; set; }

        public Action<string>? ClipboardSetter { get; set; }

        public FrameInput TakeFrame()
        {
            var text = Text.Length == 0 ? "" : Text.ToString();
            var frame = new FrameInput(Keys, Buttons, Mouse, Scroll, text, Fingers, Canceled);
            Scroll = 0;
            Text.Clear();
            return frame;
        }

        public void EndFrame() => Canceled.Clear();
    }

    internal readonly record struct FrameInput(
        bool[] Keys, bool[] Buttons, Vector2 MousePosition, float Scroll, string Text,
        IReadOnlyDictionary<int, Vector2> Fingers, IReadOnlyCollection<int> CanceledFingers);
}
