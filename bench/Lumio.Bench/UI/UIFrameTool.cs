/*
 * Measures the same number of engine frames twice, first without a visible UI and then with a
 * large static screen, and subtracts the first from the second. Measure builds a fresh headless
 * host for each run, lets it settle, and only then reads the allocation counter and the clock
 * around the counted frames. Both runs hold one hidden panel, so the difference is the cost of the
 * visible screen. Only the allocation decides the exit code; the time ratio is printed for
 * information.
 */
using System.Diagnostics;
using System.Numerics;
using Lumio.Engine.Hosting;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Drawing;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;

namespace Lumio.Bench.UI;

/// <summary>
/// Steady-state cost of a 200-widget screen whose texts do not change: bytes allocated and time over 1,000
/// frames (layout, input, widgets and the draw list), against the same engine frames with no UI, in one run.
/// Fails when the UI allocates anything per frame.
/// </summary>
public sealed class UIFrameTool : IBenchTool
{
    public string Name => "ui-frames";
    public string Summary => "allocations and time per frame of a 200-widget screen vs an empty one";

    public int Run(string[] args)
    {
        // A first argument that is not a number is ignored and 1000 frames are used.
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1000;
        var baseline = Measure(frames, withUi: false);
        var ui = Measure(frames, withUi: true);
        // Whatever the engine itself allocates occurs in both runs and drops out here. The cast
        // keeps fractions: 300 extra bytes over 1000 frames give 0.3 B.
        double extraBytes = (ui.Bytes - baseline.Bytes) / (double)frames;
        Console.WriteLine($"frames: {frames}, widgets: {ui.Widgets}, draw commands per frame: {ui.Commands}");
        Console.WriteLine($"baseline (hidden): {baseline.Bytes / (double)frames,10:F1} B/frame  {baseline.Time.TotalMilliseconds / frames,8:F3} ms/frame");
        Console.WriteLine($"200-widget screen: {ui.Bytes / (double)frames,10:F1} B/frame  {ui.Time.TotalMilliseconds / frames,8:F3} ms/frame");
        Console.WriteLine($"UI allocation per frame beyond baseline: {extraBytes:F1} B; time ratio {ui.Time / baseline.Time:F2}x");
        // The margin forgives a small one-off allocation: over 1000 frames up to 500 bytes in
        // total pass, while a single object allocated in each frame is far above it.
        if (extraBytes > 0.5)
        {
            Console.WriteLine("FAIL: the unchanged screen allocates every frame");
            return 1;
        }
        Console.WriteLine("ok: no per-frame allocation by the UI");
        return 0;
    }

    private readonly record struct Result(long Bytes, TimeSpan Time, int Widgets, int Commands);

    private static Result Measure(int frames, bool withUi)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FailOnErrorLog = false });
        Screen.SetSize(1080, 1920);
        var list = new UIDrawList();
        HiddenPanel();
        Canvas? canvas = withUi ? BuildScreen() : null;
        // The baseline gets no render callback, so building the draw list counts towards the UI's
        // cost as well.
        host.Render = withUi ? () => UIRenderer.Build(list) : null;
        host.MoveMouse(new Vector2(540, 700));
        // Start-up, first layout and first-use compilation should happen in these uncounted
        // frames; without them their one-off allocations would be charged to the steady state.
        host.Step(120);
        // Graphics drawn, list rows included.
        int widgets = canvas?.GameObject.GetComponentsInChildren<Graphic>().Length ?? 0;

        // The counter only grows and covers this thread alone, so work moved to another thread
        // would not show up in the result. The stopwatch created next falls inside the counted
        // span, but it does so in both runs and cancels out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        host.Step(frames);
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new Result(bytes, watch.Elapsed, widgets, list.Count);
    }

    /// <summary>
    /// An inactive panel, in both runs: behaviours that never started stay in the engine's start queue,
    /// as hidden panels do on real screens, so both runs walk the same queue.
    /// </summary>
    private static void HiddenPanel()
    {
        var hidden = UIFactory.Panel(null, "Hidden");
        UIFactory.Label(hidden.Transform, "Text", "hidden");
        hidden.GameObject.SetActive(false);
    }

    /// <summary>Panels, labels (rich ones with emoji), buttons, toggles, a slider, a drop-down, an input field and a list.</summary>
    private static Canvas BuildScreen()
    {
        var canvas = UIFactory.Canvas("Canvas", CanvasRenderMode.ScreenSpaceOverlay);
        new GameObject("EventSystem", typeof(EventSystem));
        var safe = UIFactory.SafeArea(canvas.Transform);
        var grid = UIFactory.Create("Grid", safe);
        grid.Stretch(20, 20, 20, 700);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(250, 100);
        layout.Spacing = new Vector2(10, 10);
        // Every third label, 16 of the 48, carries markup and a sprite tag, so rich and plain text
        // are both measured. With the buttons and toggles below, the grid gets 78 children.
        for (int i = 0; i < 48; i++)
        {
            var cell = UIFactory.Panel(grid, "Cell" + i, UITheme.Surface, 24);
            var label = UIFactory.Label(cell.Transform, "Label", i % 3 == 0 ? $"<b>Item</b> {i} <sprite={i % 16}>" : $"Item {i}");
            label.RectTransform.Stretch(12, 0, 12, 0);
        }
        for (int i = 0; i < 20; i++)
        {
            var b = UIFactory.Button(grid, "Button" + i, "Go " + i);
            b.OnClick.AddListener(() => { });
        }
        for (int i = 0; i < 10; i++) UIFactory.Toggle(grid, "Toggle" + i, "Opt " + i, i % 2 == 0);
        var bottom = UIFactory.Create("Bottom", safe);
        bottom.Stretch(20, 1240, 20, 20);
        var slider = UIFactory.Slider(bottom, "Slider", 0, 1, 0.3f);
        slider.RectTransform.Place(Vector2.Zero, new Vector2(600, 72), new Vector2(0, 0));
        var dropdown = UIFactory.Dropdown(bottom, "Dropdown", ["One", "Two", "Three"]);
        dropdown.RectTransform.Place(Vector2.Zero, new Vector2(400, 110), new Vector2(620, 0));
        var input = UIFactory.InputField(bottom, "Input", "Type here", 40);
        input.RectTransform.Place(Vector2.Zero, new Vector2(1000, 110), new Vector2(0, 100));

        // The row is made without a parent because it serves as the template that the list view is
        // given below.
        var row = UIFactory.Panel(null, "Row", UITheme.SurfaceAlt, 20, shadow: false);
        row.RectTransform.SizeDelta = new Vector2(0, 90);
        UIFactory.Label(row.Transform, "Text", "").RectTransform.Stretch(20, 0, 20, 0);
        var list = UIFactory.ListView(bottom, "List", row.GameObject);
        list.RectTransform.Stretch(0, 240, 0, 0);
        // The callback builds a string for each row it fills, so the zero-allocation goal also
        // requires that the list does not refill its rows while nothing scrolls. The names "Row"
        // and "Text" must match the template above, since the lookups assume a result.
        list.Setup(500, (l, index) =>
        {
            var r = l.NewRow("Row")!;
            r.Transform.Find("Text")!.GameObject.GetComponent<Label>()!.Text = "Row " + index;
            return r;
        });
        return canvas;
    }
}
