using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;

namespace Lumio.Engine.UI;

/// <summary>
/// The drawing surface as the UI sees it: the size from <see cref="Screen"/> and the part that is safe from
/// notches and rounded corners, in pixels (origin top left). The safe area is the whole window unless a host
/// or a test sets one.
/// </summary>
public static class UIScreen
{
    private static readonly ContextLocal<State> Current = new(nameof(UIScreen), () => new State());

    public static int Width => Screen.Width;
    public static int Height => Screen.Height;

    public static UIRect SafeArea
    {
        get
        {
            var full = new UIRect(0, 0, Width, Height);
            return Current.Value.SafeOverride is { } s ? s.Intersect(full) : full;
        }
    }

    /// <summary>Grows whenever the size or the safe area change, so cached layouts know to refresh.</summary>
    public static int Version
    {
        get
        {
            var state = Current.Value;
            var now = (Width, Height, state.SafeOverride);
            if (now != state.Seen)
            {
                state.Seen = now;
                state.Version++;
            }
            return state.Version;
        }
    }

    /// <summary>Sets the safe area in pixels; null for the whole window.</summary>
    public static void SetSafeArea(UIRect? area)
    {
        Current.Value.SafeOverride = area;
    }

    private sealed class State
    {
        public UIRect? SafeOverride;
        public (int W, int H, UIRect? Safe) Seen;
        public int Version;
    }
}
