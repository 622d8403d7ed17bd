namespace Morvane.Engine;

/// <summary>Metrics of one glyph at one pixel size.</summary>
public readonly record struct GlyphMetrics(float Advance, bool Exists);

/// <summary>
/// A font: glyph metrics at any pixel size. Drawing fills a glyph atlas on demand, so any text renders
/// without listing its characters in advance.
/// </summary>
public abstract class Font : EngineObject
{
    /// <summary>Horizontal advance of a code point at a pixel size.</summary>
    public abstract GlyphMetrics GetGlyph(int codepoint, int pixelSize);

    /// <summary>Distance from one baseline to the next at a pixel size.</summary>
    public abstract float LineHeight(int pixelSize);

    /// <summary>Distance from the top of a line to its baseline at a pixel size.</summary>
    public abstract float Ascent(int pixelSize);

    /// <summary>The font interface elements use when none is set. Filled in by the rendering layer.</summary>
    public static Font Default
    {
        get => s_default ?? throw new InvalidOperationException("No default font is available.");
        set => s_default = value;
    }

    internal static Font? s_default;

    internal override void DestroyNow() => IsDestroyed = true;
}
