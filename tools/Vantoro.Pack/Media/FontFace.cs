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
        fixed (byte* p = _data)
        {
            int offset = stbtt_GetFontOffsetForIndex(p, index);
            if (offset < 0 || stbtt_InitFont(_info, p, offset) == 0) throw new InvalidDataException($"the font {name} cannot be read");
        }
        int a, d, g;
        stbtt_GetFontVMetrics(_info, &a, &d, &g);
        _ascent = a; _descent = d;
    }

    public string Name { get; }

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
