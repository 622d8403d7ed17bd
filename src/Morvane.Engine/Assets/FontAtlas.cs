namespace Morvane.Engine;

/// <summary>One texture of a glyph atlas; the rows written since the last upload are tracked so only they go to the GPU.</summary>
internal sealed class AtlasPage
{
    public AtlasPage(int size)
    {
        Texture = new Texture2D(size, size) { Name = "Glyph atlas" };
        // White everywhere so filtering at glyph edges only fades alpha.
        var px = Texture.Pixels;
        for (int i = 0; i < px.Length; i += 4) { px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; }
    }

    public readonly Texture2D Texture;
    /// <summary>The page's texture on the backend that uploaded it.</summary>
    public Rendering.TextureHandle Handle;
    public Rendering.IRenderBackend? Owner;
    public int DirtyTop = int.MaxValue, DirtyBottom = -1;

    public bool IsDirty => DirtyBottom >= DirtyTop;

    public void MarkDirty(int top, int bottom)
    {
        if (top < DirtyTop) DirtyTop = top;
        if (bottom > DirtyBottom) DirtyBottom = bottom;
    }

    public void ClearDirty() { DirtyTop = int.MaxValue; DirtyBottom = -1; }
}

/// <summary>
/// Glyph images packed on shelves into square pages, added on demand. Entries never move, so a cached
/// texture rectangle stays valid for the atlas's life.
/// </summary>
internal sealed class GlyphAtlas
{
    public const int Padding = 1;

    readonly List<AtlasPage> _pages = new();
    readonly Dictionary<long, GlyphImage> _glyphs = new();
    readonly int _pageSize;
    int _shelfX, _shelfY, _shelfHeight;

    public GlyphAtlas(int pageSize = 1024) { _pageSize = pageSize; }

    public int PageSize => _pageSize;
    public IReadOnlyList<AtlasPage> Pages => _pages;
    public int GlyphCount => _glyphs.Count;

    public static long Key(int codepoint, int pixelSize) => ((long)pixelSize << 32) | (uint)codepoint;

    public bool TryGet(long key, out GlyphImage image) => _glyphs.TryGetValue(key, out image);

    /// <summary>Stores an empty glyph (a space): it has a box for the caret but nothing to draw.</summary>
    public GlyphImage AddEmpty(long key)
    {
        var g = new GlyphImage();
        _glyphs[key] = g;
        return g;
    }

    /// <summary>
    /// Packs a coverage bitmap (one byte a pixel, rows from the top) and records it. The glyph box is in pixels
    /// around the pen on the baseline, y up. Returns false when the bitmap is larger than a page.
    /// </summary>
    public bool Add(long key, ReadOnlySpan<byte> coverage, int width, int height, float x0, float yTop, out GlyphImage image)
    {
        image = default;
        if (width <= 0 || height <= 0) { image = AddEmpty(key); return true; }
        if (width + 2 * Padding > _pageSize || height + 2 * Padding > _pageSize) return false;

        if (_pages.Count == 0) NewPage();
        if (_shelfX + width + 2 * Padding > _pageSize) { _shelfY += _shelfHeight; _shelfX = 0; _shelfHeight = 0; }
        if (_shelfY + height + 2 * Padding > _pageSize) NewPage();

        var page = _pages[^1];
        int px = _shelfX + Padding, py = _shelfY + Padding;
        var dst = page.Texture.Pixels;
        int stride = _pageSize * 4;
        for (int y = 0; y < height; y++)
        {
            int row = (py + y) * stride + px * 4 + 3;
            var src = coverage.Slice(y * width, width);
            for (int x = 0; x < width; x++) dst[row + x * 4] = src[x];
        }
        page.MarkDirty(py, py + height);
        _shelfX += width + 2 * Padding;
        if (height + 2 * Padding > _shelfHeight) _shelfHeight = height + 2 * Padding;

        float inv = 1f / _pageSize;
        image = new GlyphImage
        {
            Page = page,
            U0 = px * inv, V0 = py * inv, U1 = (px + width) * inv, V1 = (py + height) * inv,
            X0 = x0, Y0 = yTop - height, X1 = x0 + width, Y1 = yTop,
        };
        _glyphs[key] = image;
        return true;
    }

    void NewPage()
    {
        _pages.Add(new AtlasPage(_pageSize));
        _shelfX = _shelfY = _shelfHeight = 0;
    }
}
