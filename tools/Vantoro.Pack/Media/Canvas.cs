using Vantoro.Pack.Recipes;

namespace Vantoro.Pack.Media;

/// <summary>How a shape is filled: one colour or a linear gradient across the shape's box.</summary>
internal abstract record Paint
{
    public abstract Rgba At(float x, float y, float bx, float by, float bw, float bh);
}

internal sealed record SolidPaint(Rgba Color) : Paint
{
    public override Rgba At(float x, float y, float bx, float by, float bw, float bh) => Color;
}

/// <summary>From <paramref name="From"/> at the top (or left) edge to <paramref name="To"/> at the bottom (or right).</summary>
internal sealed record GradientPaint(Rgba From, Rgba To, bool Horizontal) : Paint
{
    public override Rgba At(float x, float y, float bx, float by, float bw, float bh)
    {
        float t = Horizontal ? (bw <= 0 ? 0 : (x - bx) / bw) : (bh <= 0 ? 0 : (y - by) / bh);
        return Rgba.Lerp(From, To, Math.Clamp(t, 0f, 1f));
    }
}

/// <summary>
/// A software image: straight RGBA floats, origin at the top left, y down (as image editors and PNG rows go).
/// Shapes are anti-aliased by 4 x 4 supersampling; everything is plain arithmetic, so the same recipe always gives
/// the same pixels.
/// </summary>
internal sealed class Canvas
{
    const int Sub = 4;
    readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width; Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Blends <paramref name="c"/> over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Rgba c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0) return;
        float a = c.A * Math.Min(coverage, 1f);
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        _px[i] = (c.R * a + _px[i] * da * (1 - a)) / oa;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1 - a)) / oa;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1 - a)) / oa;
        _px[i + 3] = oa;
    }

    public void Fill(Paint paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                Blend(x, y, paint.At(x + 0.5f, y + 0.5f, 0, 0, Width, Height), 1f);
    }

    /// <summary>A rectangle with corners rounded by <paramref name="radius"/>; with <paramref name="stroke"/> &gt; 0 only its outline.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Paint paint, float stroke = 0)
    {
        radius = Math.Clamp(radius, 0, Math.Min(w, h) / 2);
        bool Inside(float px, float py, float inset)
        {
            float l = x + inset, t = y + inset, r = x + w - inset, b = y + h - inset, rad = Math.Max(0, radius - inset);
            if (px < l || px > r || py < t || py > b) return false;
            float cx = Math.Clamp(px, l + rad, r - rad), cy = Math.Clamp(py, t + rad, b - rad);
            float dx = px - cx, dy = py - cy;
            return dx * dx + dy * dy <= rad * rad;
        }
        Shape(x, y, w, h, paint, (px, py) => Inside(px, py, 0) && (stroke <= 0 || !Inside(px, py, stroke)));
    }

    public void Ellipse(float x, float y, float w, float h, Paint paint, float stroke = 0)
    {
        float cx = x + w / 2, cy = y + h / 2, rx = w / 2, ry = h / 2;
        bool Inside(float px, float py, float inset)
        {
            float a = rx - inset, b = ry - inset;
            if (a <= 0 || b <= 0) return false;
            float dx = (px - cx) / a, dy = (py - cy) / b;
            return dx * dx + dy * dy <= 1;
        }
        Shape(x, y, w, h, paint, (px, py) => Inside(px, py, 0) && (stroke <= 0 || !Inside(px, py, stroke)));
    }

    void Shape(float x, float y, float w, float h, Paint paint, Func<float, float, bool> inside)
    {
        int x0 = Math.Max(0, (int)Math.Floor(x)), y0 = Math.Max(0, (int)Math.Floor(y));
        int x1 = Math.Min(Width, (int)Math.Ceiling(x + w)), y1 = Math.Min(Height, (int)Math.Ceiling(y + h));
        for (int py = y0; py < y1; py++)
            for (int px = x0; px < x1; px++)
            {
                int hits = 0;
                for (int sy = 0; sy < Sub; sy++)
                    for (int sx = 0; sx < Sub; sx++)
                        if (inside(px + (sx + 0.5f) / Sub, py + (sy + 0.5f) / Sub)) hits++;
                if (hits == 0) continue;
                Blend(px, py, paint.At(px + 0.5f, py + 0.5f, x, y, w, h), hits / (float)(Sub * Sub));
            }
    }

    /// <summary>8-bit RGBA, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var b = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) b[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return b;
    }

    /// <summary>8-bit RGB over an opaque background colour (for JPEG frames).</summary>
    public byte[] ToRgb(Rgba background)
    {
        var b = new byte[Width * Height * 3];
        for (int p = 0, q = 0; p < _px.Length; p += 4, q += 3)
        {
            float a = _px[p + 3];
            b[q] = To8(_px[p] * a + background.R * (1 - a));
            b[q + 1] = To8(_px[p + 1] * a + background.G * (1 - a));
            b[q + 2] = To8(_px[p + 2] * a + background.B * (1 - a));
        }
        return b;
    }

    static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
