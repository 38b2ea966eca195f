using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Raylib_cs;
using EngineShader = Lumio.Engine.Rendering.Shader;
using Material = Lumio.Engine.Rendering.Material;
using Mesh = Lumio.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>Materials with their own shader, the replacement-shader pass and the cameras' command buffers.</summary>
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>The int uniform an engine shader declares to learn whether the draw is skinned.</summary>
    private const string SkinnedUniform = "skinned";

    private static readonly Mesh ClipQuad = BuildClipQuad();

    // Maps past the first are bound per draw by ShaderPrograms.Bind and emptied after it.
    private RlMaterial _shaderMaterial;

    /// <summary>
    /// The draws asked for with <see cref="Camera.RenderWithShader"/>, before the enabled cameras so they can
    /// sample the results. Each draws every renderer with a mesh on the camera's layers and in its view whose
    /// material's value of the tag equals the shader's; a renderer kind joins by answering in <see cref="MeshOf"/>.
    /// </summary>
    private void RenderReplacements()
    {
        foreach (var (camera, shader, tag) in Camera.TakeReplacementRenders())
        {
            if (camera.IsDestroyed || camera.TargetTexture is not { IsDestroyed: false } texture
                || _programs.Get(shader) is null)
                continue;
            var wanted = shader.GetTag(tag);
            Raylib_cs.Raylib.BeginTextureMode(_targets.Get(texture));
            _drawingInto = texture;
            _targetSize = (texture.Width, texture.Height);
            Rlgl.DrawRenderBatchActive();
            Clear(camera);
            var projection = camera.Projection;
            Rlgl.SetMatrixProjection(RaylibMatrix.From(projection.Projection));
            Rlgl.SetMatrixModelView(RaylibMatrix.From(projection.View));
            Rlgl.EnableDepthTest();
            Rlgl.EnableDepthMask();
            var frustum = RendererVisibility.BeginCamera(camera, projection);
            foreach (var renderer in Renderer.AllEnabled)
            {
                if (MeshOf(renderer) is not { IsDestroyed: false } mesh || !RendererVisibility.IsSeenBy(camera, frustum, renderer))
                    continue;
                var material = renderer.Material ?? DefaultMaterial;
                if (material.GetTag(tag) != wanted || _gpu.GetMesh(mesh) is not { } gpu)
                    continue;
                DrawWithShader(gpu, shader, material, renderer.Transform.LocalToWorldMatrix, SkinPalette(renderer, mesh));
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthTest();
            Raylib_cs.Raylib.EndTextureMode();
            _drawingInto = null;
        }
    }

    /// <summary>Runs the camera's command buffers of that point; true when one copied a picture over the target.</summary>
    private bool RunCommandBuffers(Camera camera, CameraEvent evt)
    {
        var copied = false;
        foreach (var buffer in camera.GetCommandBuffers(evt))
        {
            foreach (var source in buffer.Blits)
            {
                if (source.IsDestroyed || source == camera.TargetTexture)
                    continue;
                DrawBackground(_targets.Get(source));
                copied = true;
            }
        }
        return copied;
    }

    /// <summary>
    /// One draw with an engine shader. With <paramref name="boneCount"/> bones the palette copied by
    /// <see cref="SkinPalette"/> goes along and the shader's int "skinned" is set, so a shader that declares the
    /// skin inputs of the toon path (vertexBoneIds, vertexBoneWeights, boneMatrices) draws the posed mesh.
    /// </summary>
    private void DrawWithShader(GpuMesh gpu, EngineShader shader, Material material, Matrix4x4 model, int boneCount = 0)
    {
        if (_programs.Get(shader) is not { } program)
            return;
        var skinnedLocation = program.Location(SkinnedUniform);
        if (skinnedLocation >= 0)
            Raylib_cs.Raylib.SetShaderValue(program.Shader, skinnedLocation, boneCount > 0 ? 1 : 0, ShaderUniformDataType.Int);
        var (r, g, b, a) = material.Color.ToBytes();
        _shaderMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        _shaderMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = TextureOf(material).Texture;
        _programs.Bind(program, material, ref _shaderMaterial, TextureOf);
        if (material.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        var transform = RaylibMatrix.From(model);
        fixed (Matrix4x4* palette = _gpuPalette)
        {
            foreach (var part in gpu.Parts)
            {
                var drawn = part;
                drawn.BoneMatrices = boneCount > 0 ? palette : null;
                drawn.BoneCount = boneCount > 0 ? boneCount : part.BoneCount;
                Raylib_cs.Raylib.DrawMesh(drawn, _shaderMaterial, transform);
            }
        }
        if (material.DoubleSided)
            Rlgl.EnableBackfaceCulling();
        ShaderPrograms.Unbind(program, ref _shaderMaterial);
    }

    /// <summary>A full-target quad straight in clip space, with the material's shader and the colour multiplied in.</summary>
    private void DrawShaderQuad(Material material, Lumio.Engine.Rendering.Color vertexColor)
    {
        if (_gpu.GetMesh(ClipQuad) is not { } gpu)
            return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        var tinted = material.Color;
        material.Color = tinted * vertexColor;
        DrawWithShader(gpu, material.Shader!, material, Matrix4x4.Identity);
        material.Color = tinted;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>What a texture property shows, as <see cref="TextureOf(Material)"/> for the main texture.</summary>
    private (Raylib_cs.Texture2D Texture, bool BottomUp) TextureOf(EngineObject? texture) => texture switch
    {
        Lumio.Engine.Rendering.RenderTexture { IsDestroyed: false } rt when rt != _drawingInto => (_targets.Get(rt).Texture, true),
        Engine.Assets.Texture2D { IsDestroyed: false } picture => (_gpu.GetTexture(picture), false),
        _ => (WhiteTexture, false),
    };

    private static Mesh BuildClipQuad() => new("Clip Quad")
    {
        Positions = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
        Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        Uvs = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)],
        Indices = [0, 2, 1, 0, 3, 2],
    };
}
