/*
 * Renders a frame: gathers the lights, runs the replacement-shader draws, then draws each camera
 * into its texture or the screen and calls its post-render handlers. Within a camera the order is
 * clear, background, opaque, lines, sky, transparent. Meshes go to the toon path, to the
 * material's own shader or to the lit shader. The matrices, depth, culling and colour mask are
 * global rlgl state, so methods that change them either restore them or leave that to their
 * caller. Batched quads are drawn with the matrices in force at the flush, hence the flushes
 * before a change.
 */
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Material = Lumio.Engine.Rendering.Material;
using Mesh = Lumio.Engine.Rendering.Mesh;
using CameraProjection = Lumio.Engine.Rendering.CameraProjection;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>Draws every enabled camera, in depth order, into its target.</summary>
internal sealed unsafe partial class SceneRenderer : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// One visible mesh of the current camera; Depth is measured along the camera's forward axis
    /// and serves only for sorting.
    /// </summary>
    private readonly record struct Draw(Renderer Renderer, Mesh Mesh, Material Material, float Depth);

    private static readonly Material DefaultMaterial = new("Default");

    /// <summary>
    /// A white texel leaves the colour it is multiplied with unchanged. The struct is built on each
    /// use because raylib's default texture exists only once the window is open.
    /// </summary>
    private static Raylib_cs.Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>
    /// Handed in by the creator, so Dispose leaves it alone.
    /// </summary>
    private readonly GpuResources _gpu;
    /// <summary>
    /// Compiles in the field initializer, so the window must be open before a renderer is
    /// constructed.
    /// </summary>
    private readonly LitShader _shader = new();
    private readonly SkyDome _sky = new();
    private readonly LineDrawer _lines = new();
    private readonly RenderTargets _targets = new();
    private readonly ShaderPrograms _programs = new();
    private readonly List<Camera> _cameras = [];
    private readonly List<Draw> _opaque = [];
    private readonly List<Draw> _transparent = [];
    private readonly List<Vector3> _lightDirections = [];
    private readonly List<Vector3> _lightColors = [];
    private RlMaterial _material;
    /// <summary>
    /// The engine texture now bound as target, or null for the screen. TextureOf compares against
    /// it to avoid sampling a texture while it is being written.
    /// </summary>
    private Lumio.Engine.Rendering.RenderTexture? _drawingInto;
    /// <summary>
    /// Size in pixels of the current target, which DrawScreenRectangle fills; it must be set before
    /// any full-screen quad.
    /// </summary>
    private (int Width, int Height) _targetSize;

    public SceneRenderer(GpuResources gpu)
    {
        _gpu = gpu;
        _material = Raylib_cs.Raylib.LoadMaterialDefault();
        _material.Shader = _shader.Shader;
        _shaderMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
    }

    /// <summary>The GPU picture behind <paramref name="texture"/>; its rows run bottom up.</summary>
    public Raylib_cs.Texture2D TargetOf(Lumio.Engine.Rendering.RenderTexture texture) => _targets.Get(texture).Texture;

    public void Render()
    {
        _sky.Update();
        CollectLights();
        SystemInfo.SetRenderTextureSupport(RenderTargets.Supports);
        RendererVisibility.Reset();
        // Kept so that whatever is drawn after the frame finds the projection it had before.
        var screenProjection = Rlgl.GetMatrixProjection();
        // Lets post-render handlers draw through this renderer; the finally block withdraws it
        // even when a camera throws.
        Graphics.Device = this;
        try
        {
            RenderReplacements();
            Camera.CopyInDrawOrder(_cameras);
            foreach (var camera in _cameras)
                RenderCameraAndHooks(camera);
        }
        finally
        {
            Graphics.Device = null;
        }
        // Pending quads must go out before the matrices are put back, or they would be drawn with
        // the wrong ones.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(screenProjection);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        // Swept after the last draw, so cached GPU objects are not released while the frame still
        // uses them.
        _gpu.Sweep();
        _targets.Sweep();
        _programs.Sweep();
    }

    private void RenderCameraAndHooks(Camera camera)
    {
        // A destroyed target counts as none, as a missing reference would.
        var target = camera.TargetTexture is { IsDestroyed: false } texture ? _targets.Get(texture) : (RenderTexture2D?)null;
        if (target is { } rt)
        {
            _drawingInto = camera.TargetTexture;
            Raylib_cs.Raylib.BeginTextureMode(rt);
        }
        _targetSize = (camera.PixelWidth, camera.PixelHeight);
        RenderCamera(camera);
        // Handlers run while the camera's target is still bound, so their quads land on top of its
        // picture.
        foreach (var handler in camera.GameObject.GetComponents<IPostRenderHandler>())
        {
            // A handler that is not a Behaviour, or is disabled or inactive, is passed over.
            if (handler is Behaviour { IsActiveAndEnabled: true })
                PostRender(handler, camera);
        }
        // Sends out what the handlers left in the batch while this camera's target is still bound.
        Rlgl.DrawRenderBatchActive();
        if (target is not null)
            Raylib_cs.Raylib.EndTextureMode();
        // From here on later cameras may sample this camera's texture instead of getting white.
        _drawingInto = null;
    }

    void IGraphicsDevice.ClearColor(Lumio.Engine.Rendering.Color color)
    {
        // Quads drawn earlier must reach the target first, or they would appear on top of the
        // clear.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ClearColor(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        // Clearing with depth writes off leaves the depth buffer alone.
        Rlgl.DisableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Fills the current target. A material with its own shader takes the clip-space quad; the
    /// others become a tinted textured rectangle.
    /// </summary>
    void IGraphicsDevice.DrawFullScreenQuad(Material material, Lumio.Engine.Rendering.Color vertexColor)
    {
        if (material.Shader is not null)
        {
            DrawShaderQuad(material, vertexColor);
            return;
        }
        var (texture, bottomUp) = TextureOf(material);
        // A negative source height flips the picture: a 256-pixel-high render texture is read with
        // -256.
        var source = new Rectangle(0, 0, texture.Width, bottomUp ? -texture.Height : texture.Height);
        var (r, g, b, a) = (material.Color * vertexColor).ToBytes();
        DrawScreenRectangle(texture, source, new Raylib_cs.Color(r, g, b, a));
    }

    /// <summary>
    /// What the material shows: its live render texture (rows bottom up), else its texture, else
    /// white. A texture cannot be read while it is being drawn into, so then it is white too.
    /// </summary>
    private (Raylib_cs.Texture2D Texture, bool BottomUp) TextureOf(Material material)
    {
        // A live render texture wins over the plain texture, even when it is the current target
        // and comes out white.
        if (material.RenderTexture is { IsDestroyed: false } renderTexture)
            return renderTexture == _drawingInto ? (WhiteTexture, false) : (_targets.Get(renderTexture).Texture, true);
        return material.Texture is { IsDestroyed: false } texture ? (_gpu.GetTexture(texture), false) : (WhiteTexture, false);
    }

    /// <summary>
    /// Stretches the source over the whole target. It leaves pixel-space matrices set and the depth
    /// test off, so a caller that goes on with 3D must set both again.
    /// </summary>
    private void DrawScreenRectangle(Raylib_cs.Texture2D texture, Rectangle source, Raylib_cs.Color tint)
    {
        var (width, height) = _targetSize;
        Rlgl.DrawRenderBatchActive();
        // Bottom is height and top is 0, so y runs down: on a 1280 by 720 target, (0, 0) is the
        // top left corner and (1280, 720) the bottom right.
        Rlgl.SetMatrixProjection(RaylibMatrix.From(Matrix4x4.CreateOrthographicOffCenter(0, width, height, 0, -1, 1)));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthTest();
        Raylib_cs.Raylib.DrawTexturePro(texture, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// An exception is logged and goes no further, so the remaining handlers and cameras still run.
    /// </summary>
    private static void PostRender(IPostRenderHandler handler, Camera camera)
    {
        try
        {
            handler.OnPostRender(camera);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RenderCamera(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Clear(camera);
        // The camera's own target is refused as background because it cannot be read while it is
        // drawn into.
        var hasBackground = camera.BackgroundTexture is { IsDestroyed: false } background && background != camera.TargetTexture;
        if (hasBackground)
            DrawBackground(_targets.Get(camera.BackgroundTexture!));
        // The |= operator evaluates its right side in any case, so the buffers run even when a
        // background was already drawn.
        hasBackground |= RunCommandBuffers(camera, CameraEvent.BeforeForwardOpaque);
        var projection = camera.Projection;
        // Set only now because the background quads above replace both matrices and switch the
        // depth test off.
        Rlgl.SetMatrixProjection(RaylibMatrix.From(projection.Projection));
        Rlgl.SetMatrixModelView(RaylibMatrix.From(projection.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();

        var eye = projection.Position;
        // Sent again for each camera, since rim light and fog depend on the eye. The toon shader
        // has its own uniforms and needs its own call.
        _shader.SetScene(
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lightDirections),
            System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lightColors),
            ToVector3(RenderSettings.AmbientColor), eye, ToVector3(RenderSettings.FogColor),
            new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
        SetToonScene(eye);

        Collect(camera, projection);
        foreach (var draw in _opaque)
            DrawMesh(draw);
        _lines.Draw(_material, projection);
        // A background picture writes no depth, so the sky would pass the depth test and paint
        // over it.
        if (camera.ClearFlags == CameraClearFlags.Skybox && !hasBackground)
            DrawSky(eye, camera.FarClip);
        // Transparent surfaces are tested against the opaque depth but do not write their own, so
        // they do not cut each other out.
        Rlgl.DisableDepthMask();
        foreach (var draw in _transparent)
            DrawMesh(draw);
        // Depth writes must be on again for the next camera, because a depth clear honours this
        // mask.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
    }

    private static void Clear(Camera camera)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox:
                ClearTo(RenderSettings.SkyHorizonColor);
                break;
            case CameraClearFlags.SolidColor:
                ClearTo(camera.BackgroundColor);
                break;
            case CameraClearFlags.DepthOnly:
                // A clear honours the colour write mask, so this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
            // Colour and depth stay as they are, so the camera draws into whatever the target
            // already holds.
            case CameraClearFlags.Nothing:
                break;
        }
    }

    private static void ClearTo(Lumio.Engine.Rendering.Color color)
    {
        Rlgl.ClearColor(ToByte(color.R), ToByte(color.G), ToByte(color.B), ToByte(color.A));
        // Clears colour and depth together.
        Rlgl.ClearScreenBuffers();
    }

    private void DrawBackground(RenderTexture2D background)
    {
        // Render textures hold their rows bottom up, hence the negative source height.
        var source = new Rectangle(0, 0, background.Texture.Width, -background.Texture.Height);
        DrawScreenRectangle(background.Texture, source, Raylib_cs.Color.White);
    }

    private void DrawSky(Vector3 eye, float farClip)
    {
        // After the opaque geometry and on the far plane, so it shades only the pixels left empty.
        Rlgl.DisableDepthMask();
        _shader.SetAtFarPlane(true);
        // Scaled first and then moved, so the dome stays centred on the eye: a far clip of 1000
        // gives a scale of 500.
        DrawWith(_sky.Mesh, _sky.Material, Matrix4x4.CreateScale(farClip * 0.5f) * Matrix4x4.CreateTranslation(eye));
        // The flag persists in the shader, and later lit meshes would otherwise land on the far
        // plane too.
        _shader.SetAtFarPlane(false);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Fills two parallel lists, where one index means one light. The first MaxLights enabled
    /// lights count and the rest are ignored.
    /// </summary>
    private void CollectLights()
    {
        _lightDirections.Clear();
        _lightColors.Clear();
        foreach (var light in Light.AllEnabled)
        {
            if (_lightDirections.Count == LitShaderSource.MaxLights)
                break;
            // Unit length matters because the shader uses the dot product with the normal directly
            // as the facing value.
            _lightDirections.Add(Vector3.Normalize(light.Direction));
            // Intensity is folded into the colour, so (1, 0.5, 0) at intensity 2 is sent as (2, 1,
            // 0).
            _lightColors.Add(ToVector3(light.Color) * light.Intensity);
        }
    }

    /// <summary>
    /// Rebuilds both draw lists for one camera, so they are valid only until the next camera
    /// collects.
    /// </summary>
    private void Collect(Camera camera, CameraProjection projection)
    {
        _opaque.Clear();
        _transparent.Clear();
        var forward = camera.Transform.Forward;
        var frustum = RendererVisibility.BeginCamera(camera, projection);
        _lines.Begin();
        foreach (var renderer in Renderer.AllEnabled)
        {
            // Renderers the line drawer accepts are drawn by it later and get no mesh draw.
            if (_lines.TryCollect(renderer, camera, frustum))
                continue;
            if (MeshOf(renderer) is not { IsDestroyed: false } mesh || !RendererVisibility.IsSeenBy(camera, frustum, renderer))
                continue;
            // Never set back to false in this loop, so a later camera that misses the renderer
            // does not undo it.
            renderer.IsVisible = true;
            var material = renderer.Material ?? DefaultMaterial;
            // Taken from the transform's origin, not its bounds. With the camera at the origin
            // facing +Z, a renderer at (3, 0, 10) has depth 10; the sideways offset does not
            // count.
            var depth = Vector3.Dot(renderer.Transform.Position - projection.Position, forward);
            (material.Transparent ? _transparent : _opaque).Add(new Draw(renderer, mesh, material, depth));
        }
        // Opaque near to far, so hidden pixels fail the depth test before they are shaded;
        // transparent far to near, so nearer ones blend over.
        _opaque.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        _transparent.Sort((a, b) => b.Depth.CompareTo(a.Depth));
    }

    /// <summary>
    /// A renderer kind without a case yields null and is skipped by both the camera and the
    /// replacement passes.
    /// </summary>
    private static Mesh? MeshOf(Renderer renderer) => renderer switch
    {
        MeshRenderer meshRenderer => meshRenderer.Mesh,
        SkinnedMeshRenderer skinned => skinned.DrawMesh,
        _ => null,
    };

    /// <summary>
    /// Toon draws leave first and take no light map; the others get one only if their index
    /// resolves to a texture.
    /// </summary>
    private void DrawMesh(Draw draw)
    {
        if (IsToonDraw(draw))
        {
            DrawToon(draw);
            return;
        }
        if (LightmapSettings.ColorAt(draw.Renderer.LightmapIndex) is not { } lightmap)
        {
            DrawWith(draw.Mesh, draw.Material, draw.Renderer.Transform.LocalToWorldMatrix);
            return;
        }
        _material.Maps[LitShader.LightmapMap].Texture = _gpu.GetTexture(lightmap);
        _shader.SetLightmap(true, draw.Renderer.LightmapScaleOffset);
        DrawWith(draw.Mesh, draw.Material, draw.Renderer.Transform.LocalToWorldMatrix);
        // The switch and the map slot are shared by the lit draws that follow, so both are reset
        // at once.
        _shader.SetLightmap(false, default);
        _material.Maps[LitShader.LightmapMap].Texture = default;
    }

    /// <summary>
    /// Draws with the material's own shader if it has one, else with the lit shader. The shared
    /// _material is overwritten on each call, so colour and texture must be set before the parts
    /// are drawn.
    /// </summary>
    private void DrawWith(Mesh mesh, Material material, Matrix4x4 model)
    {
        if (_gpu.GetMesh(mesh) is not { } gpu)
            return;
        if (material.Shader is { } shader)
        {
            DrawWithShader(gpu, shader, material, model);
            return;
        }
        var (r, g, b, a) = material.Color.ToBytes();
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(r, g, b, a);
        var (texture, bottomUp) = TextureOf(material);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        _shader.SetMaterial(material.Lit, flipV: bottomUp);
        if (material.DoubleSided)
            Rlgl.DisableBackfaceCulling();
        var transform = RaylibMatrix.From(model);
        foreach (var part in gpu.Parts)
            Raylib_cs.Raylib.DrawMesh(part, _material, transform);
        // Culling is global state, and the next single-sided draw expects it on.
        if (material.DoubleSided)
            Rlgl.EnableBackfaceCulling();
    }

    private static Vector3 ToVector3(Lumio.Engine.Rendering.Color color) => new(color.R, color.G, color.B);

    /// <summary>
    /// Clamps before scaling, so 1.7 becomes 255 instead of overflowing the byte; 0.5 gives 127.5,
    /// which rounds to 128.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>
    /// Needs the window still open, as it releases GPU objects; nothing may be rendered afterwards.
    /// </summary>
    public void Dispose()
    {
        _targets.Dispose();
        _lines.Dispose();
        _programs.Dispose();
        _shader.Dispose();
        DisposeToon();
        // The material's maps array came from raylib; its shader and textures are ours or the default ones.
        Raylib_cs.Raylib.MemFree(_material.Maps);
        Raylib_cs.Raylib.MemFree(_shaderMaterial.Maps);
    }
}
