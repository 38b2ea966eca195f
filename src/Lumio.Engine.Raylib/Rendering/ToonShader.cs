/*
 * Compiles the GLSL of ToonShaderSource, looks up its uniform locations once, and writes scene,
 * material and outline values through them. SetScene supplies what the draws of one camera share,
 * while SetMaterial and SetOutline change between draws. Uniform values stay in the GL program
 * until they are overwritten, so a draw sees whatever was set last. The GL context has to be live
 * from the constructor through Dispose.
 */
using System.Numerics;
using Lumio.Engine.Rendering;
using Raylib_cs;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>The compiled toon shader and its uniforms, set per camera and per draw.</summary>
internal sealed class ToonShader : IDisposable
{
    /// <summary>
    /// Scratch arrays reused by SetScene, so an upload allocates nothing. Entries past the current
    /// light count keep old values and are not sent.
    /// </summary>
    private readonly Vector3[] _directions = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector3[] _colors = new Vector3[LitShaderSource.MaxLights];
    /// <summary>
    /// Locations found by name in the constructor. A name that is not an active uniform yields -1,
    /// and a write to that location has no effect.
    /// </summary>
    private readonly int _skinned, _outlineWidth, _lit, _outlinePass, _shadeColor, _shadingShift, _shadingToony,
        _rimColor, _rimFresnelPower, _rimLift, _outlineColor, _outlineLightingMix, _alphaCutoff,
        _lightCount, _lightDirection, _lightColor, _ambientColor, _viewPosition, _fogColor, _fogRange;

    public ToonShader()
    {
        // Assigned before the lookups below, because Location reads the Shader property.
        Shader = Raylib_cs.Raylib.LoadShaderFromMemory(ToonShaderSource.Vertex, ToonShaderSource.Fragment);
        if (!Raylib_cs.Raylib.IsShaderValid(Shader))
            throw new InvalidOperationException("Renderer: the toon shader did not compile");
        _skinned = Location("skinned");
        _outlineWidth = Location("outlineWidth");
        _lit = Location("lit");
        _outlinePass = Location("outlinePass");
        _shadeColor = Location("shadeColor");
        _shadingShift = Location("shadingShift");
        _shadingToony = Location("shadingToony");
        _rimColor = Location("rimColor");
        _rimFresnelPower = Location("rimFresnelPower");
        _rimLift = Location("rimLift");
        _outlineColor = Location("outlineColor");
        _outlineLightingMix = Location("outlineLightingMix");
        _alphaCutoff = Location("alphaCutoff");
        _lightCount = Location("lightCount");
        // For an array uniform the bare name gives the location of element 0, from which
        // SetShaderValueV writes count elements.
        _lightDirection = Location("lightDirection");
        _lightColor = Location("lightColor");
        _ambientColor = Location("ambientColor");
        _viewPosition = Location("viewPosition");
        _fogColor = Location("fogColor");
        _fogRange = Location("fogRange");
    }

    public Shader Shader { get; }

    /// <summary>
    /// The two light spans are parallel: lightColors needs at least as many entries as are taken
    /// from lightDirections, or the slice throws. The shader negates the directions, so they point
    /// the way the light travels.
    /// </summary>
    public void SetScene(ReadOnlySpan<Vector3> lightDirections, ReadOnlySpan<Vector3> lightColors, Vector3 ambient,
        Vector3 viewPosition, Vector3 fogColor, Vector2 fogRange)
    {
        // Lights beyond MaxLights are dropped from the end of the span, so the caller's order
        // decides which survive.
        var count = Math.Min(lightDirections.Length, LitShaderSource.MaxLights);
        Raylib_cs.Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            lightDirections[..count].CopyTo(_directions);
            lightColors[..count].CopyTo(_colors);
            Raylib_cs.Raylib.SetShaderValueV(Shader, _lightDirection, _directions, ShaderUniformDataType.Vec3, count);
            Raylib_cs.Raylib.SetShaderValueV(Shader, _lightColor, _colors, ShaderUniformDataType.Vec3, count);
        }
        Set(_ambientColor, ambient);
        Set(_viewPosition, viewPosition);
        Set(_fogColor, fogColor);
        // X is where fog starts and Y where it is full, with fog off unless Y is greater than X. A
        // range of (10, 30) gives half fog at distance 20.
        Raylib_cs.Raylib.SetShaderValue(Shader, _fogRange, fogRange, ShaderUniformDataType.Vec2);
    }

    public void SetMaterial(bool lit, ToonParameters toon, bool skinned)
    {
        Raylib_cs.Raylib.SetShaderValue(Shader, _lit, lit ? 1 : 0, ShaderUniformDataType.Int);
        // The flag only selects the skinning branch. The boneMatrices palette it reads is not
        // uploaded by this class and must match the mesh being drawn.
        Raylib_cs.Raylib.SetShaderValue(Shader, _skinned, skinned ? 1 : 0, ShaderUniformDataType.Int);
        Set(_shadeColor, Rgb(toon.ShadeColor));
        Set(_shadingShift, toon.ShadingShift);
        Set(_shadingToony, Math.Clamp(toon.ShadingToony, 0f, 1f));
        Set(_rimColor, Rgb(toon.RimColor));
        Set(_rimFresnelPower, toon.RimFresnelPower);
        Set(_rimLift, toon.RimLift);
        Set(_outlineColor, Rgb(toon.OutlineColor));
        Set(_outlineLightingMix, Math.Clamp(toon.OutlineLightingMix, 0f, 1f));
        // Zero or less turns the alpha test off in the shader.
        Set(_alphaCutoff, toon.AlphaCutoff);
    }

    /// <summary>Switches between the surface pass (width 0) and the outline pass (width in model units).</summary>
    public void SetOutline(float modelWidth)
    {
        // Both uniforms change together: the width moves the vertices and the flag picks the flat
        // outline colour. They persist, so call this with 0 before the next surface draw.
        Set(_outlineWidth, modelWidth);
        Raylib_cs.Raylib.SetShaderValue(Shader, _outlinePass, modelWidth > 0f ? 1 : 0, ShaderUniformDataType.Int);
    }

    private int Location(string name) => Raylib_cs.Raylib.GetShaderLocation(Shader, name);

    private void Set(int location, float value) => Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);

    private void Set(int location, Vector3 value) => Raylib_cs.Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Drops alpha, as the shader takes its output alpha from the base texture and tints.
    /// </summary>
    private static Vector3 Rgb(Lumio.Engine.Rendering.Color c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib_cs.Raylib.UnloadShader(Shader);
}
