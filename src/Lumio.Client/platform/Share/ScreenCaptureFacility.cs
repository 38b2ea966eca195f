using Lumio.Engine.Hosting;

namespace Platform.Share;

/// <summary>Writes a PNG of the screen at the end of the next drawn frame; reports null when written, else why not.</summary>
public delegate void ScreenCapture(string path, Action<string?> done);

/// <summary>
/// The host's end-of-frame capture, set by the window host at start. The headless host draws no pixels and
/// leaves it unset, so a share there fails with <see cref="NO_PICTURE"/> instead of writing nothing.
/// </summary>
public sealed class ScreenCaptureFacility
{
    public const string NO_PICTURE = "this host draws no pictures";

    private static readonly ContextLocal<ScreenCaptureFacility> sCurrent = new("ScreenCaptureFacility", () => new ScreenCaptureFacility());

    public ScreenCapture? mCapture;

    public static ScreenCaptureFacility Current => sCurrent.Value;

    public void Capture(string path, Action<string?> done)
    {
        if (mCapture is null)
            done(NO_PICTURE);
        else
            mCapture(path, done);
    }
}
