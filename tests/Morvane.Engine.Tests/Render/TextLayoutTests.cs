/*
 * Checks wrapping, alignment, truncation, carets, rich text and caching of the text layout against
 * numbers that can be worked out by hand. Each test builds a label on a shared canvas through
 * Make, changes properties, then reads Lines, which brings the layout up to date. G and LineTexts
 * turn that result into glyphs and line strings for the assertions.
 */
using System.Numerics;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Render.UiBuilder;

namespace Morvane.Engine.Tests.Render;

/// <summary>Layout with fixed metrics at size 20: Latin advances 10, wide characters 20, lines 24 apart, ascent 18.</summary>
public class TextLayoutTests : EngineTest
{
    readonly Font _font = new FixedMetricsFont();
    readonly Canvas _canvas;

    public TextLayoutTests() { _canvas = Canvas(); }

    /// <summary>
    /// Vertical overflow is set so that a small height hides no lines; the truncation test sets its
    /// own mode afterwards. The label's pivot is its lower-left corner, so caret positions of
    /// left-aligned text start at 0.
    /// </summary>
    Text Make(string s, float w = 200, float h = 100)
    {
        var t = Label(_canvas, 0, 0, w, h, s, _font);
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>
    /// Lines is read first because that read triggers any pending layout; the glyph list taken on
    /// its own could still belong to the text before the last change.
    /// </summary>
    static List<TextGlyph> G(Text t) { _ = t.Lines; return t._glyphs; }

    static string[] LineTexts(Text t) => t.Lines.Select(l => t.Value.Substring(l.Start, l.Length)).ToArray();

    /// <summary>
    /// Trailing spaces do not count against the width: "aaa bbb " is 80 wide but stays on one line
    /// at 75, as its visible part is 70. A word too long for the line is cut, four letters at 45.
    /// The full-width comma may not start a line, so 好 moves down with it although 你好 alone would
    /// fit in 50. A line of exactly the full width fits, as "Go 你好" does at 70, and empty text
    /// still has one empty line.
    /// </summary>
    [Theory]
    [InlineData("aaa bbb ccc", 75f, new[] { "aaa bbb ", "ccc" })]
    [InlineData("aaa bbb ccc", 1000f, new[] { "aaa bbb ccc" })]
    [InlineData("abcdefghij", 45f, new[] { "abcd", "efgh", "ij" })]
    [InlineData("ab\n\ncd", 1000f, new[] { "ab", "", "cd" })]
    [InlineData("你好世界你好", 50f, new[] { "你好", "世界", "你好" })]
    [InlineData("你好，世界", 50f, new[] { "你", "好，", "世界" })]
    [InlineData("Go 你好世界", 70f, new[] { "Go 你好", "世界" })]
    [InlineData("aaa     bbb", 45f, new[] { "aaa     ", "bbb" })]
    [InlineData("", 100f, new[] { "" })]
    public void WrapsLatinAtSpacesAndWideCharactersAnywhere(string text, float width, string[] expected)
    {
        var t = Make(text, width);
        Assert.Equal(expected, LineTexts(t));
    }

    [Fact]
    public void OverflowModeNeverWraps()
    {
        var t = Make("aaa bbb ccc", 20);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "aaa bbb ccc" }, LineTexts(t));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100f, 50f)]
    [InlineData(TextAnchor.UpperCenter, -10f, 50f)]
    [InlineData(TextAnchor.UpperRight, 80f, 50f)]
    [InlineData(TextAnchor.MiddleLeft, -100f, 12f)]
    [InlineData(TextAnchor.MiddleCenter, -10f, 12f)]
    [InlineData(TextAnchor.LowerRight, 80f, -26f)]
    [InlineData(TextAnchor.LowerCenter, -10f, -26f)]
    public void AlignmentPlacesTheLineInTheRectangle(TextAnchor anchor, float left, float top)
    {
        var t = Make("ab");
        // With the pivot in the middle, the 200 × 100 rectangle runs from -100 to 100 and from -50
        // to 50. The text is 20 wide and 24 high, so right alignment starts at 100 - 20 = 80, and
        // lower alignment has its top at -50 + 24 = -26.
        t.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        t.Alignment = anchor;
        var line = Assert.Single(t.Lines);
        Assert.Equal(left, line.CaretX[0], 3);
        Assert.Equal(left + 20, line.CaretX[2], 3);
        Assert.Equal(top, line.Top, 3);
        Assert.Equal(top - 18, line.Baseline, 3);
    }

    [Fact]
    public void CenteredLinesIgnoreTrailingSpaces()
    {
        var t = Make("aaa bbb", 45);
        t.Alignment = TextAnchor.UpperCenter;
        var lines = t.Lines;
        // The first line is "aaa ", 40 with its space, but its Width is 30, so it starts at (45 -
        // 30) / 2 = 7.5, level with "bbb".
        Assert.Equal(30, lines[0].Width);
        Assert.Equal(7.5f, lines[0].CaretX[0]);
        Assert.Equal(7.5f, lines[1].CaretX[0]);
    }

    /// <summary>
    /// A height of 92 shows four lines although four full ones need 96: the fourth starts at 72 and
    /// its ascent ends at 90. The first line shows even when the height is only 10.
    /// </summary>
    [Theory]
    [InlineData(VerticalWrapMode.Truncate, 50f, 2)]
    [InlineData(VerticalWrapMode.Truncate, 10f, 1)]
    [InlineData(VerticalWrapMode.Truncate, 92f, 4)]
    [InlineData(VerticalWrapMode.Overflow, 10f, 5)]
    public void TruncateHidesLinesThatDoNotFit(VerticalWrapMode mode, float height, int visible)
    {
        var t = Make("a\nb\nc\nd\ne", 100, height);
        t.VerticalOverflow = mode;
        // Hidden lines stay in Lines with Visible unset and only their glyphs are left out; with
        // one letter a line, the glyph count equals the visible lines.
        Assert.Equal(5, t.Lines.Count);
        Assert.Equal(visible, t.Lines.Count(l => l.Visible));
        Assert.Equal(visible, G(t).Count);
    }

    [Fact]
    public void LineSpacingScalesTheDistanceBetweenLines()
    {
        var t = Make("a\nb");
        t.LineSpacing = 1.5f;
        Assert.Equal(36, t.Lines[0].Top - t.Lines[1].Top, 3);
        Assert.Equal(36, t.LineHeight, 3);
    }

    [Fact]
    public void CaretsCoverEveryIndexAcrossLines()
    {
        var t = Make("ab cd\nef", 35);
        Assert.Equal(new[] { "ab ", "cd", "ef" }, LineTexts(t));
        // CaretX holds one more entry than the line has characters, the last being the position
        // after the final one.
        Assert.Equal(new float[] { 0, 10, 20, 30 }, t.Lines[0].CaretX);
        Assert.Equal(new float[] { 0, 10, 20 }, t.Lines[1].CaretX);
        // Index 3 (before "cd") starts the wrapped line; index 5 (before the newline) ends the second line.
        var l = t.GetCaret(3, out float x);
        Assert.Same(t.Lines[1], l); Assert.Equal(0, x);
        l = t.GetCaret(5, out x);
        Assert.Same(t.Lines[1], l); Assert.Equal(20, x);
        l = t.GetCaret(6, out x);
        Assert.Same(t.Lines[2], l); Assert.Equal(0, x);
        // An index past the end is taken as the end of the text.
        l = t.GetCaret(99, out x);
        Assert.Same(t.Lines[2], l); Assert.Equal(20, x);
        Assert.Equal(7, t.GetIndexAt(new Vector2(12, t.Lines[2].Top - 5)));
        Assert.Equal(2, t.GetIndexAt(new Vector2(16, t.Lines[0].Top - 1)));
    }

    [Fact]
    public void SurrogatePairsAreOneGlyph()
    {
        var t = Make("a😀b");
        var line = Assert.Single(t.Lines);
        Assert.Equal(4, line.Length);
        Assert.Equal(3, G(t).Count);
        // The index between the two halves of the pair has the same position as the one before it,
        // so the caret cannot stand inside the character.
        Assert.Equal(line.CaretX[1], line.CaretX[2]);
        Assert.Equal(line.CaretX[1] + 10, line.CaretX[3]);
    }

    [Fact]
    public void ColourTagsTintSpansAndTakeNoSpace()
    {
        var t = Make("<color=#ff0000>ab</color>c<b>d</b>");
        Assert.Equal(4, G(t).Count);
        Assert.True(G(t)[0].HasColor && G(t)[1].HasColor);
        Assert.Equal(Color.Red, G(t)[0].Color);
        Assert.False(G(t)[2].HasColor);
        Assert.Equal(new[] { 0f, 10f, 20f, 30f }, G(t).Select(g => g.X).ToArray());
        Assert.Equal(40, t.PreferredWidth);
        var line = Assert.Single(t.Lines);
        // Indices still count the characters of the tags, so carets map straight to positions in
        // Value even though tags draw nothing.
        Assert.Equal(t.Value.Length + 1, line.CaretX.Length);

        t.SupportRichText = false;
        Assert.Equal(t.Value.Length, G(t).Count);
        // A broken tag stays text.
        t.SupportRichText = true;
        t.Value = "<color=nope>x";
        // The unreadable tag is 12 characters, drawn along with the x.
        Assert.Equal(13, G(t).Count);
    }

    [Fact]
    public void PreferredSizeUsesUnwrappedWidthAndWrappedHeight()
    {
        var t = Make("aaa bbb\ncc", 35);
        // The width is that of "aaa bbb" before wrapping, while the height counts the three lines
        // "aaa ", "bbb" and "cc" that a width of 35 produces.
        Assert.Equal(70, t.PreferredWidth);
        Assert.Equal(3 * 24, t.PreferredHeight);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(2 * 24, t.PreferredHeight);
        ILayoutElement e = t;
        Assert.Equal(-1, e.FlexibleWidth);
    }

    [Fact]
    public void LayoutIsCachedUntilSomethingChanges()
    {
        var t = Make("hello world", 60);
        var lines = t.Lines;
        int v = t.LayoutVersion;
        _ = t.Lines; _ = t.PreferredWidth;
        Assert.Equal(v, t.LayoutVersion);
        t.Value = "hello world";              // an equal string
        _ = t.Lines;
        Assert.Equal(v, t.LayoutVersion);

        t.RectTransform.SizeDelta = new Vector2(200, 100);
        Assert.Single(t.Lines);
        // The version goes up when a layout is made, so Lines is read after each change before it
        // is compared. The text is 110 wide at size 20: one line in 200, but two at size 40.
        Assert.Equal(v + 1, t.LayoutVersion);
        t.FontSize = 40;
        Assert.Equal(2, t.Lines.Count);
        // Another font object with the same metrics still causes a new layout, the third since v
        // was taken.
        t.Font = new FixedMetricsFont();
        _ = t.Lines;
        Assert.Equal(v + 3, t.LayoutVersion);
        Assert.NotNull(lines);
    }
}
