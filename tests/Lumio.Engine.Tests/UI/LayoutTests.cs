/*
 * Checks where UI rectangles end up on the screen, from canvas scaling and anchors to the safe
 * area, layout groups and position tweens. The tests build rectangles under a UIScene root, step
 * the host so that scaling, layout or animation can run, then compare the results with
 * hand-computed numbers. Screen y grows downward, so an anchor or pivot y of 1 means the bottom
 * edge. Sizes are given in canvas units while ScreenRect is in pixels, and the two differ by the
 * canvas scale factor.
 */
using System.Numerics;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Theme;

namespace Lumio.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The canvas is designed for 1080x1920. Match 0 takes the width ratio and match 1 the height
    /// ratio: at 1080x960 these are 1080/1080 = 1 and 960/1920 = 0.5. In the first two rows both
    /// ratios agree, so a match of 0.5 gives that same value.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 960, 0f, 1f)]
    [InlineData(1080, 960, 1f, 0.5f)]
    public void Canvas_scaler_follows_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        using var ui = new UIScene();
        Screen.SetSize(w, h);
        var scaler = ui.Canvas.GameObject.GetComponent<CanvasScaler>()!;
        scaler.MatchWidthOrHeight = match;
        ui.Host.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 0.001f);
        // The root covers the screen in canvas units, so its size is the pixels divided by the
        // scale: 1080x960 at 0.5 gives 2160x1920.
        Assert.Equal(new Vector2(w, h) / expected, ui.Root.Size);
    }

    [Fact]
    public void Anchors_pivot_and_offsets_place_the_rectangle_on_the_screen()
    {
        using var ui = new UIScene();
        Screen.SetSize(540, 960);
        ui.Host.Step();
        var panel = UIFactory.Create("panel", ui.Root);
        // Anchors and pivot at (0.5, 1) tie the panel's bottom middle to that of the screen, pixel
        // (270, 960). The offset of -100 units lifts it 50 pixels to 910. At half scale the panel
        // is 200 by 100 pixels, so it spans x 170 to 370 and y 810 to 910.
        panel.AnchorMin = new Vector2(0.5f, 1);
        panel.AnchorMax = new Vector2(0.5f, 1);
        panel.Pivot = new Vector2(0.5f, 1);
        panel.SizeDelta = new Vector2(400, 200);
        panel.AnchoredPosition = new Vector2(0, -100);
        var child = UIFactory.Create("child", panel);
        child.Stretch(10, 20, 30, 40);
        // Canvas scale 0.5: the 1080x1920 canvas maps to 540x960 pixels.
        Assert.Equal(new UIRect(170, 810, 200, 100), panel.ScreenRect);
        // The insets are left, top, right and bottom, halved to 5, 10, 15 and 20 pixels. That
        // leaves 200 - 20 = 180 across and 100 - 30 = 70 down.
        Assert.Equal(new UIRect(175, 820, 180, 70), child.ScreenRect);
        // Pivot (0.5, 1) is the bottom middle: the top edge is 200 units above it.
        Assert.Equal(new Vector2(0, -200), panel.ScreenToLocal(new Vector2(270, 810)));
        // The reverse direction: 100 units above the pivot is 50 pixels, and 910 - 50 = 860.
        Assert.Equal(new Vector2(270, 860), panel.LocalToScreen(new Vector2(0, -100)));
    }

    [Fact]
    public void Safe_area_child_follows_the_screen_safe_area()
    {
        using var ui = new UIScene();
        var safe = UIFactory.SafeArea(ui.Root);
        ui.Host.Step();
        Assert.Equal(new UIRect(0, 0, 1080, 1920), safe.ScreenRect);
        // Cuts 100 pixels off the top and 1920 - 100 - 1750 = 70 off the bottom.
        UIScreen.SetSafeArea(new UIRect(0, 100, 1080, 1750));
        ui.Host.Step();
        Assert.Equal(new UIRect(0, 100, 1080, 1750), safe.ScreenRect);
    }

    [Fact]
    public void Vertical_layout_stacks_children_with_spacing_and_fits_its_height()
    {
        using var ui = new UIScene();
        var column = UIFactory.Create("column", ui.Root);
        UIScene.PlaceAt(column, 0, 0, 500, 10);
        var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
        // Padding runs left, top, right, bottom. The sides leave the rows 500 - 10 - 10 = 480
        // wide, though their own width is set to 0.
        layout.Padding = new UIPadding(10, 20, 10, 30);
        layout.Spacing = 5;
        // Lets the column replace its starting height of 10 with the height its rows need.
        layout.FitContent = true;
        var heights = new[] { 100f, 50f, 70f };
        var rows = heights.Select((h, i) =>
        {
            var r = UIFactory.Create("row" + i, column);
            r.SizeDelta = new Vector2(0, h);
            return r;
        }).ToArray();
        // An inactive child must add neither its height nor a gap; counting it would push the
        // total far above 280.
        var hidden = UIFactory.Create("hidden", column);
        hidden.SizeDelta = new Vector2(0, 999);
        hidden.GameObject.SetActive(false);
        ui.Host.Step(2);

        Assert.Equal(20 + 100 + 5 + 50 + 5 + 70 + 30, column.Size.Y);
        Assert.Equal(new UIRect(10, 20, 480, 100), rows[0].ScreenRect);
        // Each top is the previous row's top plus its height and the spacing: 20 + 100 + 5 = 125,
        // then 125 + 50 + 5 = 180.
        Assert.Equal(new UIRect(10, 125, 480, 50), rows[1].ScreenRect);
        Assert.Equal(new UIRect(10, 180, 480, 70), rows[2].ScreenRect);
    }

    [Fact]
    public void Grid_fills_rows_of_as_many_columns_as_fit()
    {
        using var ui = new UIScene();
        var grid = UIFactory.Create("grid", ui.Root);
        // Exactly wide enough for four columns: 4 x 100 plus 3 gaps of 20 is 460. Counting a gap
        // after the last cell would wrongly give three.
        UIScene.PlaceAt(grid, 0, 0, 460, 1000);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(100, 80);
        layout.Spacing = new Vector2(20, 10);
        layout.ChildAlignment = Lumio.Engine.UI.Text.TextAnchor.UpperLeft;
        var cells = Enumerable.Range(0, 16).Select(i => UIFactory.Create("cell" + i, grid)).ToArray();
        ui.Host.Step();
        Assert.Equal(4, layout.Columns);
        Assert.Equal(new UIRect(0, 0, 100, 80), cells[0].ScreenRect);
        Assert.Equal(new UIRect(360, 0, 100, 80), cells[3].ScreenRect);
        // Cells fill row by row with a pitch of 120 by 90. Index 5 is row 1, column 1, and index
        // 15 is row 3, column 3, at (360, 270).
        Assert.Equal(new UIRect(120, 90, 100, 80), cells[5].ScreenRect);
        Assert.Equal(new UIRect(360, 270, 100, 80), cells[15].ScreenRect);
    }

    [Fact]
    public void Tween_slides_forward_and_back_from_where_it_is()
    {
        using var ui = new UIScene();
        var menu = UIFactory.Create("menu", ui.Root);
        var tween = menu.GameObject.AddComponent<Lumio.Engine.UI.Widgets.Tween>();
        tween.From = new Vector2(0, 0);
        // 300 units in 0.5 seconds is 600 a second, so 0.25 seconds reaches about -150. Turning
        // back from there, 0.1 seconds returns 60 units to about -90. A restart from either end
        // would miss the second range.
        tween.To = new Vector2(-300, 0);
        tween.Duration = 0.5f;
        tween.Ease = Lumio.Engine.UI.Widgets.TweenEase.Linear;
        var finished = 0;
        tween.OnFinished.AddListener(() => finished++);

        tween.PlayForward();
        ui.Host.StepSeconds(0.25f);
        Assert.InRange(menu.AnchoredPosition.X, -170, -130);
        tween.PlayBackward();
        ui.Host.StepSeconds(0.1f);
        Assert.InRange(menu.AnchoredPosition.X, -110, -70);
        ui.Host.StepSeconds(0.5f);
        Assert.Equal(Vector2.Zero, menu.AnchoredPosition);
        // Turning round midway must not count as finishing; only the arrival back at the start
        // does.
        Assert.Equal(1, finished);
        tween.PlayForward();
        // Runs for twice the duration to show that the tween stops exactly on its target and does
        // not overshoot.
        ui.Host.StepSeconds(1f);
        Assert.Equal(new Vector2(-300, 0), menu.AnchoredPosition);
        Assert.False(tween.IsPlaying);
    }
}
