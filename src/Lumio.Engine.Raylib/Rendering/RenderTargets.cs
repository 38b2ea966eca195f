using Raylib_cs;
using EngineRenderTexture = Lumio.Engine.Rendering.RenderTexture;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>GPU render textures behind the engine's <see cref="EngineRenderTexture"/>s.</summary>
internal sealed class RenderTargets : IDisposable
{
    private readonly GpuCache<EngineRenderTexture, RenderTexture2D> _targets =
        new(Raylib_cs.Raylib.UnloadRenderTexture, t => t.IsDestroyed);

    /// <summary>Every target is 8-bit RGBA with a depth buffer; depth maps keep their depth in its colour.</summary>
    public static readonly Func<Lumio.Engine.Rendering.RenderTextureFormat, bool> Supports = format => format is
        Lumio.Engine.Rendering.RenderTextureFormat.Default or Lumio.Engine.Rendering.RenderTextureFormat.ARGB32
        or Lumio.Engine.Rendering.RenderTextureFormat.Depth or Lumio.Engine.Rendering.RenderTextureFormat.Shadowmap;

    public RenderTexture2D Get(EngineRenderTexture texture)
    {
        if (_targets.TryGet(texture, out var target))
            return target;
        target = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib_cs.Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        _targets.Set(texture, target);
        return target;
    }

    public void Sweep() => _targets.Sweep();

    public void Dispose() => _targets.Clear();
}
