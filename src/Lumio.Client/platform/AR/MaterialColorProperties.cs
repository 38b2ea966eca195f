using Lumio.Engine.Rendering;

namespace Platform.AR;

/// <summary>
/// Named colour access on materials for the AR parts. The engine's material has one colour and no
/// named properties yet, so "_Color" stands for that colour and no other name is known.
/// </summary>
public static class MaterialColorProperties
{
    public const string COLOR = "_Color";

    public static bool HasColor(this Material material, string name)
    {
        ArgumentNullException.ThrowIfNull(material);
        return name == COLOR;
    }

    /// <exception cref="ArgumentException">The material has no colour of that name.</exception>
    public static Color GetColor(this Material material, string name)
    {
        ArgumentNullException.ThrowIfNull(material);
        return name == COLOR ? material.Color : throw new ArgumentException($"Material \"{material.Name}\" has no colour \"{name}\".", nameof(name));
    }

    /// <exception cref="ArgumentException">The material has no colour of that name.</exception>
    public static void SetColor(this Material material, string name, Color color)
    {
        ArgumentNullException.ThrowIfNull(material);
        if (name != COLOR)
            throw new ArgumentException($"Material \"{material.Name}\" has no colour \"{name}\".", nameof(name));
        material.Color = color;
    }
}
