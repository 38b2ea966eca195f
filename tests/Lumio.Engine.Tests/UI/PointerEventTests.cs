/*
 * Checks how simulated mouse and tap input reaches widgets: event order, bubbling, clicks, drags,
 * toggles, sliders, dropdowns and modal panels. The tests place widgets at known coordinates, step
 * the host so that the layout is ready, then send input through UIScene or its host and read
 * counters, values or states. Tap points are worked out from the placed rectangles, so moving a
 * widget means changing its taps too. MakeButton supplies the button shared by several tests.
 */
using System.Numerics;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Writes each pointer callback as a word into one list, so the order between different kinds
    /// of event can be checked as well as their number.
    /// </summary>
    private sealed class Recorder : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public readonly List<string> Events = [];
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
    }

    /// <summary>
    /// Covers x 100 to 500 and y 100 to 220, so (300, 160) is its middle. The count sits in a
    /// one-element array because a lambda can't capture an out parameter, and the caller has to see
    /// clicks that come after the return.
    /// </summary>
    private static Button MakeButton(UIScene ui, out int[] clicks)
    {
        var button = UIFactory.Button(ui.Root, "OK", "OK");
        UIScene.PlaceAt(button.RectTransform, 100, 100, 400, 120);
        var counter = new int[1];
        button.OnClick.AddListener(() => counter[0]++);
        clicks = counter;
        ui.Host.Step();
        return button;
    }

    [Fact]
    public void Pointer_events_come_in_order_and_bubble_from_the_label_to_its_handler()
    {
        using var ui = new UIScene();
        var panel = UIFactory.Panel(ui.Root, "panel");
        UIScene.PlaceAt(panel.RectTransform, 0, 0, 300, 300);
        var recorder = panel.GameObject.AddComponent<Recorder>();
        // The child has no handlers of its own, so events that hit it must bubble up to the
        // recorder on the panel.
        var child = UIFactory.Panel(panel.Transform, "child");
        UIScene.PlaceAt(child.RectTransform, 50, 50, 100, 100);
        ui.Host.Step();

        // This point is on the panel but outside the child, which gives the enter. Moving on to
        // the child for the tap must add no exit or second enter, since the pointer is still
        // within the panel.
        ui.Host.MoveMouse(new Vector2(10, 10));
        ui.Host.Step();
        ui.Tap(100, 100);
        ui.Host.MoveMouse(new Vector2(700, 700));
        ui.Host.Step();
        Assert.Equal(["enter", "down", "up", "click", "exit"], recorder.Events);
    }

    [Fact]
    public void Button_clicks_on_a_tap_but_not_when_released_elsewhere_or_not_interactable()
    {
        using var ui = new UIScene();
        var button = MakeButton(ui, out var clicks);

        ui.Tap(300, 160);
        Assert.Equal(1, clicks[0]);

        // Pressing on the button and releasing far away must not count as a click, so the counter
        // stays at 1.
        ui.Host.PressMouse(new Vector2(300, 160));
        ui.Host.Step();
        ui.Host.MoveMouse(new Vector2(900, 900));
        ui.Host.Step();
        ui.Host.ReleaseMouse();
        ui.Host.Step();
        Assert.Equal(1, clicks[0]);

        button.Interactable = false;
        ui.Tap(300, 160);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(SelectionState.Disabled, button.State);
    }

    [Fact]
    public void Button_shows_pressed_look_while_held()
    {
        using var ui = new UIScene();
        var button = MakeButton(ui, out _);
        // Taken before the press as the value to compare with; the held button must have less red
        // than this and be slightly shrunk.
        var normal = button.TargetGraphic!.StateTint;
        ui.Host.PressMouse(new Vector2(300, 160));
        ui.Host.Step(10);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.True(button.TargetGraphic.StateTint.R < normal.R);
        Assert.True(button.Transform.LocalScale.X < 1f);
        ui.Host.ReleaseMouse();
        // Ten steps give the scale time to come back, and the check allows 0.01 of difference.
        ui.Host.Step(10);
        Assert.Equal(1f, button.Transform.LocalScale.X, 0.01f);
    }

    [Fact]
    public void Dragging_a_scroll_view_moves_its_content_and_cancels_the_click_on_a_row_button()
    {
        using var ui = new UIScene();
        var scroll = UIFactory.ScrollView(ui.Root, "scroll");
        UIScene.PlaceAt(scroll.RectTransform, 0, 0, 600, 600);
        var clicks = 0;
        // Ten rows of 150 units need at least 1500, against a view of 600, so there are at least
        // 900 units to scroll.
        for (int i = 0; i < 10; i++)
        {
            var b = UIFactory.Button(scroll.Content!, "row" + i, "Row " + i);
            b.RectTransform.SizeDelta = new Vector2(0, 150);
            b.OnClick.AddListener(() => clicks++);
        }
        ui.Host.Step(2);
        Assert.True(scroll.MaxOffset.Y > 600);

        // The drag begins on a row button, and the content follows the pointer, so that button can
        // still be under it at release. Only cancelling the click keeps the count at 0.
        ui.Drag(new Vector2(300, 500), new Vector2(300, 200));
        Assert.Equal(0, clicks);
        Assert.True(scroll.Offset.Y > 200, $"offset {scroll.Offset.Y}");

        float before = scroll.Offset.Y;
        // Brings the pointer over the view before the wheel is turned. A negative wheel step moves
        // further down the content, so the offset grows.
        ui.Host.MoveMouse(new Vector2(300, 300));
        InputFeed.AddScroll(-1);
        ui.Host.Step();
        Assert.True(scroll.Offset.Y > before);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_reports_the_new_value()
    {
        using var ui = new UIScene();
        var toggle = UIFactory.Toggle(ui.Root, "agree", "I agree");
        UIScene.PlaceAt(toggle.RectTransform, 0, 0, 600, 88);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        ui.Host.Step();
        // The toggle starts off, so two taps at the same spot report true and then false, and the
        // checkmark ends up hidden.
        ui.Tap(40, 44);
        ui.Tap(40, 44);
        Assert.Equal([true, false], values);
        Assert.False(toggle.Checkmark!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Slider_takes_the_value_under_the_press()
    {
        using var ui = new UIScene();
        var slider = UIFactory.Slider(ui.Root, "volume", 0, 100);
        UIScene.PlaceAt(slider.RectTransform, 0, 0, 672, 72);
        ui.Host.Step();
        // The handle area is inset 36 units each side: 600 units of travel from x = 36.
        ui.Tap(36 + 450, 36);
        // The tap is 450 units into 600 of travel, which is 75 on a scale of 0 to 100. A
        // difference of 1 is allowed.
        Assert.Equal(75, slider.Value, 1f);
        // With whole numbers on, a value set from code is rounded too: 33.4 becomes 33.
        slider.WholeNumbers = true;
        slider.Value = 33.4f;
        Assert.Equal(33, slider.Value);
    }

    [Fact]
    public void Dropdown_opens_a_popup_and_a_tap_on_an_option_chooses_it()
    {
        using var ui = new UIScene();
        var dropdown = UIFactory.Dropdown(ui.Root, "players", ["6", "5", "4", "3"]);
        UIScene.PlaceAt(dropdown.RectTransform, 100, 100, 560, 116);
        // Starts at -1, which is no valid index, so a choice of option 0 could not be mistaken for
        // no event.
        int chosen = -1;
        dropdown.OnValueChanged.AddListener(v => chosen = v);
        ui.Host.Step();
        Assert.Equal("6", dropdown.CaptionText!.Text);

        ui.Tap(300, 150);
        Assert.True(dropdown.IsExpanded);
        // Rows start 8 units below the field plus the list's top inset of 12; each is as tall as the field.
        ui.Tap(300, 216 + 8 + 12 + 116 + 58);
        // The tap at y 410 is past the first option's 116 units and halfway down the second, so
        // index 1 is chosen, which is "5".
        Assert.Equal(1, chosen);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("5", dropdown.CaptionText.Text);

        ui.Tap(300, 150);
        // A tap away from the open list closes it without choosing, so the value stays at 1.
        ui.Tap(1000, 1800);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
    }

    [Fact]
    public void Modal_panel_swallows_taps_meant_for_what_is_under_it_and_its_close_button_works()
    {
        using var ui = new UIScene();
        MakeButton(ui, out var underClicks);
        // Created after the button under the same root, so it lies above it. The tap on the
        // button's middle must stop there and leave the button's count at 0.
        UIFactory.ModalPanel(ui.Root, "Dialog", "Settings", new Vector2(800, 600), out var close);
        var closed = 0;
        close!.OnClick.AddListener(() => closed++);
        ui.Host.Step();

        ui.Tap(300, 160);
        Assert.Equal(0, underClicks[0]);
        // The close button's place is read from the finished layout, so the test doesn't depend on
        // where the factory puts it.
        var c = close.RectTransform.ScreenRect.Center;
        ui.Tap(c.X, c.Y);
        Assert.Equal(1, closed);
    }
}
