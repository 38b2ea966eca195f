/*
 * Pins the rectangle to the safe area through anchors alone, on enable and again when Update finds
 * that UIScreen.Version has moved past the applied one.
 */
using System.Numerics;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI;

/// <summary>Keeps its rectangle on the screen's safe area (<see cref="UIScreen.SafeArea"/>) inside its canvas.</summary>
[UpdateOrder(int.MinValue + 1001)]
public sealed class SafeArea : UIBehaviour
{
    private int _appliedVersion = -1;

    public void Apply()
    {
        _appliedVersion = UIScreen.Version;
        var safe = UIScreen.SafeArea;
        var rt = RectTransform;
        var screen = new Vector2(UIScreen.Width, UIScreen.Height);
        // Anchors are fractions of the parent, so canvas scale drops out: an edge at pixel 100 of
        // 2000 becomes 0.05.
        rt.AnchorMin = safe.Min / screen;
        rt.AnchorMax = safe.Max / screen;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = Vector2.Zero;
    }

    protected override void OnEnable() => Apply();

    protected override void Update()
    {
        if (_appliedVersion != UIScreen.Version) Apply();
    }
}
