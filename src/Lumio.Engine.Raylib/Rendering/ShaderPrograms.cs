using System.Text.RegularExpressions;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Raylib_cs;
using EngineShader = Lumio.Engine.Rendering.Shader;
using EngineRenderTexture = Lumio.Engine.Rendering.RenderTexture;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>
/// The compiled programs of the engine's <see cref="EngineShader"/>s and the binding of material properties to
/// their uniforms by name. A shader that does not compile is logged once and drawn with nothing.
/// </summary>
internal sealed unsafe partial class ShaderPrograms : IDisposable
{
    /// <summary>Texture slots past the main one; raylib binds material maps 1.. to them.</summary>
    private const int MaxExtraTextures = 10;

    internal sealed class Program(Raylib_cs.Shader shader, string[] samplers)
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public Raylib_cs.Shader Shader { get; } = shader;

        /// <summary>The sampler2D uniforms besides texture0, in the order written.</summary>
        public string[] Samplers { get; } = samplers;

        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var location))
                _locations[name] = location = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
            return location;
        }
    }

    private readonly GpuCache<EngineShader, Program?> _programs;
    private readonly HashSet<string> _refused = new(StringComparer.Ordinal);

    public ShaderPrograms() =>
        _programs = new(p => { if (p is not null) Raylib_cs.Raylib.UnloadShader(p.Shader); }, s => s.IsDestroyed);

    public Program? Get(EngineShader shader)
    {
        if (_programs.TryGet(shader, out var program))
            return program;
        var compiled = Raylib_cs.Raylib.LoadShaderFromMemory(shader.VertexSource, shader.FragmentSource);
        if (!Raylib_cs.Raylib.IsShaderValid(compiled))
        {
            if (_refused.Add(shader.Name))
                Log.Error($"Renderer: shader \"{shader.Name}\" did not compile");
            _programs.Set(shader, null);
            return null;
        }
        var samplers = SamplerPattern().Matches(shader.VertexSource + "\n" + shader.FragmentSource)
            .Select(m => m.Groups[1].Value).Where(n => n != "texture0").Distinct().Take(MaxExtraTextures).ToArray();
        program = new Program(compiled, samplers);
        _programs.Set(shader, program);
        return program;
    }

    /// <summary>
    /// Sets the material's named values on the program's uniforms and puts its textures (the material's, else the
    /// global ones of the same name) into the material maps raylib binds for the draw.
    /// </summary>
    public void Bind(Program program, Lumio.Engine.Rendering.Material material, ref Raylib_cs.Material target,
        Func<EngineObject?, (Raylib_cs.Texture2D Texture, bool BottomUp)> textureOf)
    {
        target.Shader = program.Shader;
        foreach (var (name, color) in material.Colors)
            SetIfPresent(program, name, color.ToVector4(), ShaderUniformDataType.Vec4);
        foreach (var (name, value) in material.Floats)
            SetIfPresent(program, name, value, ShaderUniformDataType.Float);
        foreach (var (name, matrix) in material.Matrices)
        {
            var location = program.Location(name);
            if (location >= 0)
                Raylib_cs.Raylib.SetShaderValueMatrix(program.Shader, location, RaylibMatrix.From(matrix));
        }
        for (var i = 0; i < program.Samplers.Length; i++)
        {
            var name = program.Samplers[i];
            var texture = material.Textures.TryGetValue(name, out var own) ? own : EngineShader.GetGlobalTexture(name);
            var slot = (int)MaterialMapIndex.Albedo + 1 + i;
            program.Shader.Locs[(int)ShaderLocationIndex.MapAlbedo + 1 + i] = program.Location(name);
            target.Maps[slot].Texture = textureOf(texture).Texture;
        }
    }

    /// <summary>Empties the extra maps again, so the next draw binds only what it sets.</summary>
    public static void Unbind(Program program, ref Raylib_cs.Material target)
    {
        for (var i = 0; i < program.Samplers.Length; i++)
            target.Maps[(int)MaterialMapIndex.Albedo + 1 + i].Texture = default;
    }

    public void Sweep() => _programs.Sweep();

    public void Dispose() => _programs.Clear();

    private static void SetIfPresent<T>(Program program, string name, T value, ShaderUniformDataType type) where T : unmanaged
    {
        var location = program.Location(name);
        if (location >= 0)
            Raylib_cs.Raylib.SetShaderValue(program.Shader, location, value, type);
    }

    [GeneratedRegex(@"uniform\s+sampler2D\s+(\w+)\s*;")]
    private static partial Regex SamplerPattern();
}
