using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Morvane.Engine;

/// <summary>
/// A TrueType / OpenType font, or one face of a collection (.ttc), read with stb_truetype. Metrics need no GPU,
/// so headless layout matches the window exactly; glyphs are rasterised into an atlas when first drawn.
/// </summary>
public sealed unsafe class TrueTypeFont : Font
{
    // stb keeps a pointer into the data for the font's life: the array lives on the pinned heap.
    readonly byte[] _data;
    readonly stbtt_fontinfo _info = new();
    readonly int _ascent, _descent, _lineGap;
    readonly int _glyphCount;
    readonly Dictionary<int, (int Glyph, int Advance)> _glyphs = new();
    readonly GlyphAtlas _atlas = new();
    byte[] _scratch = new byte[64 * 64];

    /// <summary>Reads a font from bytes; <paramref name="index"/> picks the face of a collection.</summary>
    /// <exception cref="InvalidDataException">The data is not a font this reader understands.</exception>
    public TrueTypeFont(byte[] data, int index = 0, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "The face index cannot be negative.");
        _data = GC.AllocateUninitializedArray<byte>(data.Length, pinned: true);
        data.CopyTo(_data, 0);
        FaceCount = CountFaces(_data);
        if (FaceCount == 0) throw new InvalidDataException("not a TrueType or OpenType font");
        if (index >= FaceCount) throw new InvalidDataException($"the collection has {FaceCount} face(s); index {index} does not exist");
        fixed (byte* p = _data)
        {
            int offset = stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0 || !TablesInBounds(_data, offset)) throw new InvalidDataException("the font's table directory is damaged");
            if (FontTableChecks.Problem(_data, offset, out _glyphCount) is { } problem) throw new InvalidDataException("the font is damaged: " + problem);
            int read;
            try { read = stbtt_InitFont(_info, p, offset); }
            catch (Exception e) { throw new InvalidDataException("the font's tables cannot be read: " + e.Message, e); }
            if (read == 0) throw new InvalidDataException("the font's tables cannot be read");
        }
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        if (a - d <= 0) throw new InvalidDataException("the font has no vertical metrics");
        _ascent = a; _descent = d; _lineGap = g;
        FaceIndex = index;
        Name = name ?? "Font";
    }

    /// <summary>Reads a font file (.ttf, .otf, .ttc).</summary>
    public static TrueTypeFont Load(string path, int index = 0) =>
        new(File.ReadAllBytes(path), index, Path.GetFileNameWithoutExtension(path)) { SourcePath = path };

    public string? SourcePath { get; private init; }
    public int FaceIndex { get; }
    public int FaceCount { get; }

    /// <summary>Faces in font data: 1 for a plain font, n for a collection, 0 for anything else.</summary>
    public static int CountFaces(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12) return 0;
        uint tag = U32(data, 0);
        if (tag == 0x74746366 /* ttcf */)
        {
            uint n = U32(data, 8);
            return data.Length >= 12 + 4L * n && n < 10_000 ? (int)n : 0;
        }
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ ? 1 : 0;
    }

    static uint U32(ReadOnlySpan<byte> d, int at) => (uint)(d[at] << 24 | d[at + 1] << 16 | d[at + 2] << 8 | d[at + 3]);

    /// <summary>
    /// Whether the table directory of the face at <paramref name="offset"/> lies inside the data, names only tables
    /// that do, and has the tables stb_truetype needs. stb_truetype trusts the offsets it reads: check this first, so
    /// a truncated file fails as bad data instead of reading outside the array.
    /// </summary>
    public static bool TablesInBounds(byte[] d, int offset)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (offset < 0 || offset + 12 > d.Length) return false;
        int n = d[offset + 4] << 8 | d[offset + 5];
        if (n == 0 || offset + 12 + 16 * n > d.Length) return false;
        bool head = false, cmap = false, hhea = false, hmtx = false;
        for (int i = 0; i < n; i++)
        {
            int rec = offset + 12 + 16 * i;
            uint tag = U32(d, rec), at = U32(d, rec + 8), len = U32(d, rec + 12);
            if ((ulong)at + len > (ulong)d.Length) return false;
            head |= tag == 0x68656164; cmap |= tag == 0x636D6170; hhea |= tag == 0x68686561; hmtx |= tag == 0x686D7478;
        }
        return head && cmap && hhea && hmtx;
    }

    float Scale(int pixelSize) => pixelSize / (float)(_ascent - _descent);

    (int Glyph, int Advance) Lookup(int cp)
    {
        if (_glyphs.TryGetValue(cp, out var e)) return e;
        int glyph = stbtt_FindGlyphIndex(_info, cp);
        // A map may name a glyph the font does not have; its metrics would be read past the table.
        if ((uint)glyph >= (uint)_glyphCount) glyph = 0;
        int adv, lsb;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        e = (glyph, adv);
        _glyphs[cp] = e;
        return e;
    }

    /// <summary>Whether the font has a glyph for the code point.</summary>
    public bool HasGlyph(int codepoint) => Lookup(codepoint).Glyph != 0;

    public override GlyphMetrics GetGlyph(int codepoint, int pixelSize)
    {
        var (glyph, adv) = Lookup(codepoint);
        return new GlyphMetrics(adv * Scale(pixelSize), glyph != 0);
    }

    public override float LineHeight(int pixelSize) => (_ascent - _descent + _lineGap) * Scale(pixelSize);

    public override float Ascent(int pixelSize) => _ascent * Scale(pixelSize);

    public override float Kerning(int left, int right, int pixelSize)
    {
        var a = Lookup(left).Glyph; var b = Lookup(right).Glyph;
        if (a == 0 || b == 0) return 0;
        return stbtt_GetGlyphKernAdvance(_info, a, b) * Scale(pixelSize);
    }

    /// <summary>Pages of this font's glyph atlas (grows as new glyphs and sizes are drawn).</summary>
    public int AtlasPageCount => _atlas.Pages.Count;

    public int AtlasGlyphCount => _atlas.GlyphCount;

    internal GlyphAtlas Atlas => _atlas;

    internal override bool TryGetGlyphImage(int codepoint, int pixelSize, out GlyphImage image)
    {
        if (pixelSize <= 0) { image = default; return false; }
        long key = GlyphAtlas.Key(codepoint, pixelSize);
        if (_atlas.TryGet(key, out image)) return image.Page is not null;
        var glyph = Lookup(codepoint).Glyph;
        float s = Scale(pixelSize);
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(_info, glyph, s, s, &x0, &y0, &x1, &y1);
        int w = x1 - x0, h = y1 - y0;
        if (w <= 0 || h <= 0 || w > 2048 || h > 2048) { image = _atlas.AddEmpty(key); return false; }
        if (_scratch.Length < w * h) _scratch = new byte[Math.Max(w * h, _scratch.Length * 2)];
        Array.Clear(_scratch, 0, w * h);
        fixed (byte* p = _scratch) stbtt_MakeGlyphBitmap(_info, p, w, h, w, s, s, glyph);
        // stb's box has y down from the baseline; the atlas wants y up.
        if (!_atlas.Add(key, _scratch.AsSpan(0, w * h), w, h, x0, -y0, out image)) { image = _atlas.AddEmpty(key); return false; }
        return true;
    }
}
