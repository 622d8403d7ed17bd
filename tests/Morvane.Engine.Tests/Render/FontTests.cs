/*
 * Checks font loading, metrics, the fallback and default choice and the glyph atlas, then the
 * quads and texture uploads that drawn text leads to. FontTests calls the fonts directly;
 * TextDrawTests puts labels on a canvas, steps frames and reads what RecordingBackend kept. Many
 * of the tests read the font file at FontTests.Wqy, so it has to be installed. The fallback, the
 * default path and the log switches are static state, so tests that change them put them back in a
 * finally block or through LogCapture.Dispose.
 */
using System.Numerics;
using Morvane.Engine.Rendering;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Render.UiBuilder;

namespace Morvane.Engine.Tests.Render;

/// <summary>
/// Collects log lines while it is in use. The constructor silences the console and subscribes to a
/// static event; Dispose undoes both, so it belongs in a using, or later tests would go on logging
/// into it with the console off.
/// </summary>
public sealed class LogCapture : IDisposable
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    readonly bool _console;

    public LogCapture()
    {
        _console = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.MessageLogged += OnLog;
    }

    void OnLog(LogLevel l, string m) { lock (Lines) Lines.Add((l, m)); }

    public List<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    public void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        EngineLog.WriteToConsole = _console;
    }
}

public class FontTests : EngineTest
{
    /// <summary>The Chinese system font CI installs (fonts-wqy-microhei).</summary>
    public const string Wqy = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    [Fact]
    public void CollectionFacesLoadByIndex()
    {
        var data = File.ReadAllBytes(Wqy);
        Assert.Equal(2, TrueTypeFont.CountFaces(data));
        var f0 = new TrueTypeFont(data, 0);
        var f1 = new TrueTypeFont(data, 1);
        Assert.True(f0.HasGlyph('你') && f1.HasGlyph('界'));
        // The file holds two faces, so 1 is the last valid index and 2 must throw rather than pick
        // another face.
        Assert.Throws<InvalidDataException>(() => new TrueTypeFont(data, 2));
    }

    [Fact]
    public void MetricsNeedNoGpuAndScaleWithSize()
    {
        var f = TrueTypeFont.Load(Wqy);
        var g20 = f.GetGlyph('你', 20);
        var g40 = f.GetGlyph('你', 40);
        Assert.True(g20.Exists);
        Assert.Equal(g20.Advance * 2, g40.Advance, 3);
        Assert.InRange(g20.Advance, 15, 25);
        Assert.InRange(f.GetGlyph('i', 20).Advance, 2, 10);
        Assert.False(f.GetGlyph(0x10FFFD, 20).Exists);
        Assert.InRange(f.LineHeight(20), 20, 30);
        Assert.InRange(f.Ascent(20), 12, 20);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("empty")]
    public void UnreadableFontFilesFallBackWithAWarning(string kind)
    {
        var dir = Directory.CreateTempSubdirectory("fonttest");
        try
        {
            var path = Path.Combine(dir.FullName, kind + ".ttf");
            // There is no case for "missing": nothing is written, so the path does not exist.
            switch (kind)
            {
                case "garbage": File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray()); break;
                case "truncated": File.WriteAllBytes(path, File.ReadAllBytes(Wqy).AsSpan(0, 3000).ToArray()); break;
                case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            }
            using var log = new LogCapture();
            var font = Font.FromFile(path);
            Assert.Same(Font.Fallback, font);
            var w = Assert.Single(log.Warnings);
            Assert.Contains(path, w);
            // The fallback still lays text out.
            Assert.True(font.GetGlyph('A', 20).Advance > 0);
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheFallbackIsTheRenderBackendsBuiltInFontWhenItHasOne()
    {
        // The fallback is cached in a static field. Setting it to null forces a fresh choice
        // below, and the finally block gives the other tests their old one back.
        var saved = Font.s_fallback;
        try
        {
            // Headless: no built-in font, so text is laid out with fixed metrics.
            Font.s_fallback = null;
            Assert.IsType<FixedMetricsFont>(Font.Fallback);

            // A backend with a 4×2 coverage image: 'A' on the left half (opaque), '?' on the right (half).
            var backend = new RecordingBackend
            {
                BuiltinFont = new BitmapFontData
                {
                    BaseSize = 10, Width = 4, Height = 2, Alpha = [255, 255, 128, 128, 255, 255, 128, 128],
                    Glyphs = [new('A', 0, 0, 2, 2, 1, 0, 3), new('?', 2, 0, 2, 2, 0, 0, 2)],
                },
            };
            EngineHost.Start(new EngineOptions { Headless = true, Backend = backend });
            // The field is not cleared again after Start, so the fixed metrics chosen above must
            // not stick once a backend offers a font.
            var font = Font.Fallback;
            Assert.IsNotType<FixedMetricsFont>(font);
            Assert.Same(font, Font.Fallback);
            // Advances scale from the base size, with one pixel of spacing.
            Assert.Equal(new GlyphMetrics(8, true), font.GetGlyph('A', 20));
            // Size 20 is twice the base size 10: 'A' gets (3 + 1) * 2 = 8, and 'Z' takes the
            // advance of '?', (2 + 1) * 2 = 6, with Exists false.
            Assert.Equal(new GlyphMetrics(6, false), font.GetGlyph('Z', 20)); // missing: drawn as '?'

            Assert.True(font.TryGetGlyphImage('A', 20, out var a));
            // The 4×2 image lies in the corner of a 4×4 page, so the 2×2 'A' spans 2 / 4 = 0.5
            // both ways.
            Assert.Equal((0f, 0f, 0.5f, 0.5f), (a.U0, a.V0, a.U1, a.V1));
            // Across, the offset 1 doubles to 2 and the width 2 to 4, ending at 6. The height 2
            // doubles to 4 and runs from 16 to 20.
            Assert.Equal((2f, 16f, 6f, 20f), (a.X0, a.Y0, a.X1, a.Y1));
            var px = a.Page.Texture.Pixels;
            int size = a.Page.Texture.Width;
            // Alpha is the fourth byte of a texel. Row 1 holds 255 in column 1 ('A') and 128 in
            // column 3 ('?'); row 2 lies past the two image rows and stays 0.
            Assert.Equal([255, 128, 0], new[] { px[(1 * size + 1) * 4 + 3], px[(1 * size + 3) * 4 + 3], px[(2 * size + 1) * 4 + 3] });
        }
        finally { Font.s_fallback = saved; }
    }

    [Fact]
    public void DefaultFontComesFromTheSettingThenTheSystem()
    {
        var saved = Font.DefaultFontPath;
        try
        {
            using var log = new LogCapture();
            Font.DefaultFontPath = "/nonexistent/font.ttf";
            var f = Font.Default;
            var tt = Assert.IsType<TrueTypeFont>(f);
            Assert.True(tt.HasGlyph('你'));
            Assert.Contains(log.Warnings, w => w.Contains("/nonexistent/font.ttf"));

            // The new path and index must take effect on the next read of Default, although it was
            // already read above.
            Font.DefaultFontPath = Wqy;
            Font.DefaultFontIndex = 1;
            Assert.Equal(1, ((TrueTypeFont)Font.Default).FaceIndex);
        }
        finally
        {
            Font.DefaultFontIndex = 0;
            Font.DefaultFontPath = saved;
        }
    }

    [Fact]
    public void SystemSearchPrefersChineseFonts()
    {
        var list = FontLocator.Candidates();
        Assert.Contains(Wqy, list);
        Assert.Equal(Wqy, list[0]);
    }

    [Fact]
    public void AtlasFillsOnDemandAndGrowsPages()
    {
        var f = TrueTypeFont.Load(Wqy);
        Assert.Equal(0, f.AtlasPageCount);
        Assert.True(f.TryGetGlyphImage('你', 32, out var first));
        Assert.Equal(1, f.AtlasPageCount);
        Assert.True(first.U1 > first.U0 && first.V1 > first.V0);
        Assert.True(first.X1 - first.X0 > 10);
        // The same glyph again is the same entry; a space has no image.
        Assert.True(f.TryGetGlyphImage('你', 32, out var again));
        Assert.Equal(first.U0, again.U0);
        Assert.False(f.TryGetGlyphImage(' ', 32, out _));
        // Large glyphs of many characters need more pages; earlier entries stay where they were.
        for (int cp = 0x4E00; cp < 0x4E00 + 300; cp++) f.TryGetGlyphImage(cp, 120, out _);
        Assert.True(f.AtlasPageCount >= 3, $"pages: {f.AtlasPageCount}");
        Assert.True(f.TryGetGlyphImage('你', 32, out var later));
        Assert.Equal(first.U0, later.U0);
        // Texture coordinates point into a page, so growth has to add pages and must not move
        // glyphs already placed.
        Assert.Same(first.Page, later.Page);
        // Coverage was written: the page has opaque texels inside the glyph's rectangle.
        var px = first.Page.Texture.Pixels;
        int size = first.Page.Texture.Width, ink = 0;
        for (int y = (int)(first.V0 * size); y < (int)(first.V1 * size); y++)
            for (int x = (int)(first.U0 * size); x < (int)(first.U1 * size); x++)
                if (px[(y * size + x) * 4 + 3] > 128) ink++;
        Assert.True(ink > 30, $"ink {ink}");
    }
}

public class TextDrawTests : RecordingTest
{
    [Fact]
    public void DrawingChineseTextRasterisesAndUploadsOnlyNewGlyphs()
    {
        var font = TrueTypeFont.Load(FontTests.Wqy);
        var canvas = Canvas();
        var label = Label(canvas, 0, 0, 400, 60, "你好，世界", font, 30);
        Frames(1);
        Assert.Equal(5, Backend.Quads.Count);
        Assert.Equal(5, font.AtlasGlyphCount);
        // Created keeps the ids of all frames, so this asks that just one created texture is used
        // by the quads: the five glyphs share a page.
        Assert.Single(Backend.Created, id => Backend.Quads.Any(q => q.Texture == id));
        Frames(1);
        // The recorder clears Updates as a frame begins, so this sees the second frame only:
        // unchanged text sends nothing.
        Assert.Empty(Backend.Updates);

        // New characters land in the same page: only their rows are sent again.
        label.Value = "你好，世界！再见";
        Frames(1);
        Assert.Equal(8, Backend.Quads.Count);
        var up = Assert.Single(Backend.Updates);
        Assert.True(up.Height < 100, $"rows {up.Height}");

        // A canvas scaled by two rasterises at twice the size, for crisp glyphs.
        canvas.ScaleFactor = 2;
        Frames(1);
        var q = Backend.Quads[0].Quad;
        Assert.InRange(q.P3.X - q.P0.X, 40, 70);
        // The atlas keeps glyphs per size: eight at 30 and eight more at 60 make 16, above the
        // bound.
        Assert.True(font.AtlasGlyphCount >= 15);
    }

    [Fact]
    public void GlyphsFollowTheLayout()
    {
        var font = TrueTypeFont.Load(FontTests.Wqy);
        var canvas = Canvas();
        var label = Label(canvas, 100, 100, 300, 100, "AB", font, 40);
        label.Alignment = TextAnchor.LowerLeft;
        Frames(1);
        Assert.Equal(2, Backend.Quads.Count);
        var line = label.Lines[0];
        var a = Backend.Quads[0].Quad;
        var b = Backend.Quads[1].Quad;
        // The second glyph starts near the caret after the first; both sit above the baseline.
        Assert.InRange(b.P0.X - (100 + line.CaretX[1]), -3, 6);
        // Canvas y counts up from the bottom and quad y down from the top, so the baseline is
        // flipped against the height of 750.
        float baselineScreen = 750 - (100 + line.Baseline);
        Assert.InRange(a.P1.Y, baselineScreen - 2, baselineScreen + 2);
        Assert.True(a.P0.Y < baselineScreen - 20);
    }
}
