using Lumio.Engine.Rendering;

namespace Lumio.Engine.Raylib.Rendering;

/// <summary>A sphere around the camera painted with the sky gradient of <see cref="RenderSettings"/>.</summary>
internal sealed class SkyDome
{
    private (Color Top, Color Horizon, Color Bottom) _painted;

    public Mesh Mesh { get; } = Mesh.CreateSphere(1f, 32, 24);

    public Material Material { get; } = new("Sky") { Lit = false, DoubleSided = true };

    /// <summary>Repaints the vertex colours when the settings changed since the last frame.</summary>
    public void Update()
    {
        var wanted = (RenderSettings.SkyTopColor, RenderSettings.SkyHorizonColor, RenderSettings.SkyBottomColor);
        if (wanted == _painted && Mesh.Colors.Length > 0)
            return;
        _painted = wanted;
        var colors = new Color[Mesh.Positions.Length];
        for (var i = 0; i < colors.Length; i++)
        {
            var height = Mesh.Positions[i].Y;
            // Most of the gradient sits just above the horizon, where the camera usually looks.
            colors[i] = height >= 0
                ? Color.Lerp(wanted.Item2, wanted.Item1, MathF.Pow(height, 0.4f))
                : Color.Lerp(wanted.Item2, wanted.Item3, MathF.Pow(-height, 0.5f));
        }
        Mesh.Colors = colors;
    }
}
