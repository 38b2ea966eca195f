namespace Lumio.E2E.Support;

/// <summary>A fact that needs a virtual X server; skipped, saying why, where Xvfb is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VirtualDisplay.FindServer() is null)
            Skip = "Xvfb is not installed (apt-get install xvfb); window tests need it";
    }
}
