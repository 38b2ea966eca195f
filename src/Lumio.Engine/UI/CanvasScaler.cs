using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales its canvas from a reference resolution: the UI is designed once (for example 1080x1920 portrait)
/// and keeps its proportions in any window. <see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height.
/// </summary>
[UpdateOrder(int.MinValue + 1000)]
public sealed class CanvasScaler : UIBehaviour
{
    public CanvasScaleMode Mode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>The scale used in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>The scale for a screen size, without applying it.</summary>
    public float ScaleFor(float width, float height)
    {
        if (Mode == CanvasScaleMode.ConstantPixelSize) return ConstantScale;
        var refRes = ReferenceResolution;
        if (refRes.X <= 0 || refRes.Y <= 0) return 1f;
        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        // Blending in log space keeps the result symmetric between shrinking and growing.
        float logW = MathF.Log2(width / refRes.X), logH = MathF.Log2(height / refRes.Y);
        return MathF.Pow(2, logW + (logH - logW) * m);
    }

    public void Apply()
    {
        if (GameObject.GetComponent<Canvas>() is { } canvas)
            canvas.ScaleFactor = ScaleFor(UIScreen.Width, UIScreen.Height);
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();
}
