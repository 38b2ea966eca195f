namespace Lumio.E2E.Support;

/// <summary>A fact that needs a virtual X server; skipped, saying why, where Xvfb is missing.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute() => Skip = XvfbRequirement.SkipReason;
}

/// <summary>A theory that needs a virtual X server; skipped, saying why, where Xvfb is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute() => Skip = XvfbRequirement.SkipReason;
}

internal static class XvfbRequirement
{
    public static string? SkipReason => VirtualDisplay.FindServer() is null
        ? "Xvfb is not installed (apt-get install xvfb); window tests need it"
        : null;
}
