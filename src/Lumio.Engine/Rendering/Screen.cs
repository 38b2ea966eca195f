using Lumio.Engine.Hosting;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Size of the drawing surface in pixels, set by the host every frame (the window's client area;
/// a phone-shaped default without a window).
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static readonly ContextLocal<Size> Current = new(nameof(Screen), () => new Size());

    public static int Width => Current.Value.Width;

    public static int Height => Current.Value.Height;

    /// <summary>Asks the host to keep the display from dimming or sleeping while the app runs.</summary>
    public static bool NeverSleep
    {
        get => Current.Value.NeverSleep;
        set => Current.Value.NeverSleep = value;
    }

    /// <summary>Called by hosts, and by tests that need another size.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        var size = Current.Value;
        size.Width = width;
        size.Height = height;
    }

    private sealed class Size
    {
        public int Width = DefaultWidth;
        public int Height = DefaultHeight;
        public bool NeverSleep;
    }
}
