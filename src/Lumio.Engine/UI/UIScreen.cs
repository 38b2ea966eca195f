namespace Lumio.Engine.UI;

/// <summary>
/// The window's size and the part of it that is safe from notches and rounded corners, in pixels (origin top
/// left). The window host sets it every frame; headless runs keep the phone-shaped default.
/// </summary>
public static class UIScreen
{
    public static int Width { get; private set; } = 1080;
    public static int Height { get; private set; } = 1920;
    public static UIRect SafeArea { get; private set; } = new(0, 0, 1080, 1920);
    /// <summary>Grows whenever size or safe area change, so cached layouts know to refresh.</summary>
    public static int Version { get; private set; }

    public static void Set(int width, int height, UIRect? safeArea = null)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var safe = (safeArea ?? new UIRect(0, 0, width, height)).Intersect(new UIRect(0, 0, width, height));
        if (width == Width && height == Height && safe == SafeArea) return;
        Width = width;
        Height = height;
        SafeArea = safe;
        Version++;
    }

    internal static void Reset() => Set(1080, 1920);
}
