using Lumio.Engine.Hosting;

namespace Lumio.Engine.Rendering;

/// <summary>One baked light map: its colour picture multiplies the lit colour of the renderers that use it.</summary>
public sealed class LightmapData
{
    public Assets.Texture2D? LightmapColor { get; set; }
}

/// <summary>The scene's light maps, which renderers pick by <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    private sealed class Values
    {
        public LightmapData[] Lightmaps = [];
    }

    private static readonly ContextLocal<Values> Current = new(nameof(LightmapSettings), () => new Values());

    public static LightmapData[] Lightmaps
    {
        get => Current.Value.Lightmaps;
        set => Current.Value.Lightmaps = value ?? [];
    }

    /// <summary>The colour map of entry <paramref name="index"/>; null when there is none.</summary>
    public static Assets.Texture2D? ColorAt(int index) =>
        index >= 0 && index < Lightmaps.Length && Lightmaps[index].LightmapColor is { IsDestroyed: false } map ? map : null;
}
