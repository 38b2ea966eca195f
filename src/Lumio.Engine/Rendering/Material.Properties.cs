using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

/// <summary>
/// Named shader properties. "_Color" and "_MainTex" are <see cref="Color"/> and <see cref="Texture"/> /
/// <see cref="RenderTexture"/>; every other name is a uniform of <see cref="Shader"/> of the same name.
/// </summary>
public sealed partial class Material
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    /// <summary>The tag saying what kind of surface a material draws, which replacement shaders select by.</summary>
    public const string RenderTypeTag = "RenderType";

    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Matrix4x4> _matrices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject?> _textures = new(StringComparer.Ordinal);

    /// <summary>Draws with this shader instead of the built-in lit one.</summary>
    public Shader? Shader { get; set; }

    internal IReadOnlyDictionary<string, Color> Colors => _colors;

    internal IReadOnlyDictionary<string, float> Floats => _floats;

    internal IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    internal IReadOnlyDictionary<string, EngineObject?> Textures => _textures;

    /// <summary>
    /// The material's value of a shader tag: its shader's, else "Transparent" or "Opaque" for "RenderType",
    /// else empty.
    /// </summary>
    public string GetTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        if (Shader?.GetTag(tag) is { Length: > 0 } value)
            return value;
        return tag == RenderTypeTag ? (Transparent ? "Transparent" : "Opaque") : "";
    }

    public bool HasProperty(string name) =>
        name is ColorProperty or MainTexProperty || _colors.ContainsKey(name) || _floats.ContainsKey(name)
        || _matrices.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetColor(string name, Color color)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name == ColorProperty)
            Color = color;
        else
            _colors[name] = color;
    }

    /// <exception cref="ArgumentException">The material has no colour of that name.</exception>
    public Color GetColor(string name)
    {
        if (name == ColorProperty)
            return Color;
        return _colors.TryGetValue(name, out var color) ? color : throw Missing("colour", name);
    }

    public void SetFloat(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _floats[name] = value;
    }

    /// <exception cref="ArgumentException">The material has no float of that name.</exception>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var value) ? value : throw Missing("float", name);

    public void SetMatrix(string name, Matrix4x4 matrix)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _matrices[name] = matrix;
    }

    /// <exception cref="ArgumentException">The material has no matrix of that name.</exception>
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var value) ? value : throw Missing("matrix", name);

    public void SetTexture(string name, Texture2D? texture) => SetAnyTexture(name, texture);

    public void SetTexture(string name, RenderTexture? texture) => SetAnyTexture(name, texture);

    /// <summary>A <see cref="Texture2D"/>, a <see cref="Rendering.RenderTexture"/> or null.</summary>
    /// <exception cref="ArgumentException">The material has no texture of that name.</exception>
    public EngineObject? GetTexture(string name)
    {
        if (name == MainTexProperty)
            return (EngineObject?)RenderTexture ?? Texture;
        return _textures.TryGetValue(name, out var texture) ? texture : throw Missing("texture", name);
    }

    /// <summary>A copy with the same look and its own property values, for tinting one object alone.</summary>
    public Material Clone()
    {
        var copy = new Material(Name)
        {
            Color = Color, Texture = Texture, RenderTexture = RenderTexture, Lit = Lit, DoubleSided = DoubleSided,
            Transparent = _transparent, Shader = Shader,
        };
        foreach (var (key, value) in _colors)
            copy._colors[key] = value;
        foreach (var (key, value) in _floats)
            copy._floats[key] = value;
        foreach (var (key, value) in _matrices)
            copy._matrices[key] = value;
        foreach (var (key, value) in _textures)
            copy._textures[key] = value;
        return copy;
    }

    private void SetAnyTexture(string name, EngineObject? texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name != MainTexProperty)
        {
            _textures[name] = texture;
            return;
        }
        Texture = texture as Texture2D;
        RenderTexture = texture as RenderTexture;
    }

    private ArgumentException Missing(string kind, string name) =>
        new($"Material \"{Name}\" has no {kind} \"{name}\".", nameof(name));
}
