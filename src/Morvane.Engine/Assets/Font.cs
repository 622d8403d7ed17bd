namespace Morvane.Engine;

/// <summary>Metrics of one glyph at one pixel size.</summary>
public readonly record struct GlyphMetrics(float Advance, bool Exists);

/// <summary>
/// Where a rasterised glyph sits: a rectangle of an atlas page and the glyph's box around the pen position
/// on the baseline, in pixels at the rasterised size (y up).
/// </summary>
internal struct GlyphImage
{
    public AtlasPage Page;
    public float U0, V0, U1, V1;
    public float X0, Y0, X1, Y1;
}

/// <summary>
/// A font: glyph metrics at any pixel size. Drawing fills a glyph atlas on demand, so any text renders
/// without listing its characters in advance.
/// </summary>
public abstract class Font : EngineObject
{
    internal static Font? s_fallback;
    static readonly object s_resolveLock = new();

    /// <summary>Horizontal advance of a code point at a pixel size.</summary>
    public abstract GlyphMetrics GetGlyph(int codepoint, int pixelSize);

    /// <summary>Distance from one baseline to the next at a pixel size.</summary>
    public abstract float LineHeight(int pixelSize);

    /// <summary>Distance from the top of a line to its baseline at a pixel size.</summary>
    public abstract float Ascent(int pixelSize);

    /// <summary>Extra advance between a pair of code points (kerning) at a pixel size.</summary>
    public virtual float Kerning(int left, int right, int pixelSize) => 0f;

    /// <summary>Rasterises a glyph into the font's atlas if needed; false when this font cannot draw.</summary>
    internal virtual bool TryGetGlyphImage(int codepoint, int pixelSize, out GlyphImage image)
    {
        image = default;
        return false;
    }

    /// <summary>
    /// The font interface elements use when none is set. Unless set, it is found on first use: the file in
    /// <see cref="DefaultFontPath"/>, then the one named by the <see cref="PathVariable"/> environment variable, then a system
    /// font with Chinese glyphs; failing all of them, a built-in fallback (with one warning).
    /// </summary>
    public static Font Default
    {
        get
        {
            if (s_default is { IsDestroyed: false } f) return f;
            lock (s_resolveLock) return s_default ??= FontLocator.ResolveDefault();
        }
        set => s_default = value;
    }

    /// <summary>A font file (.ttf, .otf or .ttc) to use as <see cref="Default"/>; setting it drops the current default.</summary>
    public static string? DefaultFontPath
    {
        get => s_defaultPath;
        set { s_defaultPath = value; s_default = null; }
    }

    /// <summary>
    /// The environment variable through which a player or tester names a font file to use as the default; the
    /// program sets its name (null: no variable is read).
    /// </summary>
    public static string? PathVariable { get; set; }

    /// <summary>Face index in a collection (.ttc) for <see cref="DefaultFontPath"/> and <see cref="PathVariable"/>.</summary>
    public static int DefaultFontIndex { get; set; }

    static string? s_defaultPath;
    internal static Font? s_default;

    /// <summary>True once the default font is known, without finding it.</summary>
    public static bool HasDefault => s_default is not null;

    /// <summary>
    /// The font used when no real font can be read: the render backend's built-in font when it has one (a window),
    /// otherwise fixed metrics that lay out like a real font but draw nothing.
    /// </summary>
    public static Font Fallback
    {
        get
        {
            if (s_fallback is not BuiltinBitmapFont && Rendering.Renderer.Backend is { } backend)
                s_fallback = BuiltinBitmapFont.From(backend) ?? s_fallback;
            return s_fallback ??= new FixedMetricsFont();
        }
    }

    /// <summary>Reads a TrueType font or one face of a collection. An unreadable file gives the fallback font and a warning.</summary>
    public static Font FromFile(string path, int index = 0)
    {
        try { return TrueTypeFont.Load(path, index); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            EngineLog.Warning($"Font {path} cannot be read ({e.Message}); using the fallback font.");
            return Fallback;
        }
    }

    /// <summary>Reads a TrueType font or one face of a collection from bytes. Unreadable data gives the fallback font and a warning.</summary>
    public static Font FromBytes(byte[] data, int index = 0, string? name = null)
    {
        try { return new TrueTypeFont(data, index, name); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            EngineLog.Warning($"Font {name ?? "(bytes)"} cannot be read ({e.Message}); using the fallback font.");
            return Fallback;
        }
    }

    /// <summary>East Asian wide characters: they break lines anywhere and the fixed fallback gives them a full em.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;

    internal override void DestroyNow() => IsDestroyed = true;
}
