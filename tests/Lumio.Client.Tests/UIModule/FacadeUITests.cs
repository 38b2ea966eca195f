/*
 * Exercises the LuTools helpers that screens use on single controls: binding callbacks, fading
 * buttons, setting text and placing a rect by a screen point. The controls are built directly
 * under a canvas safe area, with no dialog involved. Haptics go to a recorder set after Start, so
 * the selection ticks that bound controls give can be counted.
 */
using System.Numerics;
using Lumio.Client.Tests.Core;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using UI;

namespace Lumio.Client.Tests.UIModule;

public sealed class FacadeUITests : IDisposable
{
    private readonly UIHost mUI = new();
    private readonly RecordingHaptics mHaptics = new();

    public FacadeUITests()
    {
        mUI.Start();
        ClientServices.Haptics = mHaptics;
    }

    public void Dispose() => mUI.Dispose();

    /// <summary>
    /// Stores the term instead of translating it, so a test can see what SetText handed over.
    /// </summary>
    private sealed class TermBinding : Behaviour, ITermBinding
    {
        public string mTerm = string.Empty;

        public void SetTerm(string term) => mTerm = term;
    }

    [Fact]
    public void Bound_controls_run_their_callback_with_a_selection_tick_until_unbound()
    {
        var parent = mUI.SafeArea(ScreenSapceType.Overlay);
        var button = UIFactory.Button(parent, "B", "B");
        var dropdown = UIFactory.Dropdown(parent, "D", ["a", "b", "c"]);
        var slider = UIFactory.Slider(parent, "S");
        var got = new List<string>();
        // The delegates are kept in variables because unbinding has to be given the same callbacks
        // that were bound.
        Action click = () => got.Add("click");
        Action<int> pick = i => got.Add("pick " + i);
        Action<float> slide = v => got.Add("slide " + v);

        LuTools.BindUI(button, click);
        LuTools.BindUI(dropdown, pick);
        LuTools.BindUI(slider, slide);
        button.Click();
        // Assigning Value raises the change event as a user's choice would.
        dropdown.Value = 2;
        slider.Value = 0.5f;
        Assert.Equal(["click", "pick 2", "slide 0.5"], got);
        Assert.Equal([HapticType.Selection, HapticType.Selection, HapticType.Selection], mHaptics.Played);

        LuTools.UnBindUI(button, click);
        LuTools.UnBindUI(dropdown, pick);
        LuTools.UnBindUI(slider, slide);
        button.Click();
        // The new values differ from the earlier 2 and 0.5, so a listener still attached would be
        // called and add to the three entries.
        dropdown.Value = 1;
        slider.Value = 0.25f;
        Assert.Equal(3, got.Count);
        Assert.Equal(3, mHaptics.Played.Count);
        Assert.Equal((0, 0, 0), (button.OnClick.ListenerCount, dropdown.OnValueChanged.ListenerCount, slider.OnValueChanged.ListenerCount));

        // A null callback or a null control is accepted and binds nothing. The cast picks the
        // Button overload, which a bare null would not do by itself.
        LuTools.BindUI(button, null);
        LuTools.BindUI((Button?)null, click);
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 80 / 255f)]
    public void Interactable_buttons_keep_their_colour_and_disabled_ones_fade(bool interactable, float alpha)
    {
        var button = UIFactory.Button(mUI.SafeArea(ScreenSapceType.Overlay), "B", "B");
        var image = (Image)button.TargetGraphic!;
        image.Color = UITheme.Primary.WithAlpha(0.5f);

        LuTools.SetButtonInteractable(button, image, interactable);

        Assert.Equal(interactable, button.Interactable);
        Assert.Equal(UITheme.Primary.WithAlpha(alpha), image.Color);
    }

    [Fact]
    public void A_text_with_a_translation_binding_gets_the_term_and_a_plain_one_the_text()
    {
        var parent = mUI.SafeArea(ScreenSapceType.Overlay);
        var plain = UIFactory.Label(parent, "Plain", "old");
        var bound = UIFactory.Label(parent, "Bound", "old");
        var binding = bound.GameObject.AddComponent<TermBinding>();

        LuTools.SetText(plain, "Hello");
        LuTools.SetText(bound, "Hello");
        // Null leaves the text alone, so the label still reads "Hello" afterwards.
        LuTools.SetText(plain, null);

        Assert.Equal("Hello", plain.Text);
        // With a binding present the label's own text stays "old"; the binding alone receives the
        // term.
        Assert.Equal(("old", "Hello"), (bound.Text, binding.mTerm));
    }

    [Fact]
    public void A_rect_placed_by_a_main_camera_screen_point_is_centred_on_it()
    {
        var parent = UIFactory.Create("Parent", mUI.SafeArea(ScreenSapceType.Camera));
        // Parent and tag get uneven anchors, sizes and pivots, so a conversion that ignored one of
        // them would miss the point.
        parent.Place(new Vector2(0.25f, 0.25f), new Vector2(600, 800), new Vector2(30, 40));
        var tag = UIFactory.Create("Tag", parent);
        tag.Place(new Vector2(1, 0), new Vector2(200, 80));
        tag.Pivot = new Vector2(0.5f, 1);
        var point = new Vector3(300, 500, 7);

        LuTools.SetUIByMainCameraScreenPos(tag, parent, point);

        var rect = tag.ScreenRect;
        // Pivot (0.5, 1) is half the width along and the full height up from the rect's corner.
        // The point's depth of 7 plays no part in the comparison.
        var pivotOnScreen = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height);
        Assert.True(Vector2.Distance(new Vector2(point.X, point.Y), pivotOnScreen) < 0.01f, "pivot at " + pivotOnScreen);
    }

    [Fact]
    public void Without_a_camera_on_the_camera_canvas_the_rect_stays_where_it_is()
    {
        // Without this camera the screen point cannot be converted, so the call must leave the
        // position at (5, 6) and not throw.
        mUI.UI.GetCavasCamera()!.WorldCamera = null;
        var parent = UIFactory.Create("Parent", mUI.SafeArea(ScreenSapceType.Camera));
        var tag = UIFactory.Create("Tag", parent);
        tag.AnchoredPosition = new Vector2(5, 6);
        LuTools.SetUIByMainCameraScreenPos(tag, parent, new Vector3(300, 500, 0));
        Assert.Equal(new Vector2(5, 6), tag.AnchoredPosition);
    }
}
