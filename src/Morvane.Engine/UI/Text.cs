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
}

/// <summary>A label: text in a font, size and colour, aligned and wrapped inside the element's rectangle.</summary>
public class Text : Graphic
{
    string _text = "";

    public string Value { get => _text; set => _text = value ?? ""; }
    /// <summary>Null: the default font.</summary>
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public FontStyle FontStyle { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;
    public float LineSpacing { get; set; } = 1f;
    /// <summary>Interprets simple colour tags such as &lt;color=#ff0000&gt;.</summary>
    public bool SupportRichText { get; set; } = true;

    public Font? ResolvedFont => Font ?? Engine.Font.s_default;
}
