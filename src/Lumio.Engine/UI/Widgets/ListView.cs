using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;

namespace Lumio.Engine.UI.Widgets;

/// <summary>
/// A vertical list that only keeps the rows in view: rows are asked for by index from the row builder, placed
/// under the scroll view's content, and given back to per-template pools when they scroll out. Needs a
/// <see cref="ScrollRect"/> on the same object.
/// </summary>
public sealed class ListView : UIBehaviour
{
    [NoCopyOnInstantiate] private readonly List<(int Index, GameObject Row)> _shown = [];
    [NoCopyOnInstantiate] private readonly Dictionary<string, Stack<GameObject>> _pools = [];
    [NoCopyOnInstantiate] private readonly List<float> _heights = [];
    [NoCopyOnInstantiate] private readonly List<bool> _measured = [];
    [NoCopyOnInstantiate] private float _estimate = -1;
    [NoCopyOnInstantiate] private Func<ListView, int, GameObject?>? _builder;
    [NoCopyOnInstantiate] private int _count;

    /// <summary>Row templates, looked up by object name in <see cref="NewRow"/>; kept inactive.</summary>
    public List<GameObject> RowTemplates { get; set; } = [];
    public float DefaultRowHeight { get; set; } = 120f;
    public float Spacing { get; set; } = 12f;
    public UIPadding Padding { get; set; } = new(0);
    /// <summary>Rows built beyond each edge of the view, so fast scrolling shows no gaps.</summary>
    public int ExtraRows { get; set; } = 1;

    public bool IsSetUp => _builder != null;
    public int RowCount => _count;
    public IReadOnlyList<(int Index, GameObject Row)> ShownRows => _shown;

    private ScrollRect Scroll => GameObject.GetComponent<ScrollRect>()
        ?? throw new InvalidOperationException($"list view '{GameObject.Name}' needs a ScrollRect");

    /// <summary>Sets up the list with a row count and the builder that makes the row for an index (or nothing).</summary>
    public void Setup(int count, Func<ListView, int, GameObject?> rowBuilder)
    {
        ArgumentNullException.ThrowIfNull(rowBuilder);
        RecycleAll();
        _builder = rowBuilder;
        Scroll.Offset = Vector2.Zero;
        SetRowCount(count);
    }

    /// <summary>Changes the number of rows keeping the scroll position (clamped to the new length) unless told to go to the top.</summary>
    public void SetRowCount(int count, bool resetPosition = false)
    {
        count = Math.Max(0, count);
        _count = count;
        while (_heights.Count < count) { _heights.Add(Estimate); _measured.Add(false); }
        if (_heights.Count > count)
        {
            _heights.RemoveRange(count, _heights.Count - count);
            _measured.RemoveRange(count, _measured.Count - count);
        }
        for (int i = _shown.Count - 1; i >= 0; i--)
            if (_shown[i].Index >= count) RecycleAt(i);
        UpdateContentSize();
        var scroll = Scroll;
        scroll.Offset = resetPosition ? Vector2.Zero : scroll.Offset;
        Refresh(false);
    }

    /// <summary>Builds every shown row again (their data changed).</summary>
    public void RefreshShownRows() => Refresh(true);

    /// <summary>Builds one row again if it is shown.</summary>
    public void RefreshRow(int index)
    {
        for (int i = 0; i < _shown.Count; i++)
            if (_shown[i].Index == index) { RecycleAt(i); break; }
        Refresh(false);
    }

    /// <summary>Gives every row back and forgets the builder; the list is empty until set up again.</summary>
    public void Release()
    {
        RecycleAll();
        _builder = null;
        _count = 0;
        _heights.Clear();
        _measured.Clear();
        UpdateContentSize();
    }

    /// <summary>A row from the pool of the template named <paramref name="templateName"/>, or a new instance of it.</summary>
    public GameObject? NewRow(string templateName)
    {
        if (_pools.TryGetValue(templateName, out var pool))
            while (pool.Count > 0)
            {
                var pooled = pool.Pop();
                if (pooled.IsDestroyed) continue;
                pooled.SetActive(true);
                return pooled;
            }
        var template = RowTemplates.Find(t => !t.IsDestroyed && t.Name == templateName);
        if (template == null)
        {
            Log.Error($"ListView: no row template named {templateName}");
            return null;
        }
        var content = Scroll.Content ?? RectTransform;
        var row = Instantiate(template, content);
        row.Name = templateName;
        row.AddComponent<ListViewRow>().TemplateName = templateName;
        row.SetActive(true);
        return row;
    }

    /// <summary>Scrolls so the row is at the top of the view.</summary>
    public void ScrollToRow(int index)
    {
        index = Math.Clamp(index, 0, Math.Max(0, _count - 1));
        Scroll.Offset = new Vector2(Scroll.Offset.X, RowTop(index) - Padding.Top);
        Refresh(false);
    }

    protected override void Awake()
    {
        foreach (var t in RowTemplates)
            if (!t.IsDestroyed) t.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_builder != null) Refresh(false);
    }

    private void Refresh(bool rebuild)
    {
        if (rebuild) RecycleAll();
        if (_builder == null) return;
        var scroll = Scroll;
        float viewTop = scroll.Offset.Y;
        float viewBottom = viewTop + (scroll.Viewport ?? RectTransform).Size.Y;
        int first = IndexAt(viewTop) - ExtraRows, last = IndexAt(viewBottom) + ExtraRows;
        first = Math.Max(0, first);
        last = Math.Min(_count - 1, last);

        for (int i = _shown.Count - 1; i >= 0; i--)
            if (_shown[i].Index < first || _shown[i].Index > last) RecycleAt(i);
        bool heightsChanged = false;
        for (int index = first; index <= last; index++)
        {
            if (IsShown(index)) continue;
            var row = _builder(this, index);
            if (row == null) continue;
            var content = scroll.Content ?? RectTransform;
            if (row.Transform.Parent != content) row.Transform.SetParent(content, false);
            if (!row.ActiveSelf) row.SetActive(true);
            _shown.Add((index, row));
            if (row.Transform is RectTransform rrt)
            {
                float h = rrt.SizeDelta.Y > 0 ? rrt.SizeDelta.Y : Estimate;
                _measured[index] = true;
                if (_estimate < 0)
                {
                    // Rows not built yet are guessed as tall as the first real one.
                    _estimate = h;
                    for (int k = 0; k < _count; k++)
                        if (!_measured[k]) _heights[k] = h;
                    heightsChanged = true;
                }
                if (Math.Abs(_heights[index] - h) > 0.01f) { _heights[index] = h; heightsChanged = true; }
            }
        }
        if (heightsChanged) UpdateContentSize();
        foreach (var (index, row) in _shown)
        {
            if (row.Transform is not RectTransform rt) continue;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new Vector2(1, 0);
            rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(-Padding.Left - Padding.Right, _heights[index]);
            rt.AnchoredPosition = new Vector2(Padding.Left, RowTop(index));
        }
    }

    private float Estimate => _estimate > 0 ? _estimate : DefaultRowHeight;

    private bool IsShown(int index)
    {
        foreach (var s in _shown)
            if (s.Index == index) return true;
        return false;
    }

    private float RowTop(int index)
    {
        float y = Padding.Top;
        for (int i = 0; i < index && i < _heights.Count; i++) y += _heights[i] + Spacing;
        return y;
    }

    private int IndexAt(float y)
    {
        float top = Padding.Top;
        for (int i = 0; i < _count; i++)
        {
            float bottom = top + _heights[i];
            if (y < bottom + Spacing) return i;
            top = bottom + Spacing;
        }
        return Math.Max(0, _count - 1);
    }

    private void UpdateContentSize()
    {
        var content = Scroll.Content;
        if (content == null) return;
        float h = Padding.Top + Padding.Bottom;
        for (int i = 0; i < _count; i++) h += _heights[i];
        h += Math.Max(0, _count - 1) * Spacing;
        content.SetSize(content.Size.X, h);
    }

    private void RecycleAll()
    {
        for (int i = _shown.Count - 1; i >= 0; i--) RecycleAt(i);
    }

    private void RecycleAt(int i)
    {
        var row = _shown[i].Row;
        _shown.RemoveAt(i);
        if (row.IsDestroyed) return;
        if (row.GetComponent<ListViewRow>() is { } tag)
        {
            row.SetActive(false);
            if (!_pools.TryGetValue(tag.TemplateName, out var pool)) _pools[tag.TemplateName] = pool = new Stack<GameObject>();
            if (!pool.Contains(row)) pool.Push(row);
        }
        else
        {
            Destroy(row);
        }
    }
}

/// <summary>Marks a list row with the template it came from, so it goes back to that pool.</summary>
public sealed class ListViewRow : Component
{
    public string TemplateName { get; set; } = "";
}
