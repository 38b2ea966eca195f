/*
 * Turns raw device state from a host into stable per-frame answers. Setters on InputFeed change
 * its static buffers between frames; BeginFrame then moves the last snapshot into the Before
 * arrays, copies the buffers into the Now arrays and rebuilds the touch list. Key, button, mouse
 * and touch queries read that snapshot, so a change in the feed stays invisible until the next
 * BeginFrame. Reset returns the static state of both classes to its starting values.
 */
using System.Numerics;
using System.Text;

namespace Lumio.Engine;

/// <summary>
/// Input as of the current frame. Hosts feed raw state through <see cref="InputFeed"/>; edges
/// (down, up, touch phases) are worked out once at the start of each frame. While its primary
/// button is held, the mouse is also the first touch (finger id 0).
/// </summary>
public static class Input
{
    public const int MouseFingerId = 0;
    private const int MouseButtons = 3;

    /// <summary>
    /// Indexed by (int)key and sized by the number of Key members, so a key whose value reaches
    /// that count would throw.
    /// </summary>
    private static readonly bool[] KeyNow = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] KeyBefore = new bool[KeyNow.Length];
    private static readonly bool[] ButtonNow = new bool[MouseButtons];
    private static readonly bool[] ButtonBefore = new bool[MouseButtons];
    private static readonly List<Touch> Touches = [];
    private static readonly Dictionary<int, Vector2> FingersBefore = [];
    private static readonly Dictionary<int, Vector2> FingersLive = [];
    private static string? _clipboardFallback;

    public static Vector2 MousePosition { get; private set; }

    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public static float MouseScrollDelta { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public static string InputString { get; private set; } = "";

    public static int TouchCount => Touches.Count;

    /// <summary>
    /// Touches are ordered by finger id and include those that ended this frame; an index outside 0
    /// to TouchCount - 1 throws.
    /// </summary>
    public static Touch GetTouch(int index) => Touches[index];

    public static bool GetMouseButton(int button) => InRange(button) && ButtonNow[button];

    /// <summary>
    /// Compares two snapshots, so a press must still be in the feed when BeginFrame runs to be seen
    /// here.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => InRange(button) && ButtonNow[button] && !ButtonBefore[button];

    public static bool GetMouseButtonUp(int button) => InRange(button) && !ButtonNow[button] && ButtonBefore[button];

    public static bool GetKey(Key key) => KeyNow[(int)key];

    public static bool GetKeyDown(Key key) => KeyNow[(int)key] && !KeyBefore[(int)key];

    public static bool GetKeyUp(Key key) => !KeyNow[(int)key] && KeyBefore[(int)key];

    /// <summary>The system clipboard when the host provides one, else a clipboard of this process.</summary>
    public static string? ClipboardText
    {
        get => InputFeed.ClipboardGetter is { } get ? get() : _clipboardFallback;
        set
        {
            // A host's setter gets an empty string in place of null, while the in-process fallback
            // keeps the null.
            if (InputFeed.ClipboardSetter is { } set)
                set(value ?? "");
            else
                _clipboardFallback = value;
        }
    }

    private static bool InRange(int button) => button is >= 0 and < MouseButtons;

    internal static void Reset()
    {
        // Also drops the clipboard delegates, so a host has to assign them again after a reset.
        InputFeed.Reset();
        Array.Clear(KeyNow);
        Array.Clear(KeyBefore);
        Array.Clear(ButtonNow);
        Array.Clear(ButtonBefore);
        Touches.Clear();
        FingersBefore.Clear();
        FingersLive.Clear();
        MousePosition = Vector2.Zero;
        MouseScrollDelta = 0;
        InputString = "";
        _clipboardFallback = null;
    }

    internal static void BeginFrame()
    {
        // Must come before the copies from the feed, which overwrite the Now arrays; otherwise no
        // down or up edge would ever show.
        Array.Copy(KeyNow, KeyBefore, KeyNow.Length);
        Array.Copy(ButtonNow, ButtonBefore, ButtonNow.Length);
        var feed = InputFeed.TakeFrame();
        Array.Copy(feed.Keys, KeyNow, KeyNow.Length);
        Array.Copy(feed.Buttons, ButtonNow, ButtonNow.Length);
        MousePosition = feed.MousePosition;
        MouseScrollDelta = feed.Scroll;
        InputString = feed.Text;

        FingersLive.Clear();
        foreach (var (id, position) in feed.Fingers)
            FingersLive[id] = position;
        // Written after the feed's fingers, so a held primary button wins over a fed finger with
        // id 0.
        if (ButtonNow[0])
            FingersLive[MouseFingerId] = MousePosition;
        BuildTouches(feed.CanceledFingers);
        // Has to follow BuildTouches, because feed.CanceledFingers is the feed's own set and
        // clearing it sooner would turn canceled touches into ended ones.
        InputFeed.EndFrame();
    }

    private static void BuildTouches(IReadOnlyCollection<int> canceled)
    {
        Touches.Clear();
        foreach (var (id, position) in FingersLive)
        {
            if (FingersBefore.TryGetValue(id, out var before))
            {
                // A finger going from (10, 10) to (13, 10) gives delta (3, 0) and Moved; left
                // there, the next frame gives zero and Stationary.
                var delta = position - before;
                Touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                Touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
            }
        }
        foreach (var (id, before) in FingersBefore)
        {
            // Fingers known last frame but gone now get one closing touch.
            if (!FingersLive.ContainsKey(id))
            {
                // The mouse still has a position after its button is released, so its last delta
                // can be nonzero; a lifted finger repeats its last known position with a zero
                // delta.
                var last = id == MouseFingerId ? MousePosition : before;
                var phase = canceled.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended;
                Touches.Add(new Touch(id, last, last - before, phase));
            }
        }
        Touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
        // Keeps just the live fingers, so an ended touch is reported for one frame and the same id
        // later starts again with Began.
        FingersBefore.Clear();
        foreach (var (id, position) in FingersLive)
            FingersBefore[id] = position;
    }
}

/// <summary>
/// Where hosts (the window, the headless test host) put raw input between frames. Thread-affine to
/// the main thread like the rest of the frame.
/// </summary>
public static class InputFeed
{
    private static readonly bool[] Keys = new bool[Enum.GetValues<Key>().Length];
    private static readonly bool[] Buttons = new bool[3];
    private static readonly Dictionary<int, Vector2> Fingers = [];
    private static readonly HashSet<int> Canceled = [];
    private static readonly StringBuilder Text = new();
    private static Vector2 _mouse;
    private static float _scroll;

    /// <summary>Reads the system clipboard; null keeps a clipboard inside the process.</summary>
    public static Func<string?>? ClipboardGetter { get; set; }

    public static Action<string>? ClipboardSetter { get; set; }

    public static void SetMousePosition(Vector2 position) => _mouse = position;

    public static void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < 3)
            Buttons[button] = down;
    }

    /// <summary>
    /// Adds up until the next TakeFrame: calls with 1 and 2 in one gap yield a scroll of 3.
    /// </summary>
    public static void AddScroll(float notches) => _scroll += notches;

    public static void SetKey(Key key, bool down) => Keys[(int)key] = down;

    public static void AddText(string text) => Text.Append(text);

    /// <summary>A finger that is down at <paramref name="position"/>; finger ids above 0 (0 is the mouse).</summary>
    public static void SetFinger(int fingerId, Vector2 position)
    {
        // A finger put back down before the next frame is no longer canceled; if it was live last
        // frame, its touch simply continues.
        Canceled.Remove(fingerId);
        Fingers[fingerId] = position;
    }

    public static void ReleaseFinger(int fingerId, bool canceled = false)
    {
        // Remove returns false for a finger that was not down, so a stray release leaves no cancel
        // mark.
        if (Fingers.Remove(fingerId) && canceled)
            Canceled.Add(fingerId);
    }

    internal static void Reset()
    {
        Array.Clear(Keys);
        Array.Clear(Buttons);
        Fingers.Clear();
        Canceled.Clear();
        Text.Clear();
        _mouse = Vector2.Zero;
        _scroll = 0;
        ClipboardGetter = null;
        ClipboardSetter = null;
    }

    internal static FrameInput TakeFrame()
    {
        var text = Text.Length == 0 ? "" : Text.ToString();
        // Hands out the live arrays and collections without copying; the caller must copy what it
        // keeps before the feed changes again.
        var frame = new FrameInput(Keys, Buttons, _mouse, _scroll, text, Fingers, Canceled);
        // Scroll and text are amounts per frame and start over here, while keys, buttons, fingers
        // and the mouse position persist until a setter changes them.
        _scroll = 0;
        Text.Clear();
        return frame;
    }

    internal static void EndFrame() => Canceled.Clear();

    internal readonly record struct FrameInput(
        bool[] Keys, bool[] Buttons, Vector2 MousePosition, float Scroll, string Text,
        IReadOnlyDictionary<int, Vector2> Fingers, IReadOnlyCollection<int> CanceledFingers);
}
