/*
 * Checks how a UI rectangle gets its size and world corners from its anchors, pivot, offsets and
 * size delta. The tests hang one child under a parent that spans (900, 450) to (1100, 550), set
 * the child's layout values, and compare its size or corners with numbers worked out by hand. No
 * engine frame is stepped, so the values have to be right as soon as a property is set.
 */
using System.Numerics;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Core;

public class RectTransformTests : CoreTest
{
    /// <summary>A 200 x 100 root rectangle centred on (1000, 500).</summary>
    static RectTransform Parent()
    {
        var p = new GameObject("Parent", ui: true).RectTransform!;
        p.SizeDelta = new Vector2(200, 100);
        p.AnchoredPosition = new Vector2(1000, 500);
        return p;
    }

    static RectTransform ChildOf(RectTransform parent)
    {
        var c = new GameObject("Child", ui: true).RectTransform!;
        c.SetParent(parent, false);
        return c;
    }

    /// <summary>
    /// The corners run clockwise from the lower left: 0 lower left, 1 upper left, 2 upper right, 3
    /// lower right.
    /// </summary>
    static Vector3[] World(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// Compares X and Y only and drops Z; the tolerance absorbs float rounding.
    /// </summary>
    static void Near(Vector2 expected, Vector3 actual) =>
        Assert.True(Vector2.Distance(expected, new Vector2(actual.X, actual.Y)) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void StretchedChild_FillsItsParent_AndFollowsItsResize()
    {
        var p = Parent();
        var c = ChildOf(p);
        c.Stretch();
        Assert.Equal(new Vector2(200, 100), c.Rect.Size);
        var pc = World(p);
        var cc = World(c);
        for (int i = 0; i < 4; i++) Near(new Vector2(pc[i].X, pc[i].Y), cc[i]);
        Near(new Vector2(900, 450), cc[0]);
        Near(new Vector2(1100, 550), cc[2]);

        // A stretched child has no size of its own: the parent now spans 800 to 1200 by 475 to
        // 525, and the child must report that without being touched.
        p.SizeDelta = new Vector2(400, 50);
        Assert.Equal(new Vector2(400, 50), c.Rect.Size);
        Near(new Vector2(800, 475), World(c)[0]);
    }

    [Theory]
    // anchor, pivot, anchored position, size -> lower-left and upper-right world corners
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 50, 20, 975, 490, 1025, 510)]
    [InlineData(1f, 1f, 1f, 1f, -10, -10, 50, 20, 1040, 520, 1090, 540)]
    [InlineData(0f, 0f, 0f, 0f, 5, 5, 10, 10, 905, 455, 915, 465)]
    [InlineData(0f, 1f, 0.5f, 0f, 0, 0, 30, 10, 885, 550, 915, 560)]
    public void PointAnchorsAndPivot_PlaceTheRectangle(float ax, float ay, float px, float py, float apx, float apy, float w, float h,
        float x0, float y0, float x1, float y1)
    {
        var c = ChildOf(Parent());
        c.AnchorMin = c.AnchorMax = new Vector2(ax, ay);
        c.Pivot = new Vector2(px, py);
        c.AnchoredPosition = new Vector2(apx, apy);
        c.SizeDelta = new Vector2(w, h);
        // The pivot lands on the anchor point plus the anchored position. In the second case that
        // is (1100, 550) + (-10, -10) = (1090, 540), the upper right corner, and the size reaches
        // back to (1040, 520).
        var corners = World(c);
        Near(new Vector2(x0, y0), corners[0]);
        Near(new Vector2(x0, y1), corners[1]);
        Near(new Vector2(x1, y1), corners[2]);
        Near(new Vector2(x1, y0), corners[3]);
    }

    [Fact]
    public void Offsets_MoveTheEdgesAgainstTheAnchors()
    {
        var c = ChildOf(Parent());
        c.Stretch();
        c.OffsetMin = new Vector2(10, 5);
        c.OffsetMax = new Vector2(-20, -15);
        Assert.Equal(new Vector2(170, 80), c.Rect.Size);
        // With the anchors apart, the size delta is the difference from the anchored span: -20 -
        // 10 = -30 and -15 - 5 = -20.
        Assert.Equal(new Vector2(-30, -20), c.SizeDelta);
        Assert.Equal((new Vector2(10, 5), new Vector2(-20, -15)), (c.OffsetMin, c.OffsetMax));
        Near(new Vector2(910, 455), World(c)[0]);
        Near(new Vector2(1080, 535), World(c)[2]);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_SetsTheShownSize()
    {
        var c = ChildOf(Parent());
        c.AnchorMin = new Vector2(0, 0.5f);
        c.AnchorMax = new Vector2(1, 0.5f);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 150);
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 40);
        Assert.Equal(new Vector2(150, 40), c.Rect.Size);
        // Across, the anchors span 200, so showing 150 takes a delta of -50; down, they meet, so
        // the delta is the height itself.
        Assert.Equal(new Vector2(-50, 40), c.SizeDelta);
    }

    [Fact]
    public void WorldCorners_FollowTheParentsMoveScaleAndRotation()
    {
        var p = Parent();
        var c = ChildOf(p);
        c.SizeDelta = new Vector2(20, 10);
        p.LocalScale = new Vector3(2, 2, 1);
        var corners = World(c);
        Near(new Vector2(980, 490), corners[0]);
        Near(new Vector2(1020, 510), corners[2]);
        // The lower left corner lies (-20, -10) from the centre after scaling; a quarter turn
        // makes that (10, -20).
        p.LocalRotation = MathX.Euler(0, 0, 90);
        corners = World(c);
        Near(new Vector2(1010, 480), corners[0]); // lower-left swings to the lower right
        Near(new Vector2(990, 520), corners[2]);
    }
}
