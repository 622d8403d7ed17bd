using RL = Raylib_cs;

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
/// Raylib's built-in bitmap font (Latin only, 10 pixels high), copied into an engine texture so it draws
/// through the same path as every other font. Needs an open window.
/// </summary>
internal sealed unsafe class RaylibBuiltinFont : Font
{
    const int BaseSize = 10;
    readonly Dictionary<int, int> _index = new();
    readonly (float X, float Y, float W, float H, float OffX, float OffY, float Advance)[] _glyphs;
    readonly AtlasPage _page;
    readonly int _missing;

    RaylibBuiltinFont(RL.Font font, AtlasPage page)
    {
        Name = "Raylib built-in";
        _page = page;
        _glyphs = new (float, float, float, float, float, float, float)[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            var g = font.Glyphs[i];
            _glyphs[i] = (r.X, r.Y, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX == 0 ? r.Width : g.AdvanceX);
            _index[g.Value] = i;
        }
        _missing = _index.TryGetValue('?', out var q) ? q : 0;
    }

    public static RaylibBuiltinFont? TryCreate()
    {
        try
        {
            var font = RL.Raylib.GetFontDefault();
            if (font.Texture.Id == 0 || font.GlyphCount == 0) return null;
            var img = RL.Raylib.LoadImageFromTexture(font.Texture);
            try
            {
                int w = img.Width, h = img.Height;
                var colors = RL.Raylib.LoadImageColors(img);
                var page = new AtlasPage(Math.Max(w, h));
                var px = page.Texture.Pixels;
                int size = page.Texture.Width;
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                    {
                        var c = colors[y * w + x];
                        px[(y * size + x) * 4 + 3] = c.A;
                    }
                RL.Raylib.UnloadImageColors(colors);
                page.MarkDirty(0, size);
                return new RaylibBuiltinFont(font, page);
            }
            finally { RL.Raylib.UnloadImage(img); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    int IndexOf(int cp) => _index.TryGetValue(cp, out var i) ? i : _missing;

    public override GlyphMetrics GetGlyph(int codepoint, int pixelSize)
    {
        float s = pixelSize / (float)BaseSize;
        return new GlyphMetrics((_glyphs[IndexOf(codepoint)].Advance + 1) * s, _index.ContainsKey(codepoint));
    }

    public override float LineHeight(int pixelSize) => pixelSize * 1.2f;

    public override float Ascent(int pixelSize) => pixelSize;

    internal override bool TryGetGlyphImage(int codepoint, int pixelSize, out GlyphImage image)
    {
        var g = _glyphs[IndexOf(codepoint)];
        float s = pixelSize / (float)BaseSize, inv = 1f / _page.Texture.Width;
        float left = g.OffX * s, top = pixelSize - g.OffY * s;
        image = new GlyphImage
        {
            Page = _page,
            U0 = g.X * inv, V0 = g.Y * inv, U1 = (g.X + g.W) * inv, V1 = (g.Y + g.H) * inv,
            X0 = left, Y1 = top, X1 = left + g.W * s, Y0 = top - g.H * s,
        };
        return g.W > 0 && g.H > 0;
    }
}
