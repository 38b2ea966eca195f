/*
 * Compiles the lit material shader once and turns the renderer's settings into its uniforms. The
 * constructor looks the uniforms up by name and keeps their locations for the setters. SetScene
 * supplies what is constant for one camera, SetMaterial what changes from draw to draw.
 * SetLightmap and SetAtFarPlane are switches that stay as they were left, so a caller that turns
 * one on must turn it off again. Uniform values persist in the GPU program between draws, which is
 * what lets SetMaterial skip a value it has already sent.
 */
using System.Numerics;
using Raylib_cs;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>The compiled material shader and the uniforms set per camera and per draw.</summary>
internal sealed class LitShader : IDisposable
{
    private readonly int _lit;
    private readonly int _flipV;
    private readonly int _atFarPlane;
    private readonly int _lightCount;
    private readonly int _lightDirection;
    private readonly int _lightColor;
    private readonly int _ambientColor;
    private readonly int _viewPosition;
    private readonly int _fogColor;
    private readonly int _fogRange;
    private readonly int _useLightmap;
    private readonly int _lightmapScaleOffset;
    /// <summary>
    /// The lit and flipV values last sent. The start value -1 equals neither 0 nor 1, so the first
    /// SetMaterial uploads both.
    /// </summary>
    private int _litValue = -1;
    private int _flipValue = -1;

    public LitShader()
    {
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("Renderer: the material shader did not compile");
        _lit = Raylib_cs.Raylib.GetShaderLocation(Shader, "lit");
        _flipV = Raylib_cs.Raylib.GetShaderLocation(Shader, "flipV");
        _atFarPlane = Raylib_cs.Raylib.GetShaderLocation(Shader, "atFarPlane");
        _lightCount = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightCount");
        _lightDirection = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightDirection");
        _lightColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightColor");
        _ambientColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPosition = Raylib_cs.Raylib.GetShaderLocation(Shader, "viewPosition");
        _fogColor = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib_cs.Raylib.GetShaderLocation(Shader, "fogRange");
        _useLightmap = Raylib_cs.Raylib.GetShaderLocation(Shader, "useLightmap");
        _lightmapScaleOffset = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightmapScaleOffset");
        // raylib binds material map 1 to the sampler at this location.
        unsafe
        {
            // Locs is a pointer, so this write lands in the table that copies of the Shader struct
            // share, even though the property hands out a copy.
            Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + LightmapMap] = Raylib_cs.Raylib.GetShaderLocation(Shader, "lightmap");
        }
    }

    /// <summary>The material map that carries the light map.</summary>
    public const int LightmapMap = 1;

    public Shader Shader { get; }

    /// <summary>Multiplies what follows by a light map, or stops doing so.</summary>
    public void SetLightmap(bool on, Vector4 scaleOffset)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _useLightmap, on ? 1 : 0, ShaderUniformDataType.Int);
        // The shader reads the scale (xy) and offset (zw) only while useLightmap is set, so the
        // old value can stay when it is off.
        if (on)
            Raylib_cs.Raylib.SetShaderValue(Shader, _lightmapScaleOffset, scaleOffset, ShaderUniformDataType.Vec4);
    }

    public void SetScene(ReadOnlySpan<Vector3> lightDirections, ReadOnlySpan<Vector3> lightColors, Vector3 ambient,
        Vector3 viewPosition, Vector3 fogColor, Vector2 fogRange)
    {
        // Lights past the limit are dropped: six directions give a count of 4. lightColors needs
        // at least count entries, or its slice below throws.
        var count = Math.Min(lightDirections.Length, LitShaderSource.MaxLights);
        Raylib_cs.Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        // With no lights the arrays keep their old values, which the shader's loop over lightCount
        // then does not reach.
        if (count > 0)
        {
            Raylib_cs.Raylib.SetShaderValueV(Shader, _lightDirection, lightDirections[..count].ToArray(), ShaderUniformDataType.Vec3, count);
            Raylib_cs.Raylib.SetShaderValueV(Shader, _lightColor, lightColors[..count].ToArray(), ShaderUniformDataType.Vec3, count);
        }
        Raylib_cs.Raylib.SetShaderValue(Shader, _ambientColor, ambient, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _viewPosition, viewPosition, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogColor, fogColor, ShaderUniformDataType.Vec3);
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Puts what follows on the far plane (the sky) or back at its own depth.</summary>
    public void SetAtFarPlane(bool atFarPlane) =>
        Raylib_cs.Raylib.SetShaderValue(Shader, _atFarPlane, atFarPlane ? 1 : 0, ShaderUniformDataType.Int);

    public void SetMaterial(bool lit, bool flipV)
    {
        Set(_lit, lit, ref _litValue);
        Set(_flipV, flipV, ref _flipValue);
    }

    /// <summary>
    /// The sent value mirrors the uniform on the GPU, so lit and flipV must be written only through
    /// here; a direct upload would make later calls skip a needed change.
    /// </summary>
    private void Set(int location, bool flag, ref int sent)
    {
        var value = flag ? 1 : 0;
        if (value == sent)
            return;
        sent = value;
        Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Int);
    }

    /// <summary>
    /// Frees the program and its location table, so a material holding a copy of Shader must not be
    /// drawn after this.
    /// </summary>
    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
