/*
 * Lays participating children one after another along the axis that a subclass picks through
 * Vertical. ApplySelfLayout runs in the earlier, children-first walk and can set the group's own
 * length from ContentLength. ApplyLayout then runs parents first, keeps each child's length along
 * the axis and overwrites its anchors, size delta and position.
 */
using System.Numerics;
using Lumio.Engine.UI.Text;

namespace Lumio.Engine.UI.Layout;

/// <summary>Stacks its active children in a row or column with spacing and padding.</summary>
public abstract class LinearLayoutGroup : UIBehaviour, ILayoutGroup, ILayoutSelf
{
    protected abstract bool Vertical { get; }

    public UIPadding Padding { get; set; }
    public float Spacing { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;
    /// <summary>Stretch children across the group (width of a column, height of a row).</summary>
    public bool ControlChildCrossSize { get; set; } = true;
    /// <summary>Grow or shrink the group itself along its axis to fit its children (for scroll contents).</summary>
    public bool FitContent { get; set; }

    public void ApplySelfLayout()
    {
        if (!FitContent) return;
        var rt = RectTransform;
        float total = ContentLength();
        var size = rt.Size;
        if (Vertical) rt.SetSize(size.X, total); else rt.SetSize(total, size.Y);
    }

    public void ApplyLayout()
    {
        var rt = RectTransform;
        var size = rt.Size;
        float inner = Vertical ? size.Y - Padding.Top - Padding.Bottom : size.X - Padding.Left - Padding.Right;
        float cross = Vertical ? size.X - Padding.Left - Padding.Right : size.Y - Padding.Top - Padding.Bottom;
        // ContentLength includes the padding while inner does not, so it is taken off here to make
        // inner - content the free space.
        float content = ContentLength() - (Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right);
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        // The anchor's column or row (0, 1 or 2) takes none, half or all of the free space: inner
        // 300, content 200 and a middle anchor start 50 past the padding. Content longer than
        // inner makes this negative, so a middle or end anchor starts before the padding.
        float along = Vertical ? Padding.Top + (inner - content) * v / 2f : Padding.Left + (inner - content) * h / 2f;
        if (FitContent) along = Vertical ? Padding.Top : Padding.Left;

        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!LayoutPass.Participates(child)) continue;
            var c = (UI.RectTransform)child;
            // Size depends on the anchors, so it must be read before they are overwritten below.
            var cs = c.Size;
            float crossSize = ControlChildCrossSize ? cross : (Vertical ? cs.X : cs.Y);
            float length = Vertical ? cs.Y : cs.X;
            float crossPos = ControlChildCrossSize ? 0 : (cross - crossSize) * (Vertical ? h : v) / 2f;
            Vector2 min = Vertical
                ? new Vector2(Padding.Left + crossPos, along)
                : new Vector2(along, Padding.Top + crossPos);
            Vector2 childSize = Vertical ? new Vector2(crossSize, length) : new Vector2(length, crossSize);
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = Vector2.Zero;
            c.SizeDelta = childSize;
            // With both anchors at the parent's top-left, SizeDelta is the full size and the
            // position is that of the pivot, hence the pivot's share added to the corner.
            c.AnchoredPosition = min + c.Pivot * childSize;
            along += length + Spacing;
        }
    }

    private float ContentLength()
    {
        float total = Vertical ? Padding.Top + Padding.Bottom : Padding.Left + Padding.Right;
        int n = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!LayoutPass.Participates(child)) continue;
            var s = ((UI.RectTransform)child).Size;
            total += Vertical ? s.Y : s.X;
            n++;
        }
        // Gaps lie only between children: three of length 20 with spacing 5 and padding 10 at both
        // ends give 20 + 60 + 10 = 90. The clamp keeps an empty group from subtracting a gap.
        return total + Math.Max(0, n - 1) * Spacing;
    }
}

/// <summary>A column: children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>A row: children left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}
