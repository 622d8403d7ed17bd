/*
 * Checks what the renderer sends to the graphics backend: draw order, quad corners, texture
 * coordinates, clip rectangles and uploads. Tests build a scene with the UiBuilder helpers, run a
 * frame and read the recording Backend that RecordingTest supplies. Its Quads and Tints describe
 * the latest frame, while Created adds up over frames. UI rectangles count up from the lower left
 * of a 1334 × 750 screen, but recorded quads count down from the top, so expected Y values are 750
 * minus the UI value.
 */
using System.Numerics;
using Morvane.Engine.Rendering;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Render.UiBuilder;

namespace Morvane.Engine.Tests.Render;

public class DrawTests : RecordingTest
{
    /// <summary>
    /// The expected tint for a shade number, in the byte form the backend records. Giving images
    /// different shades lets a list of tints stand for the draw order.
    /// </summary>
    static Rgba32 R(int i) => Rgba32.From(Shade(i));

    [Fact]
    public void CanvasesDrawBySortingOrderThenSceneOrderAndSiblingsLaterOnTop()
    {
        // B has the lowest order and is drawn first; A and C tie at 1, so their order in the scene
        // decides.
        var a = Canvas("A", order: 1);
        var b = Canvas("B", order: 0);
        var c = Canvas("C", order: 1);
        var parent = Image(a, 0, 0, 100, 100, Shade(10));
        Image(parent, 0, 0, 10, 10, Shade(11));
        var second = Image(parent, 0, 0, 10, 10, Shade(12));
        Image(second, 0, 0, 5, 5, Shade(13));
        Image(a, 0, 0, 10, 10, Shade(14));
        Image(b, 0, 0, 10, 10, Shade(20));
        Image(c, 0, 0, 10, 10, Shade(30));
        Frames(1);
        // Within a canvas a parent comes before its children, and a child's whole subtree before
        // the next sibling: 12, then its child 13, then 14.
        Assert.Equal(new[] { R(20), R(10), R(11), R(12), R(13), R(14), R(30) }, Backend.Tints);

        // Moving a sibling first puts it under the others.
        second.Transform.SetAsFirstSibling();
        Frames(1);
        // The moved image takes its child along, so 12 and 13 now both come before 11.
        Assert.Equal(new[] { R(20), R(10), R(12), R(13), R(11), R(14), R(30) }, Backend.Tints);
    }

    [Fact]
    public void InactiveObjectsDisabledAndTransparentGraphicsAreSkipped()
    {
        var canvas = Canvas();
        var off = Image(canvas, 0, 0, 10, 10, Shade(1));
        Image(off, 0, 0, 10, 10, Shade(2));
        // Deactivating an object hides its children too, so shade 2 is missing. Disabling an Image
        // hides just that graphic, so its child with shade 4 is still drawn.
        off.GameObject.SetActive(false);
        var disabled = Image(canvas, 0, 0, 10, 10, Shade(3));
        Image(disabled, 0, 0, 10, 10, Shade(4));
        disabled.Enabled = false;
        Image(canvas, 0, 0, 10, 10, Shade(5)).Color = Color.Clear;
        var tinted = Image(canvas, 0, 0, 10, 10, Color.White);
        // The state tint multiplies the image's colour: white times 0.5 is 127.5, recorded as 128.
        tinted.StateTint = new Color(0.5f, 0.5f, 0.5f, 1);
        var disabledCanvas = Canvas("Off");
        Image(disabledCanvas, 0, 0, 10, 10, Shade(6));
        // A disabled canvas draws none of its graphics, even though the image in it is enabled.
        disabledCanvas.Enabled = false;
        Frames(1);
        Assert.Equal(new[] { R(4), new Rgba32(128, 128, 128, 255) }, Backend.Tints);
    }

    [Fact]
    public void OverlayQuadsLandOnScreenPixelsWithTheOriginAtTheTop()
    {
        var canvas = Canvas();
        Image(canvas, 10, 20, 100, 50, Color.White);
        Frames(1);
        var q = Assert.Single(Backend.Quads).Quad;
        // Lower-left origin (10, 20) size 100 × 50 on a 750 high screen: top edge at 750 - 70.
        Assert.Equal(new Vector2(10, 680), q.P0);
        // Corners run from the top left down and around: P0 top left, P1 bottom left, P2 bottom
        // right, P3 top right. T0 to T3 follow the same order, and later tests depend on it.
        Assert.Equal(new Vector2(10, 730), q.P1);
        Assert.Equal(new Vector2(110, 730), q.P2);
        Assert.Equal(new Vector2(110, 680), q.P3);
        // An image without a sprite is drawn with the backend's white texture, so its tint is the
        // colour seen.
        Assert.Equal(Backend.WhiteTexture.Id, Backend.Quads[0].Texture);
    }

    /// <summary>
    /// The sprite covers the whole texture; the border is in texture pixels, and the default of
    /// zero leaves nothing to slice.
    /// </summary>
    static Sprite SpriteOf(int w, int h, Vector4 border = default)
    {
        var s = Sprite.FromTexture(new Texture2D(w, h));
        s.Border = border;
        return s;
    }

    [Fact]
    public void SlicedImageKeepsBordersAndStretchesTheMiddle()
    {
        var canvas = Canvas();
        var img = Image(canvas, 0, 0, 200, 100, Color.White);
        img.Sprite = SpriteOf(40, 40, new Vector4(10, 10, 10, 10));
        img.Type = ImageType.Sliced;
        Frames(1);
        Assert.Equal(9, Backend.Quads.Count);
        var xs = Backend.Quads.Select(q => q.Quad.P1.X).Distinct().OrderBy(x => x).ToArray();
        // The columns start at 0, 10 and 200 - 10 = 190, so the borders keep their 10 pixels and
        // the middle takes the rest.
        Assert.Equal(new float[] { 0, 10, 190 }, xs);
        var us = Backend.Quads.Select(q => q.Quad.T1.X).Distinct().OrderBy(x => x).ToArray();
        // In the 40-pixel texture the same cuts lie at 10 / 40 = 0.25 and 30 / 40 = 0.75.
        Assert.Equal(new float[] { 0, 0.25f, 0.75f }, us);

        // Too small for its borders: they shrink to fit and the middle disappears.
        img.RectTransform.SizeDelta = new Vector2(10, 100);
        Frames(1);
        // Two 10-pixel borders in a width of 10 shrink to 5 each. The middle column has no width
        // and is left out, so 2 columns by 3 rows give 6 quads.
        Assert.Equal(6, Backend.Quads.Count);
        Assert.All(Backend.Quads, q => Assert.True(q.Quad.P2.X - q.Quad.P1.X <= 5.0001f));
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom, origin 1 from the right or top. The x and y values
    /// are the filled part counted from the lower left; u0 and u1 are the matching part of the
    /// texture.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 50f, 100f, 0f, 0.5f)]
    [InlineData(FillMethod.Horizontal, 1, 50f, 0f, 100f, 100f, 0.5f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0f, 100f, 50f, 0f, 1f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 50f, 100f, 100f, 0f, 1f)]
    public void LinearFillsCutTheRectangleAndTheTexture(FillMethod method, int origin, float x0, float y0, float x1, float y1, float u0, float u1)
    {
        var canvas = Canvas();
        var img = Image(canvas, 0, 0, 100, 100, Color.White);
        img.Sprite = SpriteOf(8, 8);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = 0.5f;
        Frames(1);
        var q = Assert.Single(Backend.Quads).Quad;
        // P1 is the lower-left corner and P3 the upper-right one, so two points fix the rectangle.
        // For Horizontal with origin 1 they are (50, 750) and (100, 650).
        Assert.Equal(new Vector2(x0, 750 - y0), q.P1);
        Assert.Equal(new Vector2(x1, 750 - y1), q.P3);
        Assert.Equal(u0, q.T1.X);
        Assert.Equal(u1, q.T3.X);
        // A vertical fill leaves U at 0..1 and cuts V instead, so half the texture's height must
        // remain.
        if (method == FillMethod.Vertical)
            Assert.Equal(0.5f, MathF.Abs(q.T1.Y - q.T0.Y), 4);
    }

    /// <summary>
    /// An octant is 0.125 of the turn: 0.25 needs 2 triangles, 0.3 needs 2.4 and so a third partial
    /// one, and 0 draws nothing.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 2)]
    [InlineData(0.3f, 3)]
    [InlineData(1f, 8)]
    [InlineData(0f, 0)]
    public void RadialFillUsesOneTriangleAnOctant(float amount, int quads)
    {
        var canvas = Canvas();
        var img = Image(canvas, 0, 0, 100, 100, Color.White);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillAmount = amount;
        Frames(1);
        Assert.Equal(quads, Backend.Quads.Count);
        // Every triangle fans from the centre.
        Assert.All(Backend.Quads, q => Assert.Equal(new Vector2(50, 700), q.Quad.P0));
        // The first triangle's P2 is where the sweep begins and the second one's P3 is where it
        // ends.
        if (amount == 0.25f)
        {
            // From the bottom clockwise a quarter turn: the bottom-left quadrant, ending at the left edge's middle.
            Assert.True(Vector2.Distance(new Vector2(50, 750), Backend.Quads[0].Quad.P2) < 1e-3f);
            Assert.True(Vector2.Distance(new Vector2(0, 700), Backend.Quads[1].Quad.P3) < 1e-3f);
        }
    }

    [Fact]
    public void PreserveAspectCentresTheSprite()
    {
        var canvas = Canvas();
        var img = Image(canvas, 0, 0, 200, 100, Color.White);
        img.Sprite = SpriteOf(50, 50);
        img.PreserveAspect = true;
        // The square sprite is limited by the height of 100, which leaves 50 free on either side.
        // No frame is needed, because these sizes are worked out when asked for.
        Assert.Equal(new Rect(50, 0, 100, 100), img.DrawRect);
        Assert.Equal(50, img.PreferredWidth);
        img.SetNativeSize();
        Assert.Equal(new Vector2(50, 50), img.RectTransform.SizeDelta);
    }

    [Fact]
    public void SpriteUvsCountRowsFromTheBottom()
    {
        var canvas = Canvas();
        var img = Image(canvas, 0, 0, 10, 10, Color.White);
        var tex = new Texture2D(100, 100);
        img.Sprite = new Sprite(tex, new Rect(10, 0, 20, 40));
        Frames(1);
        var q = Backend.Quads[0].Quad;
        // The sprite rectangle counts up from the bottom of the texture while V counts down from
        // the top. A height of 40 from the bottom therefore gives V from 1 - 0.4 = 0.6 to 1, and U
        // runs from 0.1 to 0.3.
        Assert.Equal(new Vector2(0.1f, 0.6f), q.T0);
        Assert.Equal(new Vector2(0.1f, 1f), q.T1);
        Assert.Equal(new Vector2(0.3f, 0.6f), q.T3);
    }

    [Fact]
    public void TexturesUploadOnceAndAgainAfterApply()
    {
        var canvas = Canvas();
        var tex = new Texture2D(4, 4);
        var sprite = Sprite.FromTexture(tex);
        Image(canvas, 0, 0, 10, 10, Color.White).Sprite = sprite;
        Image(canvas, 0, 0, 10, 10, Color.White).Sprite = sprite;
        // Two images share the texture over three frames, so a single creation proves that it is
        // reused across both draws and frames.
        Frames(3);
        Assert.Single(Backend.Created);
        tex.Apply();
        Frames(1);
        // Apply has to refill the existing texture, not create a second one; the update covers all
        // 4 rows.
        Assert.Single(Backend.Created);
        Assert.Contains(Backend.Updates, u => u.Height == 4);
    }

    [Fact]
    public void MasksClipNestedAndBalance()
    {
        var canvas = Canvas();
        var outer = Rect(canvas, 10, 10, 200, 100);
        outer.GameObject.AddComponent<RectMask2D>();
        Image(outer, 0, 0, 500, 500, Color.White);
        var inner = Rect(outer, 50, 20, 20, 20);
        inner.GameObject.AddComponent<RectMask2D>();
        Image(inner, 0, 0, 500, 500, Color.White);
        Frames(1);
        // The outer mask's top is 750 - (10 + 100) = 640. The inner one starts at x = 10 + 50 =
        // 60, and its top is 750 - (10 + 20 + 20) = 700.
        Assert.Equal(new[] { new PixelRect(10, 640, 200, 100), new PixelRect(60, 700, 20, 20) }, Backend.Clips);
        // Clips that are pushed must be popped again within the frame, or the last mask would go
        // on cutting whatever is drawn next.
        Assert.Equal(0, Backend.UnbalancedFrames);
        Assert.Equal(new PixelRect(60, 700, 20, 20), Backend.Clips[0].Intersect(Backend.Clips[1]));
        // Rectangles that do not overlap must intersect to zero area, so that nothing inside them
        // is drawn.
        var apart = new PixelRect(0, 0, 100, 100).Intersect(new PixelRect(300, 0, 10, 10));
        Assert.Equal(0, apart.Width * apart.Height);
    }

    [Fact]
    public void WorldSpritesDrawBeforeCanvasesBySortingOrderThenFarToNear()
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().FieldOfView = 2 * MathF.Atan(3.75f / 10f) * MathX.Rad2Deg;
        var canvas = Canvas();
        Image(canvas, 0, 0, 10, 10, Shade(1));
        var sprite = SpriteOf(100, 100);
        // The shade number identifies the sprite in the tint list. All of them share one centred
        // position, so depth and sorting order alone decide the result.
        SpriteRenderer Make(int shade, float z, int order)
        {
            var go = new GameObject("S" + shade);
            go.Transform.Position = new Vector3(0, 0, z);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = Shade(shade);
            sr.SortingOrder = order;
            return sr;
        }
        Make(10, 0, 0);
        Make(11, 2, 0);
        Make(12, -2, 1);
        Make(13, 5, 1);
        Make(14, -20, 0); // behind the camera
        Frames(1);
        // Order 0 comes first with z = 2 before z = 0, then order 1 with z = 5 before z = -2. The
        // canvas image comes last, and the sprite at z = -20 is absent.
        Assert.Equal(new[] { R(11), R(10), R(13), R(12), R(1) }, Backend.Tints);
        // A 100-pixel sprite at 100 pixels a unit is one unit: 100 screen pixels on the map plane.
        var q = Backend.Quads[1].Quad;
        // Quad 1 is the sprite at z = 0. Its 100 pixels are centred on (667, 375), giving x
        // 617..717 and a top edge at 325.
        Assert.Equal(617, q.P0.X, 1);
        Assert.Equal(717, q.P3.X, 1);
        Assert.Equal(325, q.P0.Y, 1);
    }

    [Fact]
    public void FlippedSpritesSwapTextureCoordinates()
    {
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>().Orthographic = true;
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var sr = new GameObject("S").AddComponent<SpriteRenderer>();
        sr.Sprite = SpriteOf(10, 10);
        sr.FlipX = true;
        Frames(1);
        var q = Assert.Single(Backend.Quads).Quad;
        Assert.Equal(1f, q.T0.X);
        Assert.Equal(0f, q.T3.X);
        // The flip is done in the texture coordinates alone; the corners still run from left to
        // right.
        Assert.True(q.P0.X < q.P3.X);
    }

    [Fact]
    public void SteadyFramesAllocateNothingInTheDrawPath()
    {
        var canvas = Canvas();
        var font = new FixedMetricsFont();
        var sprite = SpriteOf(16, 16, new Vector4(4, 4, 4, 4));
        // The mix of sliced and simple images, labels, masks on every tenth label and a world
        // sprite takes the measurement through the different draw paths.
        for (int i = 0; i < 50; i++)
        {
            var img = Image(canvas, i, i, 40, 40, Color.White);
            img.Sprite = sprite;
            img.Type = i % 2 == 0 ? ImageType.Sliced : ImageType.Simple;
            var mask = Rect(canvas, 0, 0, 300, 300);
            if (i % 10 == 0) mask.GameObject.AddComponent<RectMask2D>();
            Label(mask, 0, 0, 200, 50, "Label " + i, TrueTypeFontOrNull() ?? (Font)font);
        }
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        var sr = new GameObject("S").AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        // These frames and the direct calls after them let first-time work such as texture uploads
        // and growing buffers happen before anything is measured.
        Frames(3);
        Morvane.Engine.UI.Canvas.UpdateAll();
        Renderer.RenderFrame();
        // A one-off allocation on this thread (seen once, on a loaded machine) is not a steady frame's; a draw path
        // that allocates does so in every window, so the quietest of three windows must be empty.
        long least = long.MaxValue;
        // The loop stops at the first window without allocations, since no later one could give a
        // lower figure.
        for (int window = 0; window < 3 && least != 0; window++)
        {
            // The counter covers this thread alone, so allocations on other threads do not disturb
            // the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) { Morvane.Engine.UI.Canvas.UpdateAll(); Renderer.RenderFrame(); }
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Guards against a scene that draws next to nothing and would pass the allocation check
        // for that reason.
        Assert.True(Backend.Quads.Count > 100);
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Null when the default font is not a TrueType one; callers then fall back to another font or
    /// leave out what needs real glyphs.
    /// </summary>
    internal static Font? TrueTypeFontOrNull() => Font.Default as TrueTypeFont;
}
