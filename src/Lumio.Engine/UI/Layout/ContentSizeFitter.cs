namespace Lumio.Engine.UI.Layout;

/// <summary>Sizes its object to the text of the <see cref="Label"/> on it: height at the current width, and optionally width.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelf
{
    public bool FitWidth { get; set; }
    public bool FitHeight { get; set; } = true;
    public float MinHeight { get; set; }
    public UIPadding Padding { get; set; }

    public void ApplySelfLayout()
    {
        if (GameObject.GetComponent<Label>() is not { } label) return;
        var rt = RectTransform;
        var size = rt.Size;
        float w = size.X, h = size.Y;
        if (FitWidth) w = label.PreferredSize.X + Padding.Left + Padding.Right;
        if (FitHeight) h = Math.Max(MinHeight, label.PreferredHeight + Padding.Top + Padding.Bottom);
        if (Math.Abs(w - size.X) > 0.01f || Math.Abs(h - size.Y) > 0.01f) rt.SetSize(w, h);
    }
}
