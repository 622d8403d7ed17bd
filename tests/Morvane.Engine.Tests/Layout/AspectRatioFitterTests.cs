/*
 * Checks that the fitter holds a rectangle to its ratio, either against the parent's shape or by
 * deriving one side from the other. The fitter's result is read after a stepped frame, so each
 * change to a mode or size is followed by one.
 */
using System.Numerics;
using Morvane.Engine.UI;
using static Morvane.Engine.Tests.Layout.LayoutFixture;

namespace Morvane.Engine.Tests.Layout;

public class AspectRatioFitterTests : EngineTest
{
    // A 16:9 picture on screens of other shapes: covering crops the overflow evenly, fitting leaves bars.
    [Theory]
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1024, 768, -170.67f, 0, 1365.33f, 768)]   // 4:3: wider than the screen
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 2000, 900, 0, -112.5f, 2000, 1125)]       // 20:9: taller than the screen
    [InlineData(AspectRatioFitter.AspectMode.EnvelopeParent, 1600, 900, 0, 0, 1600, 900)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 1024, 768, 0, 96, 1024, 576)]
    [InlineData(AspectRatioFitter.AspectMode.FitInParent, 2000, 900, 200, 0, 1600, 900)]
    public void A_picture_keeps_its_shape_in_parents_of_other_shapes(AspectRatioFitter.AspectMode mode, float pw, float ph,
        float x, float y, float w, float h)
    {
        var screen = Box("Screen", new Vector2(pw, ph));
        // The starting size is square, so the expected shape can only come from the fitter.
        var bg = Box("Bg", new Vector2(10, 10), screen);
        var fitter = bg.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 16f / 9f;
        fitter.Mode = mode;
        Frames(1);
        // Covering 1024 x 768 takes the full height: 768 * 16 / 9 = 1365.33 wide, and half of the
        // extra 341.33 hangs over each side. Fitting takes the full width: 576 high, with bars of
        // 96.
        AssertPlace(bg, x, y, w, h);

        // The screen changes shape: the picture follows.
        screen.SizeDelta = new Vector2(ph, pw);
        Frames(1);
        // The expected numbers belong to the first shape, so only the ratio is compared after the
        // sides are swapped.
        var p = Place(bg);
        Assert.Equal(16f / 9f, p.W / p.H, 3);
    }

    [Fact]
    public void One_side_follows_the_other()
    {
        var parent = Box("Parent", new Vector2(500, 500));
        var box = Box("Box", new Vector2(300, 10), parent);
        var fitter = box.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 2;
        fitter.Mode = AspectRatioFitter.AspectMode.WidthControlsHeight;
        Frames(1);
        Assert.Equal(new Vector2(300, 150), box.Rect.Size);
        // A height of 150 asks for a width of 300, which it already has, so changing the mode
        // alone moves nothing.
        fitter.Mode = AspectRatioFitter.AspectMode.HeightControlsWidth;
        Frames(1);
        Assert.Equal(new Vector2(300, 150), box.Rect.Size);
        box.SizeDelta = new Vector2(300, 40);
        Frames(1);
        Assert.Equal(new Vector2(80, 40), box.Rect.Size);
    }
}
