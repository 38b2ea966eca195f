using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;

namespace Render;

/// <summary>Lights everything below it with one baked light map, laid over each mesh's own texture coordinates.</summary>
public sealed class LightmapInfoMono : Behaviour
{
    public Texture2D? mLightmap;

    protected override void Start()
    {
        LightmapSettings.Lightmaps = [new LightmapData { LightmapColor = mLightmap }];
        // Active objects only, this one included.
        foreach (var transform in GetComponentsInChildren<Transform>())
        {
            Renderer? renderer = transform.GameObject.GetComponent<MeshRenderer>();
            renderer ??= transform.GameObject.GetComponent<Renderer>();
            if (renderer is null)
                continue;
            renderer.LightmapIndex = 0;
            renderer.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
        }
    }
}
