namespace Morvane.Engine.Rendering;

/// <summary>A GPU texture owned by a backend.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>A colour as four bytes, the form backends take.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    public static Rgba32 From(Color c) => new(c.R8, c.G8, c.B8, c.A8);
    public static readonly Rgba32 White = new(255, 255, 255, 255);
}

/// <summary>
/// A textured quadrilateral in screen pixels (origin upper left, y down). Corners go around the quad:
/// P0 and T0 are the corner that shows the texture's upper left when unrotated, then lower left, lower right, upper right.
/// Texture coordinates are 0..1 with v = 0 at the texture's top row.
/// </summary>
public struct Quad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 T0, T1, T2, T3;
    public Rgba32 Tint;
}

/// <summary>How a batch of quads meets what is drawn below it.</summary>
public enum QuadBlend
{
    /// <summary>Straight colour, blended by its alpha.</summary>
    Alpha,
    /// <summary>The colour is multiplied by its alpha before it is written, and added over the destination scaled by one minus alpha.</summary>
    PremultipliedAlpha,
}

/// <summary>
/// The shading of a batch of quads: the blend, and the grey mode, which moves the colour towards its luminance by
/// <see cref="GrayScale"/> (0: unchanged, 1: fully grey).
/// </summary>
public readonly record struct QuadEffect(QuadBlend Blend, bool IsGray, float GrayScale)
{
    public static readonly QuadEffect Premultiplied = new(QuadBlend.PremultipliedAlpha, false, 0);
}

/// <summary>An integer rectangle in screen pixels, origin at the upper left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public PixelRect Intersect(PixelRect o)
    {
        int x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y);
        int x1 = Math.Min(X + Width, o.X + o.Width), y1 = Math.Min(Y + Height, o.Y + o.Height);
        return new PixelRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }
}

/// <summary>One glyph of a bitmap font, in pixels at the font's base size: its rectangle on the image, its offset from the pen, its advance.</summary>
public readonly record struct BitmapGlyph(int Codepoint, float X, float Y, float Width, float Height, float OffsetX, float OffsetY, float Advance);

/// <summary>A bitmap font as a backend holds it: glyphs on one coverage image (alpha 0..255, rows from the top).</summary>
public sealed class BitmapFontData
{
    /// <summary>The pixel height the glyphs are drawn at.</summary>
    public required int BaseSize { get; init; }
    public required int Width { get; init; }
    public required int Height { get; init; }
    /// <summary>Width × Height coverage values.</summary>
    public required byte[] Alpha { get; init; }
    public required BitmapGlyph[] Glyphs { get; init; }
}

/// <summary>
/// Where frames go: a window or nowhere (headless). Input and sound have their own backends.
/// Screen coordinates given to a backend are pixels with the origin at the upper left.
/// </summary>
public interface IRenderBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Opens the surface; the size may be changed later with <see cref="Resize"/>.</summary>
    void Open(int width, int height, string title);

    int Width { get; }
    int Height { get; }

    void Resize(int width, int height, bool fullScreen);

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    void BeginFrame(Color clear);
    void EndFrame();

    /// <summary>Creates an RGBA texture (rows from the top; null pixels: transparent).</summary>
    TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool filter);

    /// <summary>Replaces a rectangle of a texture; <paramref name="rgba"/> holds exactly width × height pixels.</summary>
    void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba);

    void SetTextureFilter(TextureHandle texture, bool filter);

    void DeleteTexture(TextureHandle texture);

    /// <summary>A texture of one white pixel, for solid fills.</summary>
    TextureHandle WhiteTexture { get; }

    void DrawQuad(TextureHandle texture, in Quad quad);

    /// <summary>
    /// Draws quads of one texture as one batch with an effect. The texture's pixels are straight (not premultiplied);
    /// every quad's tint multiplies them before the effect applies.
    /// </summary>
    void DrawQuads(TextureHandle texture, ReadOnlySpan<Quad> quads, in QuadEffect effect);

    /// <summary>Fills an axis-aligned rectangle with a colour.</summary>
    void FillRect(float x, float y, float width, float height, Rgba32 color);

    /// <summary>Clips later drawing to the intersection of this rectangle and every rectangle pushed before it.</summary>
    void PushClip(PixelRect rect);

    void PopClip();

    /// <summary>The pixels drawn so far in this frame, RGBA rows from the top; null when the surface cannot be read.</summary>
    byte[]? ReadScreen(out int width, out int height);

    /// <summary>The surface's own bitmap font, for text when no TrueType font can be read; null when it has none.</summary>
    BitmapFontData? ReadBuiltinFont();
}
