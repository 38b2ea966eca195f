/*
 * Gives game code a per-frame view of keys, mouse buttons, touches and the clipboard. The static
 * members read the State of the current engine context, so each context has its own input.
 * BeginFrame saves the previous key and button arrays, copies in the feed's new frame and rebuilds
 * the touch list. Down and up queries then compare the two sets of arrays, so their answers hold
 * until the next BeginFrame. A second BeginFrame within one frame would erase those edges.
 */
using System.Numerics;
using Lumio.Engine.Hosting;

namespace Lumio.Engine.UserInput;

/// <summary>
/// Input of the current engine host as of the current frame. Hosts feed raw state through
/// <see cref="InputFeed"/>; edges (down, up, touch phases) are worked out once at the start of
/// each frame. While its primary button is held, the mouse is also the first touch (finger id 0).
/// </summary>
public static class Input
{
    public const int MouseFingerId = 0;
    private const int MouseButtons = 3;

    public static Vector2 MousePosition => Current.MousePosition;

    /// <summary>Wheel notches this frame; positive scrolls up.</summary>
    public static float MouseScrollDelta => Current.MouseScrollDelta;

    /// <summary>Text typed this frame.</summary>
    public static string InputString => Current.InputString;

    /// <summary>
    /// Includes touches that ended or were canceled this frame, so it can be above zero with no
    /// finger down.
    /// </summary>
    public static int TouchCount => Current.Touches.Count;

    /// <summary>
    /// The index is a place in the list, which is sorted by finger id, and not the finger id
    /// itself. An index outside 0 to TouchCount - 1 throws.
    /// </summary>
    public static Touch GetTouch(int index) => Current.Touches[index];

    /// <summary>
    /// Unknown button numbers read as not pressed instead of throwing.
    /// </summary>
    public static bool GetMouseButton(int button) => InRange(button) && Current.ButtonNow[button];

    public static bool GetMouseButtonDown(int button)
    {
        if (!InRange(button))
            return false;
        var s = Current;
        return s.ButtonNow[button] && !s.ButtonBefore[button];
    }

    public static bool GetMouseButtonUp(int button)
    {
        if (!InRange(button))
            return false;
        var s = Current;
        return !s.ButtonNow[button] && s.ButtonBefore[button];
    }

    public static bool GetKey(Key key) => Current.KeyNow[(int)key];

    public static bool GetKeyDown(Key key)
    {
        var s = Current;
        return s.KeyNow[(int)key] && !s.KeyBefore[(int)key];
    }

    public static bool GetKeyUp(Key key)
    {
        var s = Current;
        return !s.KeyNow[(int)key] && s.KeyBefore[(int)key];
    }

    /// <summary>The system clipboard when the host provides one, else a clipboard of this host.</summary>
    public static string? ClipboardText
    {
        get
        {
            var context = EngineContext.Require(nameof(Input));
            return context.InputFeed.ClipboardGetter is { } get ? get() : context.Input.ClipboardFallback;
        }
        set
        {
            var context = EngineContext.Require(nameof(Input));
            // A host setter receives an empty string in place of null, while the fallback stores
            // null as it is.
            if (context.InputFeed.ClipboardSetter is { } set)
                set(value ?? "");
            else
                context.Input.ClipboardFallback = value;
        }
    }

    private static State Current => EngineContext.Require(nameof(Input)).Input;

    private static bool InRange(int button) => button is >= 0 and < MouseButtons;

    /// <summary>The input of one engine context, as of its current frame.</summary>
    internal sealed class State
    {
        /// <summary>
        /// Keys index these arrays by their numeric value while the length is the number of enum
        /// values, so Key has to run from 0 without gaps.
        /// </summary>
        public readonly bool[] KeyNow = new bool[Enum.GetValues<Key>().Length];
        public readonly bool[] KeyBefore = new bool[Enum.GetValues<Key>().Length];
        public readonly bool[] ButtonNow = new bool[MouseButtons];
        public readonly bool[] ButtonBefore = new bool[MouseButtons];
        public readonly List<Touch> Touches = [];
        private readonly Dictionary<int, Vector2> _fingersBefore = [];
        private readonly Dictionary<int, Vector2> _fingersLive = [];

        public Vector2 MousePosition { get; private set; }

        public float MouseScrollDelta { get; private set; }

        public string InputString { get; private set; } = "";

        public string? ClipboardFallback { get; set; }

        public void BeginFrame(InputFeed.State feedState)
        {
            // The old state has to be saved before the new one is copied over it, otherwise now
            // and before would match and no edge would be seen.
            Array.Copy(KeyNow, KeyBefore, KeyNow.Length);
            Array.Copy(ButtonNow, ButtonBefore, ButtonNow.Length);
            var feed = feedState.TakeFrame();
            Array.Copy(feed.Keys, KeyNow, KeyNow.Length);
            Array.Copy(feed.Buttons, ButtonNow, ButtonNow.Length);
            MousePosition = feed.MousePosition;
            MouseScrollDelta = feed.Scroll;
            InputString = feed.Text;

            _fingersLive.Clear();
            foreach (var (id, position) in feed.Fingers)
                _fingersLive[id] = position;
            // Added after the feed's fingers, so while the primary button is held the mouse
            // replaces any feed finger with id 0.
            if (ButtonNow[0])
                _fingersLive[MouseFingerId] = MousePosition;
            BuildTouches(feed.CanceledFingers);
            feedState.EndFrame();
        }

        private void BuildTouches(IReadOnlyCollection<int> canceled)
        {
            Touches.Clear();
            foreach (var (id, position) in _fingersLive)
            {
                // A finger also present last frame has moved or stayed still: from (10, 10) to
                // (14, 10) gives a delta of (4, 0) and Moved. A new one starts with Began and no
                // delta.
                if (_fingersBefore.TryGetValue(id, out var before))
                {
                    var delta = position - before;
                    Touches.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
                }
                else
                {
                    Touches.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began));
                }
            }
            // A finger that has gone is reported one last time as Ended or Canceled. It is not in
            // _fingersLive, so the copy at the end forgets it and the next frame has no trace of
            // it.
            foreach (var (id, before) in _fingersBefore)
            {
                if (!_fingersLive.ContainsKey(id))
                {
                    // The mouse still has a position after release, so its last touch can carry
                    // movement; other fingers repeat their last known position with a zero delta.
                    var last = id == MouseFingerId ? MousePosition : before;
                    var phase = canceled.Contains(id) ? TouchPhase.Canceled : TouchPhase.Ended;
                    Touches.Add(new Touch(id, last, last - before, phase));
                }
            }
            // Dictionary order is not guaranteed, so sorting by id keeps GetTouch indexes
            // predictable.
            Touches.Sort(static (a, b) => a.FingerId.CompareTo(b.FingerId));
            _fingersBefore.Clear();
            foreach (var (id, position) in _fingersLive)
                _fingersBefore[id] = position;
        }
    }
}
