using System.Numerics;

namespace Lumio.Engine.Rendering;

public abstract partial class Renderer
{
    /// <summary>Which entry of <see cref="LightmapSettings.Lightmaps"/> lights this renderer; -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) from the mesh's texture coordinates to the light map's.</summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);
}
