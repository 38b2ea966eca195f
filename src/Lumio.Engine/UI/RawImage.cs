using Lumio.Engine.Assets;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Drawing;

namespace Lumio.Engine.UI;

/// <summary>A texture shown as it is, through a UV rectangle (for portraits, camera images, render targets).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    /// <summary>A camera's target to show instead of <see cref="Texture"/> (a live 3D view); a destroyed one shows nothing.</summary>
    public RenderTexture? RenderTexture { get; set; }
    public UIRect UvRect { get; set; } = new(0, 0, 1, 1);
    /// <summary>Corner radius in canvas units (half the size for a round picture).</summary>
    public float CornerRadius { get; set; }

    protected internal override void Populate(UIDrawList list, float alpha)
    {
        var radius = CornerRadius * RectTransform.ScreenScale.X;
        if (RenderTexture != null)
        {
            if (!RenderTexture.IsDestroyed)
                list.AddImage(RectTransform.ScreenRect, RenderTexture, UvRect, EffectiveColor(alpha), radius);
            return;
        }
        if (Texture == null) return;
        list.AddImage(RectTransform.ScreenRect, Texture, UvRect, EffectiveColor(alpha), radius);
    }
}
