/*
 * Drives a text input field through simulated keys and direct pointer events, and checks its text,
 * caret, selection, label, clipboard use and events. The constructor builds a field with a font of
 * fixed widths and collects its three events in lists. A typical test calls Focus to seed the text
 * and start an edit, queues input, calls Run to let the engine consume it, and then asserts.
 * Checks on the label's position or the caret images generally step one more frame first, so that
 * the visuals have caught up.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Layout;

/// <summary>Every ASCII character 7 px wide at size 14, CJK 14 px; lines 17.5 px.</summary>
sealed class FixedFont : Font
{
    /// <summary>
    /// The split is at code point 0x2E80: everything below it, accented Latin included, is half the
    /// pixel size wide, and everything from there up is the full size.
    /// </summary>
    public override GlyphMetrics GetGlyph(int codepoint, int pixelSize) => new(codepoint < 0x2E80 ? pixelSize / 2f : pixelSize, true);
    public override float LineHeight(int pixelSize) => pixelSize * 1.25f;
    public override float Ascent(int pixelSize) => pixelSize;
}

public class InputFieldTests : EngineTest
{
    // The default field is 160 x 30 with a 140 x 17 text area; placed at (400, 300) its text starts at screen x 330.
    const float TextLeft = 330;

    /// <summary>
    /// The test framework makes a new instance for each test, so the field is fresh and the lists
    /// start empty.
    /// </summary>
    readonly InputField _field;
    readonly Text _label;
    readonly List<string> _changes = new();
    readonly List<string> _endEdits = new();
    readonly List<string> _submits = new();

    public InputFieldTests()
    {
        var go = DefaultInputControls.CreateInputField();
        go.RectTransform!.AnchoredPosition = new Vector2(400, 300);
        _field = go.GetComponent<InputField>()!;
        _label = _field.TextComponent!;
        // Known widths let the tests state caret and selection positions as exact numbers.
        _label.Font = new FixedFont();
        // Keeps the caret steady, so that checks on its image do not depend on the frame; the
        // blink test sets a rate of its own.
        _field.CaretBlinkRate = 0;
        _field.OnValueChanged.AddListener(_changes.Add);
        _field.OnEndEdit.AddListener(_endEdits.Add);
        _field.OnSubmit.AddListener(_submits.Add);
    }

    void Focus(string text = "")
    {
        _field.Text = text;
        // Setting the text may raise a change event, which is dropped here so that the list holds
        // only what the test does. The lists of ended edits and submits are kept, and one test
        // relies on that to count across several edits.
        _changes.Clear();
        _field.ActivateInputField();
        Assert.True(_field.IsFocused);
    }

    /// <summary>
    /// Queued input reaches the field only while frames are stepped, so assertions belong after
    /// this call. The limit of 200 keeps a stuck queue from looping forever.
    /// </summary>
    static void Run() => EngineHost.StepUntil(() => !InputSimulator.HasPending, 200);

    /// <summary>
    /// The modifier is released last, or it would still be held for the keys that follow.
    /// </summary>
    static void Chord(KeyCode modifier, KeyCode key)
    {
        InputSimulator.Hold(modifier);
        InputSimulator.Key(key);
        InputSimulator.Release(modifier);
    }

    static void Keys(params KeyCode[] keys) { foreach (var k in keys) InputSimulator.Key(k); }

    [Fact]
    public void Typing_ascii_and_chinese_appends_at_the_caret_and_updates_the_label()
    {
        Focus();
        Assert.True(Input.TextInputActive);
        Assert.True(_field.Placeholder!.Enabled);
        InputSimulator.Type("ab");
        InputSimulator.Type("中文");
        Run();
        Frames(1);
        Assert.Equal("ab中文", _field.Text);
        // The caret counts UTF-16 units, not width: two letters and two Chinese characters make 4.
        Assert.Equal(4, _field.CaretPosition);
        Assert.Equal("ab中文", _label.Value);
        Assert.False(_field.Placeholder.Enabled);
        // One change for each Type call, not one for each character.
        Assert.Equal(new[] { "ab", "ab中文" }, _changes);
    }

    [Fact]
    public void Arrows_move_the_caret_shift_extends_and_typing_replaces_the_selection()
    {
        Focus("hello");
        Assert.Equal(5, _field.CaretPosition);
        Keys(KeyCode.LeftArrow, KeyCode.LeftArrow);
        InputSimulator.Hold(KeyCode.LeftShift);
        Keys(KeyCode.LeftArrow, KeyCode.LeftArrow);
        InputSimulator.Release(KeyCode.LeftShift);
        Run();
        // Two plain steps take the caret from 5 to 3, where the anchor stays; two more with Shift
        // move only the focus, to 1.
        Assert.Equal((3, 1), (_field.SelectionAnchor, _field.SelectionFocus));
        Assert.Equal("el", _field.SelectedText);

        InputSimulator.Type("X");
        Run();
        Assert.Equal("hXlo", _field.Text);
        // The selection from 1 to 3 is replaced by one character, and the caret ends up behind it.
        Assert.Equal(2, _field.CaretPosition);
        Assert.False(_field.HasSelectedText);

        // Right on a selection collapses to its end; Home and End jump.
        _field.SelectionAnchor = 0; _field.SelectionFocus = 3;
        Keys(KeyCode.RightArrow);
        Run();
        // The focus was already at 3, so an ordinary step to the right would have given 4.
        Assert.Equal((3, 3), (_field.SelectionAnchor, _field.SelectionFocus));
        Keys(KeyCode.Home);
        Run();
        Assert.Equal(0, _field.CaretPosition);
        Keys(KeyCode.End);
        Run();
        Assert.Equal(4, _field.CaretPosition);
    }

    [Fact]
    public void Backspace_and_delete_stop_at_the_edges_and_keep_surrogate_pairs_whole()
    {
        Focus("abc");
        Keys(KeyCode.Home, KeyCode.Backspace);
        Run();
        Assert.Equal("abc", _field.Text);
        // A key that removes nothing raises no change event either.
        Assert.Empty(_changes);
        Keys(KeyCode.Delete);
        Run();
        Assert.Equal("bc", _field.Text);
        Keys(KeyCode.End, KeyCode.Delete);
        Run();
        Assert.Equal("bc", _field.Text);
        Keys(KeyCode.Backspace);
        Run();
        Assert.Equal("b", _field.Text);
        Assert.Equal(new[] { "bc", "b" }, _changes);

        _field.Text = "a😀b";
        // The emoji takes two UTF-16 units, 1 and 2, so 3 is just behind it. Removing a single
        // unit would leave half a pair in the text.
        _field.CaretPosition = 3;
        Keys(KeyCode.Backspace);
        Run();
        Assert.Equal("ab", _field.Text);
        Assert.Equal(1, _field.CaretPosition);
    }

    [Fact]
    public void Character_limit_caps_typing_setting_and_paste()
    {
        _field.CharacterLimit = 5;
        Focus();
        InputSimulator.Type("abcdefg");
        Run();
        // Input that is too long is cut to what fits, not refused as a whole.
        Assert.Equal("abcde", _field.Text);
        InputSimulator.Type("z");
        Run();
        Assert.Equal("abcde", _field.Text);

        // A full field still takes typing over a selection.
        Chord(KeyCode.LeftControl, KeyCode.A);
        InputSimulator.Type("xy");
        Run();
        Assert.Equal("xy", _field.Text);

        _field.Text = "123456789";
        Assert.Equal("12345", _field.Text);
        // With the caret at the very end, lowering the limit has to shorten the text and also pull
        // the caret back from 5 to 3.
        _field.CaretPosition = 5;
        _field.CharacterLimit = 3;
        Assert.Equal("123", _field.Text);
        Assert.Equal(3, _field.CaretPosition);
    }

    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3-x", "1.23")]
    [InlineData(InputContentType.DecimalNumber, "-.5", "-.5")]
    [InlineData(InputContentType.Alphanumeric, "ab_c 1中Z", "abc1Z")]
    [InlineData(InputContentType.Standard, "a b_中", "a b_中")]
    public void Content_type_filters_typed_characters(InputContentType type, string typed, string expected)
    {
        // The filter drops single characters and goes on with the rest. In "-12a3-4.5" the letter,
        // the second minus and the point go, leaving -12345; a decimal field keeps the first point
        // and drops the second.
        _field.ContentType = type;
        Focus();
        InputSimulator.Type(typed);
        Run();
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void Number_fields_accept_nothing_in_front_of_the_sign_and_filter_set_values()
    {
        _field.ContentType = InputContentType.IntegerNumber;
        Focus("-5");
        Keys(KeyCode.Home);
        // Both characters would land before the minus, so even the digit is refused.
        InputSimulator.Type("3-");
        Run();
        Assert.Equal("-5", _field.Text);
        // A rejected character leaves the selection it would have replaced.
        Chord(KeyCode.LeftControl, KeyCode.A);
        InputSimulator.Type("q");
        Run();
        Assert.Equal("-5", _field.Text);
        Assert.True(_field.HasSelectedText);

        _field.Text = "x4y2";
        // Setting the text filters in the same way: the letters go and the digits stay.
        Assert.Equal("42", _field.Text);
    }

    [Fact]
    public void Password_is_masked_and_never_copied()
    {
        _field.ContentType = InputContentType.Password;
        // A known value in the clipboard makes an unwanted copy visible.
        Clipboard.Text = "before";
        Focus();
        InputSimulator.Type("s3cret");
        Chord(KeyCode.LeftControl, KeyCode.A);
        Chord(KeyCode.LeftControl, KeyCode.C);
        Run();
        Assert.Equal("s3cret", _field.Text);
        // One asterisk for each typed character, while Text still holds the real value.
        Assert.Equal("******", _label.Value);
        Assert.Equal("before", Clipboard.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_use_the_clipboard()
    {
        Focus("hello world");
        _field.SelectionAnchor = 0; _field.SelectionFocus = 5;
        Chord(KeyCode.LeftControl, KeyCode.C);
        Run();
        Assert.Equal("hello", Clipboard.Text);

        // The right Control key has to work as well as the left one used for the copy.
        Chord(KeyCode.RightControl, KeyCode.X);
        Run();
        Assert.Equal(" world", _field.Text);

        Clipboard.Text = "a\nb\tc";
        Keys(KeyCode.End);
        Chord(KeyCode.LeftControl, KeyCode.V);
        Run();
        // One line: the line break and the tab are dropped.
        Assert.Equal(" worldabc", _field.Text);
        // Six characters of " world" plus the three that survive the paste.
        Assert.Equal(9, _field.CaretPosition);
    }

    [Fact]
    public void Return_submits_and_ends_the_edit_once()
    {
        Focus("name");
        // Goes in at the end, because activating the field leaves the caret behind the seeded
        // text.
        InputSimulator.Type("!");
        Keys(KeyCode.Return);
        Run();
        Assert.False(_field.IsFocused);
        Assert.False(Input.TextInputActive);
        Assert.Equal(new[] { "name!" }, _submits);
        Assert.Equal(new[] { "name!" }, _endEdits);

        // The event system deselecting afterwards, another Return, a disable: no second end.
        _field.OnDeselect();
        Keys(KeyCode.Return);
        Run();
        _field.Enabled = false;
        Assert.Single(_endEdits);
    }

    [Fact]
    public void Losing_focus_ends_the_edit_once_in_every_way()
    {
        Focus("a");
        // The two calls stand for two ways of leaving the field; the second finds no edit in
        // progress and must not report another end.
        _field.OnDeselect();
        _field.DeactivateInputField();
        Assert.Equal(new[] { "a" }, _endEdits);

        // Another field taking the keyboard ends this edit.
        Focus("b");
        var other = DefaultInputControls.CreateInputField().GetComponent<InputField>()!;
        other.ActivateInputField();
        Assert.False(_field.IsFocused);
        Assert.True(other.IsFocused);
        // The list listens to the first field only, so nothing from the other one can appear in
        // it.
        Assert.Equal(new[] { "a", "b" }, _endEdits);

        // Disabling a focused field ends its edit; the keyboard is released.
        other.GameObject.SetActive(false);
        Assert.False(Input.TextInputActive);
        // Starts a third edit, so that the deactivation below has one to end.
        Focus("c");
        _field.GameObject.SetActive(false);
        Assert.Equal(new[] { "a", "b", "c" }, _endEdits);
        Assert.False(Input.TextInputActive);
    }

    [Fact]
    public void Escape_restores_the_value_from_before_the_edit()
    {
        Focus("keep");
        InputSimulator.Type("xyz");
        Keys(KeyCode.Escape);
        Run();
        Assert.Equal("keep", _field.Text);
        Assert.Equal("keep", _label.Value);
        Assert.False(_field.IsFocused);
        // The end event carries the restored value, not the typed one.
        Assert.Equal(new[] { "keep" }, _endEdits);
        Assert.Empty(_submits);
        // The edit and the restore both were changes.
        Assert.Equal(new[] { "keepxyz", "keep" }, _changes);
    }

    [Fact]
    public void Read_only_field_moves_and_copies_but_does_not_change()
    {
        _field.ReadOnly = true;
        // Read-only stops the user's edits, not an assignment from code, so the text can still be
        // seeded.
        Focus("fixed");
        InputSimulator.Type("x");
        Keys(KeyCode.Backspace, KeyCode.LeftArrow);
        InputSimulator.Hold(KeyCode.LeftShift);
        Keys(KeyCode.LeftArrow);
        InputSimulator.Release(KeyCode.LeftShift);
        // Cutting acts as a copy here: the selected "e", between positions 3 and 4, reaches the
        // clipboard and stays in the text.
        Chord(KeyCode.LeftControl, KeyCode.X);
        Run();
        Assert.Equal("fixed", _field.Text);
        Assert.Equal("e", _field.SelectedText);
        Assert.Equal("e", Clipboard.Text);
    }

    [Fact]
    public void Clicking_places_the_caret_and_dragging_selects()
    {
        // Set directly and not through Focus, because the click itself has to give the field the
        // focus.
        _field.Text = "abcdefgh";
        Assert.False(_field.IsFocused);
        // Just right of the boundary between 'b' and 'c' (characters are 7 px).
        _field.OnPointerDown(new PointerEventData { Button = 0, Position = new Vector2(TextLeft + 14 + 2, 300) });
        Assert.True(_field.IsFocused);
        // The click is 16 px into the text, and 16 / 7 = 2.3 is nearest to the boundary at 2.
        Assert.Equal((2, 2), (_field.SelectionAnchor, _field.SelectionFocus));

        _field.OnBeginDrag(new PointerEventData { Button = 0, Position = new Vector2(TextLeft + 30, 300) });
        _field.OnDrag(new PointerEventData { Button = 0, Position = new Vector2(TextLeft + 40, 300) });
        // The anchor stays where the pointer went down, at 2, and not where the drag began. The
        // last position is 40 px in, 40 / 7 = 5.7, which rounds to 6.
        Assert.Equal("cdef", _field.SelectedText);

        // Far past either end clamps.
        _field.OnPointerDown(new PointerEventData { Button = 0, Position = new Vector2(TextLeft - 50, 300) });
        Assert.Equal(0, _field.CaretPosition);
        _field.OnPointerDown(new PointerEventData { Button = 0, Position = new Vector2(TextLeft + 500, 300) });
        Assert.Equal(8, _field.CaretPosition);
    }

    [Fact]
    public void Caret_and_selection_images_sit_on_the_text_layout()
    {
        Focus("abcd");
        _field.CaretPosition = 3;
        Frames(1);
        var area = _label.Transform.Parent!;
        // The parent of the caret and selection images sits directly before the label among its
        // siblings.
        var visuals = area.GetChild(_label.Transform.GetSiblingIndex() - 1);
        Assert.NotNull(visuals.GameObject.GetComponent<LayoutElement>());
        var caret = visuals.Find("Caret")!.GameObject.GetComponent<Image>()!;
        Assert.True(caret.Enabled);
        // Three characters of 7 px put the caret at 21, and it is one line of 17.5 px high.
        Assert.Equal(21, caret.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(17.5f, caret.RectTransform.SizeDelta.Y, 3);

        // The focus stays at 3, so characters 1 and 2 are selected: the image starts at 7 and is
        // 14 wide. The caret is hidden while a selection shows.
        _field.SelectionAnchor = 1;
        Frames(1);
        Assert.False(caret.Enabled);
        var selection = visuals.Find("Selection")!.GameObject.GetComponent<Image>()!;
        Assert.True(selection.Enabled);
        Assert.Equal(7, selection.RectTransform.AnchoredPosition.X, 3);
        Assert.Equal(14, selection.RectTransform.SizeDelta.X, 3);

        // No frame is stepped after this, so both images have to be switched off within the call.
        _field.DeactivateInputField();
        Assert.False(selection.Enabled);
        Assert.False(caret.Enabled);
    }

    [Fact]
    public void Caret_blinks_at_its_rate()
    {
        _field.CaretBlinkRate = 1; // on for half a second, off for half
        Focus("a");
        var seen = new List<bool>();
        // Sixty frames are one second, a full cycle at this rate.
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            seen.Add(_label.Transform.Parent!.GetComponentsInChildren<Image>().First(x => x.Name == "Caret").Enabled);
        }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        // Half a cycle is 30 frames; the margin of 5 leaves room for where in the cycle the count
        // begins.
        Assert.InRange(seen.Count(v => v), 25, 35);
    }

    [Fact]
    public void Long_single_line_slides_to_keep_the_caret_in_view()
    {
        Focus();
        // The label's resting position, which the later checks measure from and expect to find
        // again.
        var start = _label.RectTransform.AnchoredPosition.X;
        InputSimulator.Type(new string('w', 30)); // 210 px in a 140 px area
        Run();
        Frames(1);
        // The text overflows by 70 px, and the label moves left by one more than that, 71.
        Assert.Equal(start - (210 + 1 - 140), _label.RectTransform.AnchoredPosition.X, 3);
        Keys(KeyCode.Home);
        Run();
        Frames(1);
        Assert.Equal(start, _label.RectTransform.AnchoredPosition.X, 3);
        Keys(KeyCode.End);
        Run();
        Frames(1);
        // Ending the edit puts the label back at once; End had moved it away again, so this is a
        // real change.
        _field.DeactivateInputField();
        Assert.Equal(start, _label.RectTransform.AnchoredPosition.X, 3);
    }

    [Fact]
    public void Multi_line_newline_mode_breaks_lines_on_return_and_moves_between_them()
    {
        _field.LineType = InputLineType.MultiLineNewline;
        _label.Alignment = TextAnchor.UpperLeft;
        Focus("abcd");
        Keys(KeyCode.Return);
        InputSimulator.Type("xy");
        Run();
        Assert.Equal("abcd\nxy", _field.Text);
        // In this mode Return is text and does not end the edit.
        Assert.False(_endEdits.Any());
        Keys(KeyCode.UpArrow);
        Run();
        // The caret was behind "xy", 14 px into the second line, which on the first line is
        // position 2.
        Assert.Equal(2, _field.CaretPosition);
        Keys(KeyCode.DownArrow);
        Run();
        // Back down to the same column: the second line starts at 5, and 5 + 2 = 7.
        Assert.Equal(7, _field.CaretPosition);

        // Going back to one line also changes the text already there, by taking out its line
        // break.
        _field.LineType = InputLineType.SingleLine;
        Assert.Equal("abcdxy", _field.Text);
    }
}
