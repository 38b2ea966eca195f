/*
 * Checks that a scrolling list builds only the rows in view and reuses their objects as it moves.
 * Fixture sets up a scene with a 450-unit-high list of 100-unit rows and supplies Build, which the
 * list calls with an index whenever it needs a row. The tests call Setup with a count and a
 * builder, step the host or move the scroll offset, then inspect ShownRows and the indices
 * recorded in Built.
 */
using System.Numerics;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace Lumio.Engine.Tests.UI;

public class ListViewTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly UIScene Ui = new();
        public readonly ListView List;
        /// <summary>
        /// Records each index the builder is asked for, so a test can tell rows that were rebuilt
        /// from rows that merely stayed on screen.
        /// </summary>
        public readonly List<int> Built = [];
        /// <summary>
        /// Read at build time, so a changed prefix appears only in rows built afterwards.
        /// </summary>
        public string Prefix = "Row";

        /// <summary>
        /// Sets spacing and extra rows to 0 so that the expected indices follow from plain
        /// division: 450 / 100 means four full rows and half of a fifth.
        /// </summary>
        public Fixture()
        {
            var template = UIFactory.Create("Item", null).GameObject;
            template.GetComponent<RectTransform>()!.SizeDelta = new Vector2(0, 100);
            UIFactory.Label(template.Transform, "Text", "");
            List = UIFactory.ListView(Ui.Root, "list", template);
            UIScene.PlaceAt(List.RectTransform, 0, 0, 600, 450);
            List.Spacing = 0;
            List.ExtraRows = 0;
            Ui.Host.Step();
        }

        /// <summary>
        /// Asks the list for a row by the template's name, "Item". The row may be a recycled one
        /// still holding old text, so the label is written every time.
        /// </summary>
        public GameObject? Build(ListView list, int index)
        {
            Built.Add(index);
            var row = list.NewRow("Item");
            row!.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text = $"{Prefix} {index}";
            return row;
        }

        /// <summary>
        /// Sorts by index, so the tests don't depend on the order in which the list keeps its rows.
        /// </summary>
        public string[] ShownTexts() => List.ShownRows.OrderBy(r => r.Index)
            .Select(r => r.Row.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text).ToArray();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Only_rows_in_view_are_built_by_index()
    {
        using var f = new Fixture();
        f.List.Setup(100, f.Build);
        f.Ui.Host.Step();
        Assert.Equal([0, 1, 2, 3, 4], f.List.ShownRows.Select(r => r.Index).OrderBy(i => i));
        Assert.Equal(["Row 0", "Row 1", "Row 2", "Row 3", "Row 4"], f.ShownTexts());
        // The content is sized for the full 100 rows although only five exist, so the scroll range
        // covers the whole list.
        Assert.Equal(100 * 100, f.List.GameObject.GetComponent<ScrollRect>()!.Content!.Size.Y);
    }

    [Fact]
    public void Scrolling_recycles_rows_through_the_pool()
    {
        using var f = new Fixture();
        f.List.Setup(100, f.Build);
        f.Ui.Host.Step();
        var firstRows = f.List.ShownRows.Select(r => r.Row).ToHashSet();
        var scroll = f.List.GameObject.GetComponent<ScrollRect>()!;
        // An offset of 2000 starts at row 2000 / 100 = 20, and the view ends at 2450, inside row
        // 24. The new indices must be served by the same five objects as before.
        scroll.Offset = new Vector2(0, 2000);
        f.Ui.Host.Step();
        Assert.Equal([20, 21, 22, 23, 24], f.List.ShownRows.Select(r => r.Index).OrderBy(i => i));
        Assert.All(f.List.ShownRows, r => Assert.Contains(r.Row, firstRows));
        Assert.Equal(new UIRect(0, 0, 600, 100), f.List.ShownRows.Single(r => r.Index == 20).Row.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void Setting_the_count_keeps_the_scroll_position_and_refresh_rebuilds_shown_rows()
    {
        using var f = new Fixture();
        f.List.Setup(100, f.Build);
        var scroll = f.List.GameObject.GetComponent<ScrollRect>()!;
        scroll.Offset = new Vector2(0, 1000);
        f.Ui.Host.Step();
        f.List.SetRowCount(120);
        Assert.Equal(1000, scroll.Offset.Y);

        f.Prefix = "New";
        // Forgets the builds made by the first step, so what follows counts only the refresh. No
        // step comes after it: the refresh calls the builder directly.
        f.Built.Clear();
        f.List.RefreshShownRows();
        Assert.Equal([10, 11, 12, 13, 14], f.Built.OrderBy(i => i));
        Assert.All(f.ShownTexts(), t => Assert.StartsWith("New", t));

        // Twelve rows are 1200 units high, so the furthest offset is 1200 - 450 = 750. The old
        // offset of 1000 must be pulled back to that at once.
        f.List.SetRowCount(12);
        Assert.Equal(12 * 100 - 450, scroll.Offset.Y);
        Assert.All(f.List.ShownRows, r => Assert.True(r.Index < 12));
    }

    [Fact]
    public void Release_gives_rows_back_and_stops_building()
    {
        using var f = new Fixture();
        f.List.Setup(10, f.Build);
        f.Ui.Host.Step();
        // Copied before Release, because ShownRows is empty afterwards and the row objects still
        // have to be checked for being inactive.
        var rows = f.List.ShownRows.Select(r => r.Row).ToArray();
        f.List.Release();
        f.Built.Clear();
        f.Ui.Host.Step();
        Assert.Empty(f.List.ShownRows);
        Assert.Empty(f.Built);
        Assert.All(rows, r => Assert.False(r.ActiveSelf));
        Assert.False(f.List.IsSetUp);
    }

    [Fact]
    public void A_builder_that_gives_no_row_leaves_a_gap_without_failing()
    {
        using var f = new Fixture();
        // Returning null for index 2 must skip that row only; rows 3 and 4 are still built.
        f.List.Setup(5, (l, i) => i == 2 ? null : f.Build(l, i));
        f.Ui.Host.Step();
        Assert.Equal([0, 1, 3, 4], f.List.ShownRows.Select(r => r.Index).OrderBy(i => i));
    }
}
