using Morvane.Engine.Rendering;

namespace Morvane.Engine;

/// <summary>Fixed metrics (half an em for narrow characters, a full em for wide ones); lays out text but draws nothing.</summary>
public sealed class FixedMetricsFont : Font
{
    public FixedMetricsFont() { Name = "Fixed metrics"; }

    public override GlyphMetrics GetGlyph(int codepoint, int pixelSize) =>
        new(IsWide(codepoint) ? pixelSize : pixelSize * 0.5f, codepoint >= 32);

    public override float LineHeight(int pixelSize) => pixelSize * 1.2f;

    public override float Ascent(int pixelSize) => pixelSize * 0.9f;
}

/// <summary>
/// The render backend's built-in bitmap font (the window's own, Latin only), copied into an engine texture so it
/// draws through the same path as every other font.
/// </summary>
internal sealed class BuiltinBitmapFont : Font
{
    readonly int _baseSize;
    readonly Dictionary<int, int> _index = new();
    readonly BitmapGlyph[] _glyphs;
    readonly AtlasPage _page;
    readonly int _missing;

    BuiltinBitmapFont(BitmapFontData data, AtlasPage page)
    {
        Name = "Built-in bitmap";
        _baseSize = data.BaseSize;
        _page = page;
        _glyphs = data.Glyphs;
        for (int i = 0; i < _glyphs.Length; i++) _index[_glyphs[i].Codepoint] = i;
        _missing = _index.TryGetValue('?', out var q) ? q : 0;
    }

    /// <summary>The backend's built-in font, or null when it has none.</summary>
    public static BuiltinBitmapFont? From(IRenderBackend backend)
    {
        if (backend.ReadBuiltinFont() is not { Glyphs.Length: > 0 } data) return null;
        int w = data.Width, h = data.Height;
        var page = new AtlasPage(Math.Max(w, h));
        var px = page.Texture.Pixels;
        int size = page.Texture.Width;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[(y * size + x) * 4 + 3] = data.Alpha[y * w + x];
        page.MarkDirty(0, size);
        return new BuiltinBitmapFont(data, page);
    }

    int IndexOf(int cp) => _index.TryGetValue(cp, out var i) ? i : _missing;

    public override GlyphMetrics GetGlyph(int codepoint, int pixelSize)
    {
        float s = pixelSize / (float)_baseSize;
        return new GlyphMetrics((_glyphs[IndexOf(codepoint)].Advance + 1) * s, _index.ContainsKey(codepoint));
    }

    public override float LineHeight(int pixelSize) => pixelSize * 1.2f;

    public override float Ascent(int pixelSize) => pixelSize;

    internal override bool TryGetGlyphImage(int codepoint, int pixelSize, out GlyphImage image)
    {
        var g = _glyphs[IndexOf(codepoint)];
        float s = pixelSize / (float)_baseSize, inv = 1f / _page.Texture.Width;
        float left = g.OffsetX * s, top = pixelSize - g.OffsetY * s;
        image = new GlyphImage
        {
            Page = _page,
            U0 = g.X * inv, V0 = g.Y * inv, U1 = (g.X + g.Width) * inv, V1 = (g.Y + g.Height) * inv,
            X0 = left, Y1 = top, X1 = left + g.Width * s, Y0 = top - g.Height * s,
        };
        return g.Width > 0 && g.Height > 0;
    }
}
