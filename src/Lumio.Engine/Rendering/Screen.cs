namespace Lumio.Engine.Rendering;

/// <summary>
/// Size of the drawing surface in pixels, set by the host every frame (the window's client area;
/// a phone-shaped default without a window).
/// </summary>
public static class Screen
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    private static int _width = DefaultWidth;
    private static int _height = DefaultHeight;
    private static RuntimeScope _scope;

    public static int Width
    {
        get
        {
            StartOverIfNewRun();
            return _width;
        }
    }

    public static int Height
    {
        get
        {
            StartOverIfNewRun();
            return _height;
        }
    }

    /// <summary>Called by hosts, and by tests that need another size.</summary>
    public static void SetSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        StartOverIfNewRun();
        _width = width;
        _height = height;
    }

    private static void StartOverIfNewRun()
    {
        if (_scope.IsNewRun())
            (_width, _height) = (DefaultWidth, DefaultHeight);
    }
}
