using Lumio.Engine.Rendering;

namespace Lumio.Engine.UI;

/// <summary>
/// The drawing surface as the UI sees it: the size from <see cref="Screen"/> and the part that is safe from
/// notches and rounded corners, in pixels (origin top left). The safe area is the whole window unless a host
/// or a test sets one.
/// </summary>
public static class UIScreen
{
    private static RuntimeScope _scope;
    private static UIRect? _safeOverride;
    private static (int W, int H, UIRect? Safe) _seen;
    private static int _version;

    public static int Width => Screen.Width;
    public static int Height => Screen.Height;

    public static UIRect SafeArea
    {
        get
        {
            StartOverIfNewRun();
            var full = new UIRect(0, 0, Width, Height);
            return _safeOverride is { } s ? s.Intersect(full) : full;
        }
    }

    /// <summary>Grows whenever the size or the safe area change, so cached layouts know to refresh.</summary>
    public static int Version
    {
        get
        {
            StartOverIfNewRun();
            var now = (Width, Height, _safeOverride);
            if (now != _seen)
            {
                _seen = now;
                _version++;
            }
            return _version;
        }
    }

    /// <summary>Sets the safe area in pixels; null for the whole window.</summary>
    public static void SetSafeArea(UIRect? area)
    {
        StartOverIfNewRun();
        _safeOverride = area;
    }

    private static void StartOverIfNewRun()
    {
        if (_scope.IsNewRun()) _safeOverride = null;
    }
}
