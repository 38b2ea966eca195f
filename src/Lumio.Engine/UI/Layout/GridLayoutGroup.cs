/*
 * Fits the group's height to its rows in the children-first walk, then writes anchors, size and
 * position onto participating children in the parents-first walk. Both steps take their row count
 * from Columns and Count, so they agree while the width and the children stay the same. Nothing is
 * cached between calls.
 */
using System.Numerics;
using Lumio.Engine.UI.Text;

namespace Lumio.Engine.UI.Layout;

/// <summary>Places children in equal cells, row by row; as many columns as fit unless <see cref="ColumnCount"/> is set.</summary>
public sealed class GridLayoutGroup : UIBehaviour, ILayoutGroup, ILayoutSelf
{
    public UIPadding Padding { get; set; }
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Fixed number of columns; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }
    /// <summary>Where the block of cells sits when it does not fill the group.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperCenter;
    /// <summary>Grow or shrink the group's height to its rows.</summary>
    public bool FitContent { get; set; }

    public int Columns
    {
        get
        {
            if (ColumnCount > 0) return ColumnCount;
            float inner = RectTransform.Size.X - Padding.Left - Padding.Right;
            // n columns need only n - 1 gaps, so one gap is added before dividing: inner 320,
            // cells 100 and spacing 10 give 330 / 110 = 3. The result is at least 1, so callers
            // can divide by it.
            return Math.Max(1, (int)((inner + Spacing.X) / Math.Max(1, CellSize.X + Spacing.X)));
        }
    }

    public void ApplySelfLayout()
    {
        if (!FitContent) return;
        // Rounds up: 7 children in 3 columns give 9 / 3 = 3 rows, and no children give 0, leaving
        // only the padding.
        int rows = (Count() + Columns - 1) / Columns;
        float h = Padding.Top + Padding.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        RectTransform.SetSize(RectTransform.Size.X, h);
    }

    public void ApplyLayout()
    {
        int columns = Columns, count = Count();
        // A single part-filled row is aligned by the columns it uses, not by all that would fit.
        int usedColumns = Math.Min(columns, Math.Max(1, count));
        int rows = (count + columns - 1) / columns;
        var size = RectTransform.Size;
        float blockW = usedColumns * CellSize.X + (usedColumns - 1) * Spacing.X;
        float blockH = rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        float innerW = size.X - Padding.Left - Padding.Right, innerH = size.Y - Padding.Top - Padding.Bottom;
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float x0 = Padding.Left + (innerW - blockW) * h / 2f;
        float y0 = Padding.Top + (FitContent ? 0 : (innerH - blockH) * v / 2f);

        int index = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!LayoutPass.Participates(child)) continue;
            var c = (UI.RectTransform)child;
            // Index counts participating children only, so skipped ones leave no hole; index 4 in
            // 3 columns lands in column 1, row 1.
            var min = new Vector2(x0 + index % columns * (CellSize.X + Spacing.X), y0 + index / columns * (CellSize.Y + Spacing.Y));
            c.AnchorMin = Vector2.Zero;
            c.AnchorMax = Vector2.Zero;
            c.SizeDelta = CellSize;
            c.AnchoredPosition = min + c.Pivot * CellSize;
            index++;
        }
    }

    private int Count()
    {
        int n = 0;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (LayoutPass.Participates(t.GetChild(i))) n++;
        return n;
    }
}
