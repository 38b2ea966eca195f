using System.Numerics;
using Lumio.Engine.Assets;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI.Drawing;

namespace Lumio.Engine.UI;

public enum ImageType
{
    /// <summary>The texture (or a plain rounded panel) stretched over the rectangle.</summary>
    Simple,
    /// <summary>Nine-slice: corners of <see cref="Image.Border"/> pixels keep their size.</summary>
    Sliced,
    /// <summary>Only <see cref="Image.FillAmount"/> of the picture shows.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A picture or a plain panel. Without a texture it draws a rounded rectangle in its colour
/// (<see cref="CornerRadius"/>, optional outline and drop shadow), which is how the theme's panels look.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Texture2D? Texture { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal fill from the left (false) or from the right; vertical from the bottom (false) or the top.</summary>
    public bool FillFromEnd { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsFinite(value) ? value : 0, 0, 1); }
    /// <summary>Nine-slice borders in texture pixels: left, top, right, bottom.</summary>
    public Vector4 Border { get; set; }
    public bool PreserveAspect { get; set; }
    /// <summary>Corner radius in canvas units: rounds plain panels and simple pictures (half the size makes a round portrait).</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }
    public Color ShadowColor { get; set; } = Color.Clear;
    /// <summary>Shadow offset in canvas units (down and right positive).</summary>
    public Vector2 ShadowOffset { get; set; } = new(0, 8);

    protected internal override void Populate(UIDrawList list, float alpha)
    {
        var rt = RectTransform;
        var rect = rt.ScreenRect;
        float unit = rt.ScreenScale.X;
        var color = EffectiveColor(alpha);
        if (PreserveAspect && Texture is { Width: > 0, Height: > 0 } tex) rect = Fit(rect, tex.Width / (float)tex.Height);

        if (ShadowColor.A > 0 && Texture == null)
        {
            var so = ShadowOffset * unit;
            var shadow = new UIRect(rect.X + so.X, rect.Y + so.Y, rect.Width, rect.Height);
            list.AddRoundedRect(shadow, UIColor.Multiply(UIColor.Multiply(ShadowColor, StateTint.A), alpha), CornerRadius * unit);
        }

        if (Type == ImageType.Filled)
        {
            PopulateFilled(list, rect, color, unit);
            return;
        }
        if (Texture == null)
        {
            list.AddRoundedRect(rect, color, CornerRadius * unit);
        }
        else if (Type == ImageType.Sliced && Border != Vector4.Zero)
        {
            AddSliced(list, rect, Texture, color, unit);
        }
        else
        {
            list.AddImage(rect, Texture, new UIRect(0, 0, 1, 1), color, CornerRadius * unit);
        }
        if (OutlineWidth > 0 && OutlineColor.A > 0)
            list.AddRoundedRect(rect, UIColor.Multiply(UIColor.Multiply(OutlineColor, StateTint), alpha), CornerRadius * unit, OutlineWidth * unit);
    }

    private void PopulateFilled(UIDrawList list, UIRect rect, Color color, float unit)
    {
        if (_fillAmount <= 0) return;
        if (FillMethod == FillMethod.Radial360)
        {
            list.AddRadial(rect, Texture, _fillAmount, color);
            return;
        }
        UIRect part, uv;
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = rect.Width * _fillAmount;
            part = FillFromEnd ? new UIRect(rect.XMax - w, rect.Y, w, rect.Height) : new UIRect(rect.X, rect.Y, w, rect.Height);
            uv = FillFromEnd ? new UIRect(1 - _fillAmount, 0, _fillAmount, 1) : new UIRect(0, 0, _fillAmount, 1);
        }
        else
        {
            float h = rect.Height * _fillAmount;
            part = FillFromEnd ? new UIRect(rect.X, rect.Y, rect.Width, h) : new UIRect(rect.X, rect.YMax - h, rect.Width, h);
            uv = FillFromEnd ? new UIRect(0, 0, 1, _fillAmount) : new UIRect(0, 1 - _fillAmount, 1, _fillAmount);
        }
        if (Texture != null)
        {
            list.AddImage(part, Texture, uv, color);
            return;
        }
        // A plain bar keeps its rounded ends: draw the full shape clipped to the filled part.
        list.PushClip(part);
        list.AddRoundedRect(rect, color, CornerRadius * unit);
        list.PopClip();
    }

    private void AddSliced(UIDrawList list, UIRect rect, Texture2D tex, Color color, float unit)
    {
        float tw = tex.Width, th = tex.Height;
        var b = Border;
        float scale = Math.Min(1f, Math.Min(rect.Width / Math.Max(1, b.X + b.Z), rect.Height / Math.Max(1, b.Y + b.W)) / unit) * unit;
        Span<float> xs = [rect.X, rect.X + b.X * scale, rect.XMax - b.Z * scale, rect.XMax];
        Span<float> ys = [rect.Y, rect.Y + b.Y * scale, rect.YMax - b.W * scale, rect.YMax];
        Span<float> us = [0, b.X / tw, 1 - b.Z / tw, 1];
        Span<float> vs = [0, b.Y / th, 1 - b.W / th, 1];
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                var r = new UIRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
                var uv = new UIRect(us[i], vs[j], us[i + 1] - us[i], vs[j + 1] - vs[j]);
                list.AddImage(r, tex, uv, color);
            }
    }

    private static UIRect Fit(UIRect rect, float aspect)
    {
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new UIRect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
