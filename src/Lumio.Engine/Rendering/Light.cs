/*
 * Describes a light and registers it in the current engine host's set while it is enabled, so
 * AllEnabled lists that host's lights in the order they were enabled.
 */
using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.Rendering;

public enum LightType
{
    Directional,
}

/// <summary>A light; directional lights shine along their transform's +Z.</summary>
public sealed class Light : Behaviour
{
    private static readonly EnabledSet<Light> Live = new();

    public LightType Type { get; set; } = LightType.Directional;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>World direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>
    /// The live list, not a copy: enabling or disabling a light inside a foreach over it makes the
    /// loop throw.
    /// </summary>
    internal static IReadOnlyList<Light> AllEnabled => Live.Items;

    protected override void OnEnable() => Live.Add(this);

    protected override void OnDisable() => Live.Remove(this);
}
