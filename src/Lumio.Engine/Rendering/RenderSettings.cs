using Lumio.Engine.Hosting;

namespace Lumio.Engine.Rendering;

/// <summary>Scene-wide lighting and sky, read by the renderer every frame; each engine host starts from the defaults.</summary>
public static class RenderSettings
{
    private sealed class Values
    {
        public Color AmbientColor = new(0.45f, 0.47f, 0.52f);
        public Color SkyTopColor = Color.FromHex("#6FB7E8");
        public Color SkyHorizonColor = Color.FromHex("#DDEFF7");
        public Color SkyBottomColor = Color.FromHex("#B9C7D3");
        public Color FogColor = Color.FromHex("#DDEFF7");
        public float FogStart;
        public float FogEnd;
    }

    private static readonly ContextLocal<Values> Settings = new(nameof(RenderSettings), () => new Values());

    public static Color AmbientColor { get => Current.AmbientColor; set => Current.AmbientColor = value; }

    public static Color SkyTopColor { get => Current.SkyTopColor; set => Current.SkyTopColor = value; }

    public static Color SkyHorizonColor { get => Current.SkyHorizonColor; set => Current.SkyHorizonColor = value; }

    public static Color SkyBottomColor { get => Current.SkyBottomColor; set => Current.SkyBottomColor = value; }

    public static Color FogColor { get => Current.FogColor; set => Current.FogColor = value; }

    /// <summary>Distance where fog begins on lit surfaces; fog is off while FogEnd ≤ FogStart.</summary>
    public static float FogStart { get => Current.FogStart; set => Current.FogStart = value; }

    public static float FogEnd { get => Current.FogEnd; set => Current.FogEnd = value; }

    private static Values Current => Settings.Value;
}
