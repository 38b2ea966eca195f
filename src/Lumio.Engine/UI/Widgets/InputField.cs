/*
 * Edits one string, tracked by a caret and the other end of the selection, and shows it through a
 * separate label. While focused, each Update reads the keys; it then refreshes the label, slides
 * it to the caret and sets the outline, and PopulateOverChildren paints selection and caret on
 * top. Edits end in SetText, which applies the limit, snaps both positions and notifies. Caret and
 * selection are indexes into the source text, which differs from the displayed text for passwords
 * and markup, so they are converted before the label's layout is asked.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Lumio.Engine.Objects;
using Lumio.Engine.Rendering;
using Lumio.Engine.Timing;
using Lumio.Engine.UI.Drawing;
using Lumio.Engine.UI.Events;
using Lumio.Engine.UserInput;
using ParsedText = Lumio.Engine.UI.Text.ParsedText;
using RichTextParser = Lumio.Engine.UI.Text.RichTextParser;
using TextLayout = Lumio.Engine.UI.Text.TextLayout;

namespace Lumio.Engine.UI.Widgets;

public enum InputContentType { Standard, Password, IntegerNumber, DecimalNumber }

/// <summary>
/// An editable text: a tap focuses it and places the caret; typing (any script), paste, backspace, delete,
/// arrows, Home and End edit it; Enter submits a single-line field; Escape or a tap elsewhere ends editing.
/// <see cref="CharacterLimit"/> counts user-perceived characters and cuts over-long input at the limit.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IDrawOverChildren
{
    /// <summary>
    /// A held key acts at once, again after the delay, and then once per interval.
    /// </summary>
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;
    private static readonly Key[] RepeatKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private string _text = "";
    private bool _rich;
    /// <summary>
    /// The text that _parsed was made from, compared by reference; strings are immutable, so the
    /// same reference means the parse still holds.
    /// </summary>
    [NoCopyOnInstantiate] private string? _parsedFor;
    [NoCopyOnInstantiate] private float _scroll;
    [NoCopyOnInstantiate] private int _focusFrame = -1;
    [NoCopyOnInstantiate] private bool _shiftHeld;
    /// <summary>
    /// The image's own outline, remembered the first time ShowFocus runs with a visible focus
    /// colour and put back when focus is lost.
    /// </summary>
    [NoCopyOnInstantiate] private Color? _restOutline;
    /// <summary>
    /// Position of the label before any sideways scrolling; scroll offsets are always taken from
    /// here, so they don't add up.
    /// </summary>
    [NoCopyOnInstantiate] private Vector2 _labelBase;
    [NoCopyOnInstantiate] private bool _labelBaseKnown;
    [NoCopyOnInstantiate] private string? _maskedFor;
    [NoCopyOnInstantiate] private int _maskedCaret, _maskedIndex;
    [NoCopyOnInstantiate] private ParsedText? _parsed;
    [NoCopyOnInstantiate] private int _caret;
    // The other end of the selection; equal to the caret when nothing is selected.
    [NoCopyOnInstantiate] private int _anchor;
    [NoCopyOnInstantiate] private bool _focused;
    [NoCopyOnInstantiate] private float _blinkStart;
    [NoCopyOnInstantiate] private Key _repeatKey;
    [NoCopyOnInstantiate] private float _repeatAt;
    /// <summary>
    /// What the label was last given: the text itself, or dots for a password.
    /// </summary>
    [NoCopyOnInstantiate] private string _shown = "";
    [NoCopyOnInstantiate] private string? _shownSource;
    [NoCopyOnInstantiate] private InputContentType _shownType;

    /// <summary>The label that shows the text.</summary>
    public Label? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    /// <summary>
    /// Number types filter what is typed or pasted through Insert; text assigned from code meets
    /// only the limit and line-break rules of SetText.
    /// </summary>
    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public bool MultiLine { get; set; }
    /// <summary>
    /// Show markup (colours, inline emoji) instead of its source; each tag then edits as one character:
    /// the caret steps over it and backspace removes it whole.
    /// </summary>
    public bool RichText
    {
        get => _rich;
        set
        {
            _rich = value;
            if (TextComponent != null) TextComponent.RichText = value && ContentType != InputContentType.Password;
        }
    }
    /// <summary>
    /// Blocks typing, paste, cut and deletion, while focus, caret movement, selection and copying
    /// still work. Assigning Text still changes it.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.2f, 0.25f, 0.45f, 1);
    public Color SelectionColor { get; set; } = new(0.42f, 0.36f, 0.9f, 0.3f);
    public float CaretWidth { get; set; } = 3f;
    /// <summary>Outline of the target image while the field has focus; clear keeps the image's own.</summary>
    public Color FocusedOutlineColor { get; set; } = Color.Clear;

    public UIEvent<string> OnValueChanged { get; } = new();
    /// <summary>Editing ended (focus left, Enter, Escape), with the text.</summary>
    public UIEvent<string> OnEndEdit { get; } = new();
    /// <summary>Enter pressed in a single-line field.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int CaretPosition
    {
        get => _caret;
        // Collapses the selection, and moves a position inside a character or tag forward to its
        // end.
        set => _caret = _anchor = Snap(Math.Clamp(value, 0, _text.Length));
    }

    public bool HasSelection => _anchor != _caret;
    public int SelectionStart => Math.Min(_anchor, _caret);
    public int SelectionEnd => Math.Max(_anchor, _caret);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Gives the field keyboard focus, caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.Current?.SetSelected(GameObject);
        // Called directly, so the field takes focus even when there is no current event system.
        Focus();
        _caret = _anchor = _text.Length;
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the selection is dropped, so that if this leads to OnDeselect, it finds
        // the field unfocused and OnEndEdit isn't raised twice.
        _focused = false;
        if (EventSystem.Current is { } es && es.Selected == GameObject) es.SetSelected(null);
        OnEndEdit.Invoke(_text);
    }

    public void MoveTextEnd() => _caret = _anchor = _text.Length;

    public override void OnSelect()
    {
        base.OnSelect();
        Focus();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        if (_focused)
        {
            _focused = false;
            OnEndEdit.Invoke(_text);
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        Focus();
        if (TextComponent != null && _text.Length > 0)
        {
            var box = TextComponent.ScreenToBox(e.Position);
            int shown = TextComponent.Layout.IndexAt(box.X, box.Y);
            // The layout answers with an index into the displayed text; with markup this is
            // translated to the source index, clamped to the entries the table has.
            int source = IsRich ? Parsed().SourceIndex[Math.Clamp(shown, 0, Parsed().SourceIndex.Count - 1)] : shown;
            _caret = _anchor = Snap(Math.Clamp(source, 0, _text.Length));
        }
        else
        {
            _caret = _anchor = _text.Length;
        }
    }

    private void Focus()
    {
        _focused = true;
        // Lets HandleKeys recognise a Tab pressed in the very frame that brought focus here.
        _focusFrame = Time.FrameCount;
        Blink();
    }

    protected override void Awake()
    {
        base.Awake();
        if (TextComponent != null) TextComponent.RichText = IsRich;
        Show();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (_focused) DeactivateInputField();
    }

    protected override void Update()
    {
        base.Update();
        if (_focused && !IsInteractable()) DeactivateInputField();
        if (_focused) HandleKeys();
        // Has to follow the keys and precede the scrolling, which measures the caret in the
        // label's current layout.
        Show();
        KeepCaretVisible();
        ShowFocus();
    }

    /// <summary>The next (or previous) usable field of the same canvas, in tree order, wrapping round.</summary>
    private InputField? Neighbour(bool backwards)
    {
        var fields = (RootCanvas?.GameObject ?? GameObject).GetComponentsInChildren<InputField>();
        // This field stays in the list whatever its own state, so that its place can be found;
        // others must be able to take input.
        var usable = Array.FindAll(fields, f => f == this || (f.IsActiveAndEnabled && f.IsInteractable() && !f.ReadOnly));
        int at = Array.IndexOf(usable, this);
        if (at < 0 || usable.Length < 2) return null;
        // Adding the length less one steps back without going negative: from 0 of 3, (0 + 2) % 3
        // gives 2.
        return usable[(at + (backwards ? usable.Length - 1 : 1)) % usable.Length];
    }

    private void ShowFocus()
    {
        if (FocusedOutlineColor.A <= 0 || TargetGraphic is not Image image) return;
        if (_restOutline is not { } rest) _restOutline = rest = image.OutlineColor;
        image.OutlineColor = _focused ? FocusedOutlineColor : rest;
    }

    /// <summary>Slides a single-line text sideways so the caret stays inside the field.</summary>
    private void KeepCaretVisible()
    {
        if (MultiLine || TextComponent == null) return;
        var rt = TextComponent.RectTransform;
        if (!_labelBaseKnown)
        {
            _labelBase = rt.AnchoredPosition;
            _labelBaseKnown = true;
        }
        // Stays 0 without focus, so the text slides back to its beginning when editing ends.
        float scroll = 0;
        if (_focused)
        {
            var layout = TextComponent.Layout;
            float width = rt.Size.X, pad = CaretWidth * 2;
            float caretX = layout.CaretAt(Math.Min(ShownCaretIndex(), layout.Text.Plain.Length)).X;
            scroll = _scroll;
            // With width 200, pad 6 and the caret at 250, the scroll becomes 56, which puts the
            // caret at 194, just inside the right edge.
            if (caretX - scroll > width - pad) scroll = caretX - width + pad;
            if (caretX - scroll < 0) scroll = caretX;
            // The caret may sit after trailing spaces, which the text bounds leave out.
            scroll = Math.Clamp(scroll, 0, Math.Max(0, Math.Max(layout.Bounds.Right, caretX) + pad - width));
        }
        // The label is moved only when the offset really changes.
        if (scroll == _scroll) return;
        _scroll = scroll;
        rt.AnchoredPosition = _labelBase - new Vector2(scroll, 0);
    }

    private void DrawSelection(UIDrawList list, TextLayout layout, float alpha)
    {
        int from = Math.Min(ShownIndex(SelectionStart), layout.Text.Plain.Length);
        int to = Math.Min(ShownIndex(SelectionEnd), layout.Text.Plain.Length);
        var color = UIColor.Multiply(SelectionColor, alpha);
        for (int li = 0; li < layout.Lines.Count; li++)
        {
            var line = layout.Lines[li];
            // A line's share runs up to the start of the next line, and the last line takes
            // whatever is left; lines outside the selection come out empty and are skipped.
            int a = Math.Max(from, line.Start), b = Math.Min(to, li == layout.Lines.Count - 1 ? to : layout.Lines[li + 1].Start);
            if (a >= b) continue;
            float x0 = layout.CaretAt(a).X, x1 = layout.CaretAt(b).X;
            // The end index may already belong to the following line, whose x says nothing about
            // this one, so the highlight runs to this line's right end.
            if (layout.CaretAt(b).Line != li) x1 = line.Left + line.Width;
            var min = TextComponent!.BoxToScreen(new Vector2(Math.Min(x0, x1), line.Top));
            var max = TextComponent.BoxToScreen(new Vector2(Math.Max(x0, x1), line.Top + line.Height));
            list.AddRoundedRect(UIRect.FromMinMax(min, max), color, 4);
        }
    }

    private int ShownIndex(int source)
    {
        // A password shows one dot per text element, so the index is the number of elements before
        // it: after a letter with a combining accent, source 2 is shown 1.
        if (ContentType == InputContentType.Password) return new StringInfo(_text[..source]).LengthInTextElements;
        return IsRich ? Parsed().PlainIndexOf(source) : source;
    }

    private int ShownCaretIndex()
    {
        if (ContentType != InputContentType.Password) return IsRich ? Parsed().PlainIndexOf(_caret) : _caret;
        // Scrolling and drawing both ask for this, so the element count is redone only when the
        // text or the caret has changed.
        if (!ReferenceEquals(_maskedFor, _text) || _maskedCaret != _caret)
        {
            _maskedFor = _text;
            _maskedCaret = _caret;
            _maskedIndex = new StringInfo(_text[.._caret]).LengthInTextElements;
        }
        return _maskedIndex;
    }

    private void HandleKeys()
    {
        bool ctrl = Input.GetKey(Key.LeftCtrl) || Input.GetKey(Key.RightCtrl);
        if (Input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }
        // A field that just took focus from a Tab must not pass it straight on in the same frame.
        if (Input.GetKeyDown(Key.Tab) && _focusFrame != Time.FrameCount)
        {
            bool back = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
            if (Neighbour(back) is { } other && other != this)
            {
                DeactivateInputField();
                other.ActivateInputField();
                return;
            }
        }
        if (Input.GetKeyDown(Key.Enter))
        {
            if (MultiLine) Insert("\n");
            else
            {
                // Submit is raised while the field still has focus; ending the edit then raises
                // OnEndEdit, so listeners get them in that order.
                OnSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        // Passwords can be neither copied nor cut to the clipboard.
        bool secret = ContentType == InputContentType.Password;
        if (ctrl && Input.GetKeyDown(Key.V)) { Insert(Input.ClipboardText ?? ""); }
        else if (ctrl && Input.GetKeyDown(Key.A)) SelectAll();
        else if (ctrl && Input.GetKeyDown(Key.C) && !secret && HasSelection) Input.ClipboardText = SelectedText;
        else if (ctrl && Input.GetKeyDown(Key.X) && !secret && !ReadOnly && HasSelection)
        {
            Input.ClipboardText = SelectedText;
            DeleteSelection();
        }
        else if (!ctrl && Input.InputString.Length > 0) Insert(Input.InputString);

        if (Input.GetKeyDown(Key.Home)) MoveCaret(0, shift);
        if (Input.GetKeyDown(Key.End)) MoveCaret(_text.Length, shift);
        // Apply reads this field, so it must be set before the loop below.
        _shiftHeld = shift;
        foreach (var key in RepeatKeys)
        {
            if (Input.GetKeyDown(key))
            {
                // The key pressed last takes over repeating. Pressed at 10.00, it acts then, from
                // 10.45, and every 0.04 after that, at most once per frame.
                _repeatKey = key;
                _repeatAt = Time.UnscaledTime + RepeatDelay;
                Apply(key);
            }
            else if (_repeatKey == key && Input.GetKey(key) && Time.UnscaledTime >= _repeatAt)
            {
                _repeatAt = Time.UnscaledTime + RepeatInterval;
                Apply(key);
            }
        }
        if (_repeatKey != Key.None && !Input.GetKey(_repeatKey)) _repeatKey = Key.None;
    }

    private void MoveCaret(int to, bool extend)
    {
        // Nothing is snapped here, so callers must pass a valid boundary, such as the results of
        // Previous and Next or an end of the text.
        _caret = to;
        if (!extend) _anchor = to;
        Blink();
    }

    private void DeleteSelection()
    {
        // Both ends are read before the next line collapses the caret and anchor they are computed
        // from.
        int start = SelectionStart, end = SelectionEnd;
        _caret = _anchor = start;
        SetText(_text.Remove(start, end - start), true);
    }

    private void Apply(Key key)
    {
        Blink();
        switch (key)
        {
            // An arrow without Shift collapses the selection to its edge instead of stepping.
            // These guarded cases must stay above the plain arrow cases.
            case Key.Left when HasSelection && !_shiftHeld: MoveCaret(SelectionStart, false); break;
            case Key.Right when HasSelection && !_shiftHeld: MoveCaret(SelectionEnd, false); break;
            case Key.Left: MoveCaret(Previous(_caret), _shiftHeld); break;
            case Key.Right: MoveCaret(Next(_caret), _shiftHeld); break;
            case Key.Backspace or Key.Delete when !ReadOnly && HasSelection: DeleteSelection(); break;
            case Key.Backspace when !ReadOnly && _caret > 0:
                int from = Previous(_caret);
                var removed = _text.Remove(from, _caret - from);
                // Moved before the text is set, so SetText snaps the new position and listeners
                // see the caret in its final place.
                _caret = _anchor = from;
                SetText(removed, true);
                break;
            case Key.Delete when !ReadOnly && _caret < _text.Length:
                // The caret stays put because only what follows it is removed.
                int to = Next(_caret);
                SetText(_text.Remove(_caret, to - _caret), true);
                break;
        }
    }

    /// <summary>Inserts at the caret what the content type and the limit allow.</summary>
    public void Insert(string input)
    {
        if (ReadOnly || string.IsNullOrEmpty(input)) return;
        // Typing over a selection replaces it.
        string kept = HasSelection ? _text.Remove(SelectionStart, SelectionEnd - SelectionStart) : _text;
        if (HasSelection) _caret = _anchor = SelectionStart;
        var accepted = new StringBuilder();
        // Counts text elements left under the limit: limit 5 with "abc" kept leaves 2, so pasting
        // "wxyz" adds only "wx". With no room the loop doesn't run.
        int room = CharacterLimit > 0 ? CharacterLimit - new StringInfo(kept).LengthInTextElements : int.MaxValue;
        var e = StringInfo.GetTextElementEnumerator(input);
        while (e.MoveNext() && room > 0)
        {
            var element = e.GetTextElement();
            // Refused elements are skipped without using up room, so "1a2" pasted into an empty
            // integer field gives "12".
            if (!Accepts(element, accepted)) continue;
            accepted.Append(element);
            room--;
        }
        _caret = Math.Clamp(_caret, 0, kept.Length);
        var next = kept.Insert(_caret, accepted.ToString());
        // Accepted length is in chars, as the caret is, while room is in elements. SetText snaps
        // the caret again in case the inserted text joins with its neighbour.
        _caret += accepted.Length;
        _anchor = _caret;
        Blink();
        SetText(next, true);
    }

    private bool Accepts(string element, StringBuilder before)
    {
        char c = element[0];
        if (c == '\n' || c == '\r') return MultiLine && c == '\n';
        if (char.IsControl(c)) return false;
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                // A minus is taken only at the very front. The accepted part of the same input
                // counts too, so pasting "--5" into an empty field gives "-5".
                return char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && before.Length == 0 && !_text.StartsWith('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return _caret == 0 && before.Length == 0 && !_text.StartsWith('-');
                // One point at most, and always '.', whatever the culture: "1.2.3" pasted into an
                // empty field becomes "1.23".
                return c == '.' && !_text.Contains('.') && !before.ToString().Contains('.');
            default:
                return true;
        }
    }

    /// <summary>
    /// The single place that replaces the text, so the limit, the line-break rule and valid caret
    /// positions are all kept here.
    /// </summary>
    private void SetText(string value, bool notify)
    {
        // Cuts between text elements, so a surrogate pair or a combined character is never split.
        if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit)
            value = new StringInfo(value).SubstringByTextElements(0, CharacterLimit);
        // A Windows line break becomes one space: "a\r\nb" turns into "a b".
        if (!MultiLine) value = value.Replace("\r", "").Replace('\n', ' ');
        bool changed = value != _text;
        _text = value;
        // Must come after the assignment, as Snap looks at the stored text and its tags.
        _caret = Snap(Math.Clamp(_caret, 0, _text.Length));
        _anchor = Snap(Math.Clamp(_anchor, 0, _text.Length));
        Show();
        // Raised last, when text, caret and label already agree, so a listener may read them or
        // set Text again.
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    private void Show()
    {
        // Comparing with the label's own text also restores it when something else has written to
        // the label; otherwise an unchanged text costs no update.
        if (TextComponent != null && (!ReferenceEquals(_shownSource, _text) || _shownType != ContentType || TextComponent.Text != _shown))
        {
            _shownSource = _text;
            _shownType = ContentType;
            _shown = ContentType == InputContentType.Password ? new string('•', new StringInfo(_text).LengthInTextElements) : _text;
            TextComponent.Text = _shown;
        }
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
    }

    /// <summary>
    /// Restarts the blink cycle, so the caret is visible right after a key or a click.
    /// </summary>
    private void Blink() => _blinkStart = Time.UnscaledTime;

    public void PopulateOverChildren(UIDrawList list, float alpha)
    {
        if (!_focused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return;
        var layout = TextComponent.Layout;
        if (HasSelection) DrawSelection(list, layout, alpha);
        // The caret shows for the first 0.55 of each period of 1: started at 10.0, it is visible
        // at 10.5 and hidden at 10.8. A read-only field shows only its selection.
        if (ReadOnly || (Time.UnscaledTime - _blinkStart) % 1.0f > 0.55f) return;
        var (x, line) = layout.CaretAt(Math.Min(ShownCaretIndex(), layout.Text.Plain.Length));
        var l = layout.Lines[Math.Clamp(line, 0, layout.Lines.Count - 1)];
        // Trims 12% of the line height at each end, leaving a caret of 76%.
        float pad = l.Height * 0.12f;
        var top = TextComponent.BoxToScreen(new Vector2(x, l.Top + pad));
        var bottom = TextComponent.BoxToScreen(new Vector2(x, l.Top + l.Height - pad));
        // The width follows the label's screen scale but never drops below one pixel.
        float w = Math.Max(1f, CaretWidth * TextComponent.RectTransform.ScreenScale.X);
        list.AddRoundedRect(new UIRect(top.X - w / 2, top.Y, w, bottom.Y - top.Y), UIColor.Multiply(CaretColor, alpha), w / 2);
    }

    private bool IsRich => _rich && ContentType != InputContentType.Password;

    private ParsedText Parsed()
    {
        if (!ReferenceEquals(_parsedFor, _text) || _parsed == null)
        {
            _parsed = RichTextParser.Parse(_text, true, default);
            _parsedFor = _text;
        }
        return _parsed;
    }

    /// <summary>The markup tag that <paramref name="i"/> falls strictly inside, if any.</summary>
    private (int Start, int End)? TagAround(int i, bool includeEdges)
    {
        if (!IsRich) return null;
        foreach (var (start, length) in Parsed().Tags)
        {
            int end = start + length;
            // For a tag from 2 to 5, positions 3 and 4 are strictly inside; 2 and 5 match only
            // when edges are included.
            if (includeEdges ? i >= start && i <= end : i > start && i < end) return (start, end);
        }
        return null;
    }

    /// <summary>
    /// Moves forward only: inside a tag from 2 to 5, position 3 becomes 5.
    /// </summary>
    private int Snap(int i) => TagAround(i, false) is { } tag ? tag.End : SnapToBoundary(_text, i);

    private int Previous(int i)
    {
        // A caret right behind a tag jumps to the tag's start, which is what makes Backspace
        // remove it whole.
        if (IsRich)
            foreach (var (start, length) in Parsed().Tags)
                if (start + length == i) return start;
        int p = PreviousBoundary(_text, i);
        // Joining characters can put the boundary inside a tag; the step then goes on to the tag's
        // start, so no part of a tag is left behind.
        return TagAround(p, false) is { } tag ? tag.Start : p;
    }

    private int Next(int i)
    {
        // Mirrors Previous: a caret right before a tag steps over all of it, and Delete removes it
        // whole.
        if (IsRich)
            foreach (var (start, length) in Parsed().Tags)
                if (start == i) return start + length;
        int n = NextBoundary(_text, i);
        return TagAround(n, false) is { } tag ? tag.End : n;
    }

    private static int SnapToBoundary(string s, int i)
    {
        // Both ends of the text are valid positions, and values outside are clamped to them.
        if (i <= 0 || i >= s.Length) return Math.Clamp(i, 0, s.Length);
        int at = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            int start = e.ElementIndex, end = start + e.GetTextElement().Length;
            if (i == start) return i;
            // For a letter followed by a two-char emoji, index 2 lies inside the emoji and becomes
            // 3.
            if (i < end) return end;
            at = end;
        }
        return at;
    }

    private static int PreviousBoundary(string s, int i)
    {
        int prev = 0;
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            // Keeps the last element start before the index: with elements at 0, 1 and 3, index 3
            // gives 1. At 0 the result stays 0.
            if (e.ElementIndex >= i) break;
            prev = e.ElementIndex;
        }
        return prev;
    }

    private static int NextBoundary(string s, int i)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        while (e.MoveNext())
        {
            int end = e.ElementIndex + e.GetTextElement().Length;
            // The first element end past the index, so from 1 or 2 in a letter plus two-char emoji
            // the result is 3; at the end of the text it is the length.
            if (end > i) return end;
        }
        return s.Length;
    }
}
