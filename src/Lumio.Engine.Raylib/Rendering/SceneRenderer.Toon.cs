/*
 * Draws skinned meshes and materials with toon parameters through a separate shader and raylib
 * material, both created on first use. SetToonScene loads the camera's lights, eye and fog before
 * the draws; DrawToon then fills the shared material, draws the surface and, where asked for, an
 * outline in a second pass. SkinPalette copies the bones into one buffer shared by all skinned
 * draws, so each draw has to be issued before the next palette is copied.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lumio.Engine.Rendering;
using Raylib_cs;
using Material = Lumio.Engine.Rendering.Material;
using Mesh = Lumio.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// The toon path: materials with toon parameters and every skinned mesh. A skinned draw hands
/// the GPU the renderer's palette (transposed for raylib) with the shared upload of its mesh.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>
    /// Stands in for a skinned mesh whose material has no toon parameters, since such a mesh still
    /// takes this path.
    /// </summary>
    private static readonly ToonParameters DefaultToon = new() { ShadingToony = 0.5f };

    private ToonShader? _toonShader;
    /// <summary>
    /// Has no maps until the Toon getter has run, so read Toon before touching it.
    /// </summary>
    private RlMaterial _toonMaterial;
    // Pinned once: raylib reads the palette through a pointer at each skinned draw.
    private readonly Matrix4x4[] _gpuPalette = GC.AllocateArray<Matrix4x4>(SkinnedMeshRenderer.MaxPaletteBones, pinned: true);

    private static bool IsToonDraw(Draw draw) => draw.Renderer is SkinnedMeshRenderer || draw.Material.Toon is not null;

    private ToonShader Toon
    {
        get
        {
            if (_toonShader is null)
            {
                _toonShader = new ToonShader();
                _toonMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
                _toonMaterial.Shader = _toonShader.Shader;
            }
            return _toonShader;
        }
    }

    /// <summary>
    /// The spans look straight into the light lists, which must not grow or shrink during the call.
    /// </summary>
    private void SetToonScene(Vector3 eye) => Toon.SetScene(
        CollectionsMarshal.AsSpan(_lightDirections), CollectionsMarshal.AsSpan(_lightColors),
        ToVector3(RenderSettings.AmbientColor), eye, ToVector3(RenderSettings.FogColor),
        new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));

    private void DrawToon(Draw draw)
    {
        if (_gpu.GetMesh(draw.Mesh) is not { } gpu)
            return;
        var shader = Toon;
        var material = draw.Material;
        var toon = material.Toon ?? DefaultToon;
        // Leaves the bones in _gpuPalette for the DrawParts calls below; 0 means the mesh is drawn
        // rigid.
        var boneCount = SkinPalette(draw.Renderer, draw.Mesh);
        shader.SetMaterial(material.Lit, toon, boneCount > 0);
        var (r, g, b, a) = material.Color.ToBytes();
        _toonMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        _toonMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = material.Texture is { IsDestroyed: false } t ? _gpu.GetTexture(t) : WhiteTexture;
        // The shade texture travels in the metalness slot of the material, with white when there
        // is none.
        _toonMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture =
            toon.ShadeTexture is { IsDestroyed: false } shade ? _gpu.GetTexture(shade) : WhiteTexture;
        var transform = RaylibMatrix.From(draw.Renderer.Transform.LocalToWorldMatrix);

        // An earlier draw may have left its outline width in the shader, which would push this
        // surface out as well.
        shader.SetOutline(0f);
        if (material.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        DrawParts(gpu, transform, boneCount);
        // Culling has to be on again before the outline, which relies on it to drop the hull's
        // front faces.
        if (material.DoubleSided)
            Rlgl.EnableBackfaceCulling();
        if (toon.OutlineWidth > 0f && !material.Transparent)
        {
            // The inverted hull: the surface pushed out along its normals, seen from inside.
            var scale = MathF.Max(draw.Renderer.Transform.LossyScale.X, 1e-4f);
            // Dividing by the scale offsets the renderer's own: a width of 0.02 at scale 2 is sent
            // as 0.01. The floor of 1e-4 keeps a zero scale from dividing by zero.
            shader.SetOutline(toon.OutlineWidth / scale);
            Rlgl.SetCullFace(0);
            DrawParts(gpu, transform, boneCount);
            // Back to culling back faces, as the other draws expect.
            Rlgl.SetCullFace(1);
        }
    }

    private void DrawParts(GpuMesh gpu, Matrix4x4 transform, int boneCount)
    {
        foreach (var part in gpu.Parts)
        {
            // A copy of the struct, so the bone pointer and count do not stick to the mesh upload
            // that other renderers share.
            var drawn = part;
            if (boneCount > 0)
            {
                fixed (Matrix4x4* palette = _gpuPalette)
                {
                    drawn.BoneMatrices = palette;
                    drawn.BoneCount = boneCount;
                    Raylib_cs.Raylib.DrawMesh(drawn, _toonMaterial, transform);
                }
            }
            else
            {
                drawn.BoneMatrices = null;
                Raylib_cs.Raylib.DrawMesh(drawn, _toonMaterial, transform);
            }
        }
    }

    /// <summary>Copies a skinned renderer's palette for the GPU; the bone count, 0 when the draw is not skinned.</summary>
    private int SkinPalette(Renderer renderer, Mesh mesh)
    {
        if (renderer is not SkinnedMeshRenderer skinned || !mesh.IsSkinned)
            return 0;
        var palette = skinned.GetPalette();
        // Bones past the buffer's length are left out rather than written beyond its end.
        var count = Math.Min(palette.Length, _gpuPalette.Length);
        for (var i = 0; i < count; i++)
            _gpuPalette[i] = RaylibMatrix.From(palette[i]);
        return count;
    }

    private void DisposeToon()
    {
        if (_toonShader is null)
            return;
        _toonShader.Dispose();
        // Only the maps array is freed here, as the shader is already disposed and the textures
        // belong to their caches.
        Raylib_cs.Raylib.MemFree(_toonMaterial.Maps);
    }
}
