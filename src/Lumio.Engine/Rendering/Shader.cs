using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>
/// A GLSL 330 program found by name. Its uniforms take the material properties of the same names (vec4 for
/// colours, float, mat4, sampler2D for textures) and the global textures; the host also sets "mvp",
/// "matModel" and "matNormal", and feeds "vertexPosition", "vertexNormal", "vertexTexCoord", "vertexColor".
/// Tags ("RenderType") say which materials a replacement pass draws with it.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly ContextLocal<Dictionary<string, Shader>> Registered =
        new(nameof(Shader), () => new Dictionary<string, Shader>(StringComparer.Ordinal));

    private static readonly ContextLocal<Dictionary<string, EngineObject?>> GlobalTextures =
        new(nameof(Shader) + ".Globals", () => new Dictionary<string, EngineObject?>(StringComparer.Ordinal));

    private readonly Dictionary<string, string> _tags;

    public Shader(string name, string vertexSource, string fragmentSource, IReadOnlyDictionary<string, string>? tags = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(vertexSource);
        ArgumentException.ThrowIfNullOrEmpty(fragmentSource);
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        _tags = tags is null ? [] : new Dictionary<string, string>(tags, StringComparer.Ordinal);
    }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public IReadOnlyDictionary<string, string> Tags => _tags;

    public string GetTag(string tag) => _tags.GetValueOrDefault(tag, "");

    /// <summary>Makes the shader findable by its name in this engine host (replacing one of the same name).</summary>
    public static void Register(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Registered.Value[shader.Name] = shader;
    }

    /// <summary>The registered shader of that name; null when there is none.</summary>
    public static Shader? Find(string name) =>
        Registered.Value.TryGetValue(name, out var shader) && !shader.IsDestroyed ? shader : null;

    /// <summary>A texture every shader with a sampler of that name reads, unless its material sets its own.</summary>
    public static void SetGlobalTexture(string name, RenderTexture? texture) => SetGlobal(name, texture);

    public static void SetGlobalTexture(string name, Assets.Texture2D? texture) => SetGlobal(name, texture);

    public static EngineObject? GetGlobalTexture(string name) =>
        GlobalTextures.Value.TryGetValue(name, out var texture) && texture is { IsDestroyed: false } ? texture : null;

    internal static IReadOnlyDictionary<string, EngineObject?> AllGlobalTextures => GlobalTextures.Value;

    private static void SetGlobal(string name, EngineObject? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        GlobalTextures.Value[name] = texture;
    }
}
