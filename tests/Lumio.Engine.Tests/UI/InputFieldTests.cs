/*
 * Drives a text input field with simulated typing, key presses, taps and clipboard use, then
 * checks its text, caret, selection, focus and events. A test opens a UIScene, gets a laid-out
 * field from Field, focuses it by a tap or ActivateInputField, sends input and asserts on the
 * result. Focus has to come first, since typed text goes nowhere without it. Chord wraps the key
 * combinations that need a modifier held down. The clipboard is the static Input.ClipboardText
 * rather than part of the scene, so paste tests set it themselves first.
 */
using System.Numerics;
using Lumio.Engine.UI;
using Lumio.Engine.UI.Theme;
using Lumio.Engine.UI.Widgets;
using Lumio.Engine.UserInput;

namespace Lumio.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// Puts the field at the top left, 720 by 116, so a tap at (360, 58) hits its middle. The step
    /// runs before the field is returned, so callers can tap it at once. A limit of 0 leaves the
    /// length uncapped: "hello world" goes in whole under the default.
    /// </summary>
    private static InputField Field(UIScene ui, int limit = 0)
    {
        var field = UIFactory.InputField(ui.Root, "name", "Your name", limit);
        UIScene.PlaceAt(field.RectTransform, 0, 0, 720, 116);
        ui.Host.Step();
        return field;
    }

    [Fact]
    public void Typing_goes_into_the_focused_field_only()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // Nothing has focus yet, so this text must be dropped and the placeholder must stay
        // visible.
        ui.Type("ignored");
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        ui.Tap(360, 58);
        Assert.True(field.IsFocused);
        ui.Type("Hé ");
        ui.Type("Привет 你好 مرحبا");
        Assert.Equal("Hé Привет 你好 مرحبا", field.Text);
        Assert.Equal(field.Text, field.TextComponent!.Text);
        Assert.False(field.Placeholder.Enabled);
        // One change event comes per Type call, carrying the whole text so far rather than the
        // added part. The ignored text raised none, or the list would have three entries.
        Assert.Equal(["Hé ", "Hé Привет 你好 مرحبا"], changes);

        // A tap far below the field takes focus away. The text stays, and later typing no longer
        // reaches it.
        ui.Tap(900, 1500);
        Assert.False(field.IsFocused);
        ui.Type("more");
        Assert.Equal("Hé Привет 你好 مرحبا", field.Text);
    }

    [Fact]
    public void Caret_keys_edit_at_the_caret()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.ActivateInputField();
        ui.Type("abcd");
        // The caret starts after "abcd" at 4 and two Lefts bring it to 2. Backspace removes the
        // "b" before it and leaves the caret at 1, where Delete removes the "c" after it.
        ui.Press(Key.Left);
        ui.Press(Key.Left);
        ui.Press(Key.Backspace);
        Assert.Equal("acd", field.Text);
        ui.Press(Key.Delete);
        Assert.Equal("ad", field.Text);
        ui.Press(Key.Home);
        ui.Type("X");
        ui.Press(Key.End);
        ui.Type("Y");
        Assert.Equal("XadY", field.Text);
        // The caret ends up after the last letter, so its position equals the text length of 4.
        Assert.Equal(4, field.CaretPosition);
    }

    [Fact]
    public void Backspace_removes_a_whole_emoji_or_accented_letter()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.ActivateInputField();
        // The emoji is a surrogate pair and the last letter is "e" plus a combining accent, so
        // each takes two chars of the string. A Backspace that removed one char would leave half
        // an emoji or a bare "e".
        ui.Type("ok👍e\u0301");
        ui.Press(Key.Backspace);
        Assert.Equal("ok👍", field.Text);
        ui.Press(Key.Backspace);
        Assert.Equal("ok", field.Text);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.ActivateInputField();
        ui.Type("ac");
        // Moves the caret between "a" and "c", so a paste that only appended would give "acb" and
        // fail.
        ui.Press(Key.Left);
        Input.ClipboardText = "b";
        ui.Host.PressKey(Key.LeftCtrl);
        ui.Press(Key.V);
        ui.Host.ReleaseKey(Key.LeftCtrl);
        ui.Host.Step();
        Assert.Equal("abc", field.Text);
    }

    /// <summary>
    /// Runs three ways of getting text in against the same limit of 5. Typing and pasting add six
    /// letters to "ab", so only "cde" fits; setting Text replaces everything with eight letters and
    /// is cut to the same "abcde".
    /// </summary>
    [Theory]
    [InlineData("typed")]
    [InlineData("pasted")]
    [InlineData("set")]
    public void Over_long_input_stops_at_the_limit(string how)
    {
        using var ui = new UIScene();
        var field = Field(ui, limit: 5);
        field.ActivateInputField();
        ui.Type("ab");
        switch (how)
        {
            case "typed":
                ui.Type("cdefgh");
                break;
            case "pasted":
                Input.ClipboardText = "cdefgh";
                // Uses the right Ctrl key, while the other paste test uses the left, so both are
                // covered as the paste modifier.
                ui.Host.PressKey(Key.RightCtrl);
                ui.Press(Key.V);
                ui.Host.ReleaseKey(Key.RightCtrl);
                break;
            default:
                field.Text = "abcdefgh";
                break;
        }
        Assert.Equal("abcde", field.Text);
        // The field is now exactly full, so one more letter must change nothing.
        ui.Type("z");
        Assert.Equal("abcde", field.Text);
    }

    [Fact]
    public void Enter_submits_a_single_line_field_and_ends_editing()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        // Both start as null, so the checks below fail if either event does not fire.
        string? submitted = null, ended = null;
        field.OnSubmit.AddListener(t => submitted = t);
        field.OnEndEdit.AddListener(t => ended = t);
        field.ActivateInputField();
        ui.Type("hi");
        ui.Press(Key.Enter);
        Assert.Equal("hi", submitted);
        Assert.Equal("hi", ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void A_tap_places_the_caret_near_the_tapped_letter()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        // Narrow letters followed by wide ones put index 10 well left of the middle of the text in
        // a proportional font. A caret guessed from an average letter width would land on the
        // wrong index.
        field.Text = "iiiiiiiiiiwwwwwwwwww";
        ui.Host.Step();
        var label = field.TextComponent!;
        // CaretAt answers in the label's own box, so the point goes through BoxToScreen before it
        // can be tapped. The extra pixel puts the tap just inside the first "w", whose nearer edge
        // is still index 10.
        var (x, _) = label.Layout.CaretAt(10);
        var screen = label.BoxToScreen(new Vector2(x, label.Layout.Lines[0].Baseline));
        ui.Tap(screen.X + 1, screen.Y);
        Assert.Equal(10, field.CaretPosition);
    }

    [Fact]
    public void Number_field_takes_only_digits()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.ContentType = InputContentType.IntegerNumber;
        field.ActivateInputField();
        // Filtering drops single characters, not the whole input: "a" and "." go, while the
        // leading minus is kept along with the digits.
        ui.Type("-1a2.3");
        Assert.Equal("-123", field.Text);
    }

    [Fact]
    public void Rich_field_shows_emoji_and_edits_each_tag_as_one_character()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.RichText = true;
        // Caret positions count the raw string, tags included: "hi" is 2 characters and the sprite
        // tag 10, so the end is 12. Left and Right must jump between 2 and 12 without stopping
        // inside the tag, and Backspace at 12 removes it whole.
        field.Text = "hi<sprite=3>";
        field.ActivateInputField();
        ui.Host.Step();
        Assert.Single(field.TextComponent!.Layout.Sprites);

        ui.Press(Key.Left);
        Assert.Equal(2, field.CaretPosition);
        ui.Press(Key.Right);
        Assert.Equal(12, field.CaretPosition);
        ui.Press(Key.Backspace);
        Assert.Equal("hi", field.Text);

        // The opening tag is 9 characters long, so a caret set to 4 falls inside it and is moved
        // to its end. Delete from the start then takes that tag alone and leaves the closing one
        // in the text.
        field.Text = "<#FF0000>red</color>";
        field.CaretPosition = 4;
        Assert.Equal(9, field.CaretPosition);
        ui.Press(Key.Home);
        ui.Press(Key.Delete);
        Assert.Equal("red</color>", field.Text);
    }

    [Fact]
    public void Long_single_line_text_slides_so_the_caret_stays_in_the_field()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.ActivateInputField();
        // Eight repeats of 15 characters make 120, with the caret left at the far end.
        ui.Type(string.Concat(Enumerable.Repeat("scrolling text ", 8)));
        ui.Host.Step();
        var label = field.TextComponent!;
        // The label's parent serves as the visible area that the caret has to stay within.
        var area = ((RectTransform)label.Transform.Parent!).ScreenRect;
        // Reads the caret and the label's position afresh on each call, so the same function
        // serves before and after Home.
        float CaretScreenX() => label.BoxToScreen(new Vector2(label.Layout.CaretAt(field.CaretPosition).X, 0)).X;
        Assert.InRange(CaretScreenX(), area.X, area.XMax);
        ui.Press(Key.Home);
        // Within 2 pixels of the left edge means that the text has slid back to its start, not
        // just that the caret is somewhere in view.
        Assert.InRange(CaretScreenX(), area.X, area.X + 2);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field_and_shift_tab_back()
    {
        using var ui = new UIScene();
        var name = Field(ui);
        var password = UIFactory.InputField(ui.Root, "password", "Password");
        // The first field ends at y 116, so starting at 200 keeps the two apart.
        UIScene.PlaceAt(password.RectTransform, 0, 200, 720, 116);
        password.ContentType = InputContentType.Password;
        ui.Host.Step();
        name.ActivateInputField();
        ui.Type("ada");
        ui.Press(Key.Tab);
        ui.Type("secret");
        Assert.Equal(("ada", "secret"), (name.Text, password.Text));
        Assert.True(password.IsFocused && !name.IsFocused);
        // Masking affects only the label: Text still holds "secret" while six bullets are shown.
        Assert.Equal("••••••", password.TextComponent!.Text);
        ui.Host.PressKey(Key.LeftShift);
        ui.Press(Key.Tab);
        ui.Host.ReleaseKey(Key.LeftShift);
        ui.Host.Step();
        Assert.True(name.IsFocused);
    }

    /// <summary>
    /// Holds the modifier while the key is pressed, then releases it and steps once more, so that
    /// later input is not read as part of the combination.
    /// </summary>
    private static void Chord(UIScene ui, Key modifier, Key key)
    {
        ui.Host.PressKey(modifier);
        ui.Press(key);
        ui.Host.ReleaseKey(modifier);
        ui.Host.Step();
    }

    [Fact]
    public void Selection_is_replaced_by_typing_removed_by_backspace_and_copied()
    {
        using var ui = new UIScene();
        var field = Field(ui);
        field.ActivateInputField();
        ui.Type("hello world");
        // Each Shift+Left extends the selection by one letter back from the end: "d", then "ld".
        // Copying must leave it in place, since the Backspace below is expected to remove both
        // letters at once.
        Chord(ui, Key.LeftShift, Key.Left);
        Chord(ui, Key.LeftShift, Key.Left);
        Assert.Equal("ld", field.SelectedText);
        Chord(ui, Key.LeftCtrl, Key.C);
        Assert.Equal("ld", Input.ClipboardText);
        ui.Press(Key.Backspace);
        Assert.Equal("hello wor", field.Text);

        Chord(ui, Key.LeftCtrl, Key.A);
        Assert.Equal("hello wor", field.SelectedText);
        ui.Type("new");
        Assert.Equal("new", field.Text);
        Assert.False(field.HasSelection);

        // The caret sits after "new", so Shift+Home selects the whole word and the cut empties the
        // field.
        Chord(ui, Key.RightShift, Key.Home);
        Chord(ui, Key.LeftCtrl, Key.X);
        Assert.Equal(("", "new"), (field.Text, Input.ClipboardText));
    }

    [Fact]
    public void Typing_over_a_selection_respects_the_limit_after_the_selection_goes()
    {
        using var ui = new UIScene();
        var field = Field(ui, limit: 5);
        field.ActivateInputField();
        ui.Type("abcde");
        // Selecting "e" in a full field makes room for one letter once it is replaced, so only "X"
        // of "XYZ" goes in. Checking the limit before removing the selection would let nothing in.
        Chord(ui, Key.LeftShift, Key.Left);
        ui.Type("XYZ");
        Assert.Equal("abcdX", field.Text);
    }
}
