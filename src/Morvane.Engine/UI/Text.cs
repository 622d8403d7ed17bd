namespace Morvane.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One laid-out line: which characters it holds and where their carets sit, in the element's local space.</summary>
public sealed class TextLine
{
    public int Start;
    public int Length;
    /// <summary>Top of the line (local y, up is positive).</summary>
    public float Top;
    public float Height;
    /// <summary>Caret x before each character of the line and after the last one: Length + 1 values.</summary>
    public float[] CaretX = Array.Empty<float>();
    /// <summary>Baseline of the line (local y).</summary>
    public float Baseline;
    /// <summary>Width of the line's visible characters (trailing spaces excluded).</summary>
    public float Width;
    /// <summary>False for a line cut off by <see cref="VerticalWrapMode.Truncate"/>: laid out but not drawn.</summary>
    public bool Visible = true;
}

/// <summary>A glyph placed by the layout: pen position on the baseline in local space.</summary>
internal struct TextGlyph
{
    public int Codepoint;
    public float X, Baseline;
    public Color Color;
    public bool HasColor;
}

/// <summary>
/// A label: text in a font, size and colour, aligned and wrapped inside the element's rectangle.
/// Latin text wraps at spaces; Chinese, Japanese and Korean characters may break anywhere. With rich text on,
/// &lt;color=#rrggbb&gt;…&lt;/color&gt; colours a span; &lt;b&gt;, &lt;i&gt; and &lt;size=n&gt; tags are accepted and ignored.
/// The first line always shows; with <see cref="VerticalWrapMode.Truncate"/> later lines show only if they fit.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    string _text = "";

    Font? _font;
    int _fontSize = 14;
    HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    float _lineSpacing = 1f;
    bool _rich = true;

    public string Value { get => _text; set { value ??= ""; if (_text != value) { _text = value; SizeChanged(); } } }
    /// <summary>Null: the default font.</summary>
    public Font? Font { get => _font; set { if (_font != value) { _font = value; SizeChanged(); } } }
    public int FontSize { get => _fontSize; set { if (_fontSize != value) { _fontSize = value; SizeChanged(); } } }
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; SizeChanged(); } } }
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SizeChanged(); } } }
    /// <summary>Interprets simple colour tags such as &lt;color=#ff0000&gt;.</summary>
    public bool SupportRichText { get => _rich; set { if (_rich != value) { _rich = value; SizeChanged(); } } }

    // A label's preferred size follows its text, so a layout or size fitter around it must run again.
    void SizeChanged()
    {
        if (IsAttached && Transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public Font? ResolvedFont => Font is { IsDestroyed: false } f ? f : Engine.Font.Default;

    // ---- layout cache ----

    readonly record struct Key(string Text, Font Font, int Size, float Width, float Height, TextAnchor Align,
        HorizontalWrapMode H, VerticalWrapMode V, float Spacing, bool Rich);

    struct Item
    {
        public int Cp, Src, Len;
        public float Advance;
        public Color Color;
        public bool HasColor;
    }

    readonly List<Item> _items = new();
    readonly List<TextLine> _lines = new();
    readonly List<TextLine> _spareLines = new();
    internal readonly List<TextGlyph> _glyphs = new();
    // The renderer's glyph quads for the last layout and raster size.
    internal Rendering.Renderer.GlyphQuad[] _gq = Array.Empty<Rendering.Renderer.GlyphQuad>();
    internal int _gqCount, _gqVersion = -1, _gqSize;
    internal Font? _gqFont;
    Key _key;
    bool _valid;
    string? _itemsText;
    bool _itemsRich;
    Font? _itemsFont;
    int _itemsSize;
    Key _prefKey;
    float _prefWidth, _prefHeight, _prefHeightWidth = float.NaN;
    bool _prefValid;

    /// <summary>Bumped whenever the layout is recomputed; the renderer keys its glyph cache on it.</summary>
    internal int LayoutVersion { get; private set; }

    internal int Size => Math.Max(1, FontSize);

    /// <summary>The laid-out lines for the current text, font, size and rectangle (recomputed only when one changes).</summary>
    public IReadOnlyList<TextLine> Lines { get { EnsureLayout(); return _lines; } }

    /// <summary>Distance between baselines in local units.</summary>
    public float LineHeight => (ResolvedFont?.LineHeight(Size) ?? Size * 1.2f) * LineSpacing;

    /// <summary>The line holding the caret at <paramref name="index"/> (0..Value.Length) and the caret's local x.</summary>
    public TextLine GetCaret(int index, out float x)
    {
        EnsureLayout();
        index = Math.Clamp(index, 0, _text.Length);
        var line = _lines[^1];
        for (int i = 0; i < _lines.Count; i++)
        {
            var l = _lines[i];
            // A caret at a wrap point belongs to the next line; at a line end before a newline, to this one.
            if (index >= l.Start && (index < l.Start + l.Length || (index == l.Start + l.Length && (i + 1 == _lines.Count || _lines[i + 1].Start > index))))
            { line = l; break; }
        }
        x = line.CaretX[Math.Clamp(index - line.Start, 0, line.CaretX.Length - 1)];
        return line;
    }

    /// <summary>The caret index closest to a local point.</summary>
    public int GetIndexAt(Vector2 local)
    {
        EnsureLayout();
        var line = _lines[0];
        foreach (var l in _lines) { line = l; if (local.Y >= l.Top - l.Height) break; }
        int best = 0; float bestD = float.MaxValue;
        for (int i = 0; i < line.CaretX.Length; i++)
        {
            float d = MathF.Abs(line.CaretX[i] - local.X);
            if (d < bestD) { bestD = d; best = i; }
        }
        return line.Start + best;
    }

    Key CurrentKey()
    {
        var r = RectTransform.Rect;
        return new Key(_text, ResolvedFont!, Size, r.Width, r.Height, Alignment, HorizontalOverflow, VerticalOverflow, LineSpacing, SupportRichText);
    }

    internal void EnsureLayout()
    {
        var key = CurrentKey();
        if (_valid && ReferenceEquals(key.Text, _key.Text) && key == _key) return;
        _key = key;
        _valid = true;
        LayoutVersion++;
        BuildItems(key.Font, key.Size);
        Layout(key, store: true, out _, out _);
    }

    void BuildItems(Font font, int size)
    {
        if (ReferenceEquals(_itemsText, _text) && _itemsRich == SupportRichText && _itemsFont == font && _itemsSize == size) return;
        _itemsText = _text; _itemsRich = SupportRichText; _itemsFont = font; _itemsSize = size;
        _items.Clear();
        var s = _text;
        Span<Color> stack = stackalloc Color[16];
        int depth = 0;
        for (int i = 0; i < s.Length;)
        {
            if (SupportRichText && s[i] == '<' && TryTag(s, i, out int tagLen, out var tagColor, out int push))
            {
                if (push > 0 && depth < stack.Length) stack[depth++] = tagColor;
                else if (push < 0 && depth > 0) depth--;
                i += tagLen;
                continue;
            }
            int cp = s[i];
            int len = 1;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); len = 2; }
            float adv = cp is '\n' or '\r' ? 0 : cp == '\t' ? font.GetGlyph(' ', size).Advance * 4 : font.GetGlyph(cp, size).Advance;
            _items.Add(new Item { Cp = cp, Src = i, Len = len, Advance = adv, HasColor = depth > 0, Color = depth > 0 ? stack[depth - 1] : default });
            i += len;
        }
    }

    // push: +1 opens a colour, -1 closes one, 0 a tag with no effect.
    static bool TryTag(string s, int at, out int length, out Color color, out int push)
    {
        length = 0; color = default; push = 0;
        int end = s.IndexOf('>', at + 1);
        if (end < 0 || end - at > 40) return false;
        var tag = s.AsSpan(at + 1, end - at - 1);
        length = end - at + 1;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[6..].Trim('"').ToString();
            if (!Color.TryParseHtml(v, out color) && !NamedColor(v, out color)) return false;
            push = 1;
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { push = -1; return true; }
        if (tag is "b" or "/b" or "i" or "/i" or "/size") return true;
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase) && int.TryParse(tag[5..], out _)) return true;
        return false;
    }

    static bool NamedColor(string name, out Color c)
    {
        c = name.ToLowerInvariant() switch
        {
            "red" => Color.Red, "green" => new Color(0, 0.5f, 0), "blue" => Color.Blue, "white" => Color.White, "black" => Color.Black,
            "yellow" => new Color(1, 1, 0), "grey" or "gray" => Color.Grey, "orange" => new Color(1, 0.65f, 0), "cyan" => new Color(0, 1, 1),
            "magenta" => new Color(1, 0, 1), "lime" => new Color(0, 1, 0),
            _ => Color.Clear,
        };
        return c.A > 0;
    }

    static bool NoBreakBefore(int cp) => cp is '，' or '。' or '、' or '；' or '：' or '！' or '？' or '）' or '」' or '』' or '》' or '】' or '〉' or '”' or '’'
        or ',' or '.' or '!' or '?' or ';' or ':' or ')';

    bool BreakAllowedBefore(int i)
    {
        if (i <= 0) return false;
        int cp = _items[i].Cp, prev = _items[i - 1].Cp;
        if (NoBreakBefore(cp)) return false;
        return prev == ' ' || prev == '\t' || Engine.Font.IsWide(prev) || Engine.Font.IsWide(cp);
    }

    float Kern(Font font, int size, int i, int lineStart) =>
        i > lineStart ? font.Kerning(_items[i - 1].Cp, _items[i].Cp, size) : 0f;

    /// <summary>Breaks the items into lines. With <paramref name="store"/>, fills the lines and glyphs of the current layout.</summary>
    void Layout(Key key, bool store, out float maxWidth, out int lineCount)
    {
        var font = key.Font;
        int size = key.Size;
        bool wrap = key.H == HorizontalWrapMode.Wrap;
        float width = key.Width;
        maxWidth = 0; lineCount = 0;
        if (store) { _spareLines.AddRange(_lines); _lines.Clear(); _glyphs.Clear(); }

        int lineStart = 0, srcStart = 0, lastBreak = -1;
        float x = 0;
        int n = _items.Count;
        for (int i = 0; i <= n; i++)
        {
            if (i == n) { EmitLine(key, store, lineStart, n, srcStart, _text.Length, ref maxWidth, ref lineCount); break; }
            var it = _items[i];
            if (it.Cp == '\n')
            {
                EmitLine(key, store, lineStart, i, srcStart, it.Src, ref maxWidth, ref lineCount);
                lineStart = i + 1; srcStart = it.Src + 1; x = 0; lastBreak = -1;
                continue;
            }
            if (i > lineStart && BreakAllowedBefore(i)) lastBreak = i;
            float adv = it.Advance + Kern(font, size, i, lineStart);
            if (wrap && i > lineStart && it.Cp != ' ' && x + adv > width + 0.01f)
            {
                int at = lastBreak > lineStart ? lastBreak : i;
                EmitLine(key, store, lineStart, at, srcStart, _items[at].Src, ref maxWidth, ref lineCount);
                lineStart = at; srcStart = _items[at].Src; lastBreak = -1;
                x = 0;
                for (int j = at; j < i; j++) x += _items[j].Advance + Kern(font, size, j, at);
                adv = it.Advance + Kern(font, size, i, lineStart);
            }
            x += adv;
        }
        if (store) Place(key);
    }

    void EmitLine(Key key, bool store, int from, int to, int srcFrom, int srcTo, ref float maxWidth, ref int lineCount)
    {
        var font = key.Font;
        int size = key.Size;
        float x = 0, visible = 0;
        for (int i = from; i < to; i++)
        {
            x += _items[i].Advance + Kern(font, size, i, from);
            int cp = _items[i].Cp;
            if (cp != ' ' && cp != '\t' && cp != '\r') visible = x;
        }
        if (visible > maxWidth) maxWidth = visible;
        lineCount++;
        if (!store) return;

        TextLine line;
        if (_spareLines.Count > 0) { line = _spareLines[^1]; _spareLines.RemoveAt(_spareLines.Count - 1); } else line = new TextLine();
        line.Start = srcFrom;
        line.Length = Math.Max(0, srcTo - srcFrom);
        line.Width = visible;
        line.Visible = true;
        if (line.CaretX.Length != line.Length + 1) line.CaretX = new float[line.Length + 1];
        // Carets are relative to the line start here; Place shifts them by the alignment.
        int item = from;
        float pen = 0;
        for (int c = 0; c <= line.Length; c++)
        {
            int src = srcFrom + c;
            while (item < to && _items[item].Src + _items[item].Len <= src) { pen += _items[item].Advance + Kern(font, size, item, from); item++; }
            line.CaretX[c] = pen;
        }
        // Glyph pen positions are also line-relative for now; the line index goes in Baseline until Place.
        pen = 0;
        for (int i = from; i < to; i++)
        {
            var it = _items[i];
            pen += Kern(font, size, i, from);
            if (it.Cp > ' ')
                _glyphs.Add(new TextGlyph { Codepoint = it.Cp, X = pen, Baseline = _lines.Count, Color = it.Color, HasColor = it.HasColor });
            pen += it.Advance;
        }
        _lines.Add(line);
    }

    void Place(Key key)
    {
        var font = key.Font;
        int size = key.Size;
        var rect = RectTransform.Rect;
        float lh = font.LineHeight(size) * key.Spacing;
        float ascent = font.Ascent(size);
        int count = _lines.Count;
        int shown = count;
        if (key.V == VerticalWrapMode.Truncate)
        {
            shown = 1;
            while (shown < count && shown * lh + size <= rect.Height + 0.01f) shown++;
        }
        float block = shown * lh;
        int row = (int)key.Align / 3, col = (int)key.Align % 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Center.Y + block * 0.5f, _ => rect.YMin + block };
        for (int i = 0; i < count; i++)
        {
            var l = _lines[i];
            float ox = col switch { 0 => rect.XMin, 1 => rect.Center.X - l.Width * 0.5f, _ => rect.XMax - l.Width };
            l.Top = top - i * lh;
            l.Height = lh;
            l.Baseline = l.Top - ascent;
            l.Visible = i < shown;
            for (int c = 0; c < l.CaretX.Length; c++) l.CaretX[c] += ox;
        }
        int w = 0;
        for (int g = 0; g < _glyphs.Count; g++)
        {
            var gl = _glyphs[g];
            var l = _lines[(int)gl.Baseline];
            if (!l.Visible) continue;
            gl.X += l.CaretX[0];
            gl.Baseline = l.Baseline;
            _glyphs[w++] = gl;
        }
        _glyphs.RemoveRange(w, _glyphs.Count - w);
    }

    // ---- layout element ----

    void EnsurePreferred()
    {
        var key = CurrentKey();
        var noRect = key with { Width = 0, Height = 0, Align = TextAnchor.UpperLeft, V = VerticalWrapMode.Overflow };
        if (_prefValid && ReferenceEquals(noRect.Text, _prefKey.Text) && noRect == _prefKey && _prefHeightWidth == (key.H == HorizontalWrapMode.Wrap ? key.Width : -1)) return;
        BuildItems(key.Font, key.Size);
        Layout(noRect with { H = HorizontalWrapMode.Overflow }, store: false, out _prefWidth, out _);
        int lines;
        if (key.H == HorizontalWrapMode.Wrap) Layout(noRect with { Width = key.Width }, store: false, out _, out lines);
        else Layout(noRect, store: false, out _, out lines);
        _prefHeight = lines * key.Font.LineHeight(key.Size) * key.Spacing;
        _prefKey = noRect with { H = key.H };
        _prefHeightWidth = key.H == HorizontalWrapMode.Wrap ? key.Width : -1;
        _prefValid = true;
    }

    public float MinWidth => 0;
    /// <summary>Width of the text on unwrapped lines.</summary>
    public float PreferredWidth { get { EnsurePreferred(); return _prefWidth; } }
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    /// <summary>Height of the text wrapped to the current width.</summary>
    public float PreferredHeight { get { EnsurePreferred(); return _prefHeight; } }
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;

    public override void OnCloned(Component original) { _valid = false; _prefValid = false; _itemsText = null; }
}
