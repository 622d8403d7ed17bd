using System.Text;
using Morvane.Engine;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Vantoro.Pack.Media;

/// <summary>
/// One face of a TrueType font or collection, rasterised with stb_truetype. Sizes are pixel sizes as the engine's
/// labels use them (ascent minus descent), so text drawn into images matches text drawn at run time.
/// </summary>
internal sealed unsafe class FontFace
{
    readonly byte[] _data;
    readonly stbtt_fontinfo _info = new();
    readonly int _ascent, _descent;

    public FontFace(byte[] data, int index, string name)
    {
        _data = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(_data, 0);
        Name = name;
        if (index < 0 || index >= TrueTypeFont.CountFaces(_data)) throw new InvalidDataException($"the font {name} has no face {index}");
        fixed (byte* p = _data)
        {
            int offset = stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0 || !TrueTypeFont.TablesInBounds(_data, offset) || stbtt_InitFont(_info, p, offset) == 0)
                throw new InvalidDataException($"the font {name} cannot be read");
            _namesReadable = NameTableInBounds(p, offset);
        }
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a; _descent = d;
    }

    public string Name { get; }

    // ---- names ----

    // Checked once: stb reads the name records without bounds of its own.
    readonly bool _namesReadable;

    bool NameTableInBounds(byte* p, int offset)
    {
        long at = stbtt__find_table(p, (uint)offset, "name");
        if (at == 0 || at + 6 > _data.Length) return false;
        int count = _data[at + 2] << 8 | _data[at + 3];
        return at + 6 + 12L * count <= _data.Length;
    }

    // English records first, in the name table's own order (platform, encoding, language): recipes are written with
    // English names. Then the Mac Roman and the Chinese, Japanese and Korean Windows ones.
    static readonly (int Platform, int Encoding, int Language)[] s_english =
        [(0, 0, 0), (0, 1, 0), (0, 2, 0), (0, 3, 0), (0, 4, 0), (0, 5, 0), (0, 6, 0), (1, 0, 0), (3, 0, 0x409), (3, 1, 0x409), (3, 10, 0x409)];

    static readonly (int Platform, int Encoding, int Language)[] s_other =
    [
        .. Enumerable.Range(1, 150).Select(l => (1, 0, l)),
        .. from e in new[] { 0, 1, 10 } from l in new[] { 0x404, 0x411, 0x412, 0x804, 0xC04, 0x1004, 0x1404 } select (3, e, l),
    ];

    static readonly Encoding s_macRoman = CodePagesEncodingProvider.Instance.GetEncoding(10000)!;

    /// <summary>The family the face's name table gives: the typographic family (16) before the legacy one (1); null when it has none.</summary>
    public string? Family => NameOf(16) ?? NameOf(1);

    /// <summary>The style (subfamily) the same way: 17 before 2.</summary>
    public string? Style => NameOf(17) ?? NameOf(2);

    string? NameOf(int nameId)
    {
        if (!_namesReadable) return null;
        foreach (var (platform, encoding, language) in s_english)
            if (NameString(platform, encoding, language, nameId) is { } english) return english;
        foreach (var (platform, encoding, language) in s_other)
            if (NameString(platform, encoding, language, nameId) is { } other) return other;
        return null;
    }

    string? NameString(int platform, int encoding, int language, int nameId)
    {
        int length;
        var text = (byte*)stbtt_GetFontNameString(_info, &length, platform, encoding, language, nameId);
        if (text is null) return null;
        fixed (byte* start = _data)
            if (text < start || text + length > start + _data.Length) return null;
        var bytes = new ReadOnlySpan<byte>(text, length);
        return platform == 1 ? s_macRoman.GetString(bytes) : Encoding.BigEndianUnicode.GetString(bytes);
    }

    float Scale(float size) => size / (_ascent - _descent);

    public bool HasGlyph(int cp) => stbtt_FindGlyphIndex(_info, cp) != 0;

    public float Measure(string text, float size)
    {
        float s = Scale(size), w = 0;
        int prev = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int g = stbtt_FindGlyphIndex(_info, r.Value);
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, g, &adv, &lsb);
            if (prev != 0) w += stbtt_GetGlyphKernAdvance(_info, prev, g) * s;
            w += adv * s;
            prev = g;
        }
        return w;
    }

    /// <summary>Draws one line with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public void Draw(Canvas canvas, string text, float x, float y, float size, Recipes.Rgba color)
    {
        float s = Scale(size);
        float baseline = y + _ascent * s;
        float pen = x;
        int prev = 0;
        foreach (var r in text.EnumerateRunes())
        {
            int g = stbtt_FindGlyphIndex(_info, r.Value);
            if (prev != 0) pen += stbtt_GetGlyphKernAdvance(_info, prev, g) * s;
            int adv, lsb;
            stbtt_GetGlyphHMetrics(_info, g, &adv, &lsb);
            // Whole-pixel pen positions with the fraction handed to stb keep glyph shapes identical run to run.
            int ix = (int)Math.Floor(pen), iy = (int)Math.Floor(baseline);
            float fx = pen - ix, fy = baseline - iy;
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBoxSubpixel(_info, g, s, s, fx, fy, &x0, &y0, &x1, &y1);
            int w = x1 - x0, h = y1 - y0;
            if (w > 0 && h > 0)
            {
                var bmp = new byte[w * h];
                fixed (byte* p = bmp) stbtt_MakeGlyphBitmapSubpixel(_info, p, w, h, w, s, s, fx, fy, g);
                for (int by = 0; by < h; by++)
                    for (int bx = 0; bx < w; bx++)
                    {
                        var cov = bmp[by * w + bx];
                        if (cov != 0) canvas.Blend(ix + x0 + bx, iy + y0 + by, color, cov / 255f);
                    }
            }
            pen += adv * s;
            prev = g;
        }
    }
}
