using Lumio.Engine.Rendering;

namespace Lumio.Client;

public static partial class LuTools
{
    private static readonly RenderTextureFormat[] sRenderTextureFormats =
    [
        RenderTextureFormat.Default, RenderTextureFormat.ARGB32, RenderTextureFormat.BGRA32,
        RenderTextureFormat.ARGBInt, RenderTextureFormat.RGB565,
    ];

    /// <summary>The first colour format the device can render into, in order of preference; the default when none is.</summary>
    public static RenderTextureFormat GetSupportedRenderTextureFormat()
    {
        foreach (var format in sRenderTextureFormats)
        {
            if (SystemInfo.SupportsRenderTextureFormat(format))
                return format;
        }
        return RenderTextureFormat.Default;
    }
}
