using Lumio.Engine.Hosting;

namespace Lumio.Engine.Rendering;

/// <summary>What the graphics device can do. Without a window every format counts as supported.</summary>
public static class SystemInfo
{
    private sealed class Values
    {
        public Func<RenderTextureFormat, bool>? Supports;
    }

    private static readonly ContextLocal<Values> Current = new(nameof(SystemInfo), () => new Values());

    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) =>
        Current.Value.Supports?.Invoke(format) ?? Enum.IsDefined(format);

    /// <summary>Set by the host that owns the graphics device (and by tests that stand in for a device).</summary>
    public static void SetRenderTextureSupport(Func<RenderTextureFormat, bool>? supports) => Current.Value.Supports = supports;
}
