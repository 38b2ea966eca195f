using System.Runtime.CompilerServices;
using Lumio.Engine.Hosting;
using Lumio.Engine.Rendering;
using Mesh = Lumio.Engine.Rendering.Mesh;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// Uploads meshes and textures once and keeps them while their asset lives; a changed mesh is
/// uploaded again. Must be used on the thread that owns the window.
/// </summary>
public sealed class GpuResources : IDisposable
{
    private readonly GpuCache<Mesh, GpuMesh> _meshes = new(gpu => gpu.Dispose(), m => m.IsDestroyed);
    private readonly record struct GpuTexture(RlTexture Texture, int Version);

    private readonly GpuCache<Engine.Assets.Texture2D, GpuTexture> _textures =
        new(t => Raylib_cs.Raylib.UnloadTexture(t.Texture), t => t.IsDestroyed);
    private readonly ConditionalWeakTable<Mesh, StrongBox<int>> _refusedVersion = [];

    /// <summary>The GPU copy of an engine texture, uploaded on first use and again after its pixels change.</summary>
    public unsafe RlTexture GetTexture(Engine.Assets.Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (_textures.TryGet(texture, out var uploaded))
        {
            if (uploaded.Version == texture.Version)
                return uploaded.Texture;
            fixed (byte* pixels = texture.Pixels)
                Raylib_cs.Raylib.UpdateTexture(uploaded.Texture, pixels);
            var gl = uploaded.Texture;
            Raylib_cs.Raylib.GenTextureMipmaps(ref gl);
            _textures.Set(texture, uploaded with { Version = texture.Version }, releaseOld: false);
            return uploaded.Texture;
        }
        RlTexture gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.GenTextureMipmaps(ref gpu);
        Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Repeat);
        _textures.Set(texture, new GpuTexture(gpu, texture.Version));
        texture.GpuHandle = gpu;
        return gpu;
    }

    /// <summary>Frees an engine texture's GPU copy now (it is uploaded again if drawn later).</summary>
    public void ReleaseTexture(Engine.Assets.Texture2D texture) => _textures.Remove(texture);

    internal GpuMesh? GetMesh(Mesh mesh)
    {
        if (_meshes.TryGet(mesh, out var gpu) && gpu.Version == mesh.Version)
            return gpu;
        if (_refusedVersion.TryGetValue(mesh, out var refused) && refused.Value == mesh.Version)
            return null;
        try
        {
            gpu = GpuMesh.Upload(mesh);
        }
        catch (InvalidOperationException e)
        {
            // One line per broken mesh version, not one per frame.
            _refusedVersion.AddOrUpdate(mesh, new StrongBox<int>(mesh.Version));
            Log.Error($"Renderer: cannot draw {e.Message}");
            return null;
        }
        _meshes.Set(mesh, gpu);
        return gpu;
    }

    /// <summary>Frees the copies of assets that are gone.</summary>
    internal void Sweep()
    {
        _meshes.Sweep();
        _textures.Sweep();
    }

    public void Dispose()
    {
        _meshes.Clear();
        _textures.Clear();
    }
}
