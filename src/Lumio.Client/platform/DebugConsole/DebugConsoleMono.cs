/*
 * Builds a developer panel by reflecting over one options object and writes the user's changes
 * straight back to it. Create puts the component on a persistent canvas and hands it the object;
 * the toggle key or the close button then calls Toggle, which builds or destroys the panel below
 * that canvas. Build turns attributed members into Entry records, groups and sorts them, and lets
 * each one create its own row. The row callbacks hold the object and the reflected member, so
 * edits and clicks reach it directly.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Lumio.Engine.Objects;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Layout;
using Lumio.Engine.UI.Text;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UserInput;

namespace Platform.DebugConsole;

/// <summary>
/// The debug console of development builds: <see cref="TOGGLE_KEY"/> opens a panel, on its own top canvas,
/// with a row for each <see cref="DebugOptionAttribute"/> property of the options object (a check box for a
/// flag, a slider for a number) and a button for each <see cref="DebugActionAttribute"/> method.
/// </summary>
public sealed class DebugConsoleMono : Behaviour
{
    public const string ROOT_NAME = "DebugConsole";
    public const Key TOGGLE_KEY = Key.F12;
    private const int SORTING_ORDER = 1000;
    private const float PANEL_WIDTH = 900;
    private const float ROW_HEIGHT = 96;

    private object? mOptions;
    /// <summary>
    /// Null while the panel is closed; Toggle relies on this alone to tell open from closed.
    /// </summary>
    private GameObject? mPanel;

    /// <summary>The panel's root while shown, for tests and the step scripts.</summary>
    public GameObject? mPanelRoot => mPanel;

    /// <summary>Puts a console for <paramref name="options"/> into the scene; it survives scene loads.</summary>
    public static DebugConsoleMono Create(object options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var canvas = UIFactory.Canvas(ROOT_NAME, CanvasRenderMode.ScreenSpaceOverlay, SORTING_ORDER);
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var console = canvas.GameObject.AddComponent<DebugConsoleMono>();
        // Assigned only once the component exists, so the field is nullable and Toggle opens
        // nothing until it is set.
        console.mOptions = options;
        return console;
    }

    /// <summary>
    /// Runs while the panel is closed too, because the component sits on the canvas and Toggle
    /// destroys just the panel beneath it.
    /// </summary>
    protected override void Update()
    {
        if (Input.GetKeyDown(TOGGLE_KEY))
            Toggle();
    }

    /// <summary>
    /// Each opening builds the panel afresh, so rows show the values the properties hold at that
    /// moment; changes made elsewhere while it is open do not appear.
    /// </summary>
    public void Toggle()
    {
        if (mPanel is not null)
        {
            Destroy(mPanel);
            mPanel = null;
            return;
        }
        if (mOptions is not null)
            mPanel = Build(mOptions);
    }

    private GameObject Build(object options)
    {
        var area = UIFactory.SafeArea(Transform, "Panel");
        var panel = UIFactory.Panel(area, "Card");
        panel.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(PANEL_WIDTH, 1500));
        var title = UIFactory.Label(panel.Transform, "mTitle", "Developer options", UITheme.HeadingSize, UITheme.Text, TextAnchor.MiddleCenter, bold: true);
        title.RectTransform.Stretch(UITheme.PanelPadding, UITheme.PanelPadding, UITheme.PanelPadding, 0);
        // Must follow Stretch, since it narrows the stretched anchors to one edge; the size then
        // gives a 90-high strip, inset by the padding on both sides.
        title.RectTransform.AnchorMax = new Vector2(1, 0);
        title.RectTransform.SizeDelta = new Vector2(-2 * UITheme.PanelPadding, 90);
        var close = UIFactory.IconButton(panel.Transform, "mClose", UIIcons.Close, ButtonStyle.Ghost, 88);
        close.RectTransform.Place(new Vector2(1, 0), new Vector2(88, 88), new Vector2(-70, 70));
        close.OnClick.AddListener(Toggle);

        var scroll = UIFactory.ScrollView(panel.Transform, "mRows", true, 18);
        scroll.RectTransform.Stretch(UITheme.PanelPadding, 150, UITheme.PanelPadding, UITheme.PanelPadding);
        var rows = scroll.Content!;
        // Groups appear in the order their category is first met, and entries of equal priority
        // keep their reflection order, because GroupBy and OrderBy are both stable.
        foreach (var group in Entries(options).GroupBy(e => e.Category))
        {
            var caption = UIFactory.Label(rows, "Category", group.Key, UITheme.CaptionSize, UITheme.TextMuted, bold: true);
            caption.RectTransform.SizeDelta = new Vector2(0, 56);
            foreach (var entry in group.OrderBy(e => e.SortPriority))
                entry.Build(rows, options);
        }
        return area.GameObject;
    }

    private static IEnumerable<Entry> Entries(object options)
    {
        var type = options.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.GetCustomAttribute<DebugOptionAttribute>() is { } a)
                yield return new Entry(a.Category, a.SortPriority, (parent, target) => OptionRow(parent, target, property, a));
        }
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Methods with parameters are skipped because ActionRow invokes without arguments. The
            // added 100 puts actions below options of the same category while option priorities
            // stay lower: an action of priority 5 sorts at 105, after an option at 20 but before
            // one at 120.
            if (method.GetCustomAttribute<DebugActionAttribute>() is { } a && method.GetParameters().Length == 0)
                yield return new Entry(a.Category, 100 + a.SortPriority, (parent, target) => ActionRow(parent, target, method, a));
        }
    }

    private static void OptionRow(Transform parent, object target, PropertyInfo property, DebugOptionAttribute a)
    {
        if (property.PropertyType == typeof(bool))
        {
            var toggle = UIFactory.Toggle(parent, property.Name, a.DisplayName, (bool)property.GetValue(target)!);
            toggle.RectTransform.SizeDelta = new Vector2(0, ROW_HEIGHT);
            toggle.OnValueChanged.AddListener(on => property.SetValue(target, on));
            return;
        }
        // Other property types, int included, get no row, though their category caption is still
        // drawn.
        if (property.PropertyType != typeof(float))
            return;
        var row = UIFactory.Create(property.Name, parent);
        row.SizeDelta = new Vector2(0, ROW_HEIGHT);
        var value = (float)property.GetValue(target)!;
        var label = UIFactory.Label(row, "Label", Caption(a.DisplayName, value), UITheme.CaptionSize + 4, UITheme.Text);
        label.RectTransform.Stretch(0, 0, PANEL_WIDTH / 2, 0);
        var slider = UIFactory.Slider(row, "Slider", a.Min, a.Max, value);
        slider.RectTransform.Stretch(PANEL_WIDTH / 2 - 60, 12, 0, 12);
        slider.OnValueChanged.AddListener(v =>
        {
            // Snaps to multiples of the increment counted from zero: with 0.25, a slider at 0.6
            // gives 2.4, rounds to 2 and stores 0.5. An increment of zero or less keeps the raw
            // value.
            var stepped = a.Increment > 0 ? MathF.Round(v / a.Increment) * a.Increment : v;
            property.SetValue(target, stepped);
            label.Text = Caption(a.DisplayName, stepped);
        });
    }

    private static void ActionRow(Transform parent, object target, MethodInfo method, DebugActionAttribute a)
    {
        var button = UIFactory.Button(parent, method.Name, a.DisplayName, ButtonStyle.Secondary);
        button.RectTransform.SizeDelta = new Vector2(0, ROW_HEIGHT);
        // Any return value is ignored, and an exception thrown by the method surfaces wrapped in a
        // TargetInvocationException.
        button.OnClick.AddListener(() => method.Invoke(target, null));
    }

    private static string Caption(string name, float value) => name + ": " + value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Holds the row's construction as a delegate, so entries can be sorted before any widget is
    /// created.
    /// </summary>
    private sealed record Entry(string Category, int SortPriority, Action<Transform, object> Build);
}
