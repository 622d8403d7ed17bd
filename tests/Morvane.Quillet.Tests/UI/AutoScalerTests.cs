/*
 * Checks how AutoScaler chooses MatchWidthOrHeight on a CanvasScaler: 1 (height) when the screen's
 * width-to-height ratio is at least the design's, 0 (width) when it is smaller. One test runs the
 * component for a frame, another calls MatchFor directly with unset design sizes, and the last
 * leaves out the scaler.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet.Tests.UI;

public class AutoScalerTests : QuilletTest
{
    [Theory]
    [InlineData(2340, 1080, 1f)]    // 2.17 is wider than 1334 / 750 = 1.78: follow the height
    [InlineData(1024, 768, 0f)]     // 1.33 is narrower: follow the width
    [InlineData(1334, 750, 1f)]     // exactly the design
    [InlineData(2668, 1500, 1f)]    // exactly the design's ratio
    [InlineData(1333, 750, 0f)]
    [InlineData(750, 1334, 0f)]     // portrait
    public void The_canvas_follows_the_width_only_on_screens_narrower_than_the_design(int width, int height, float match)
    {
        // The design size is static, so it is set here instead of relying on what another test
        // left.
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750;
        Screen.SetResolution(width, height, false);
        var go = new GameObject("Canvas", true);
        go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UIScaleMode.ScaleWithScreenSize;
        // 0.5 is neither expected result, so the later check shows that AutoScaler wrote the
        // value.
        scaler.MatchWidthOrHeight = 0.5f;
        go.AddComponent<AutoScaler>();
        Frames(1);
        Assert.Equal(match, scaler.MatchWidthOrHeight);

        // Decided once: a later change of the screen leaves it.
        Screen.SetResolution(height, width, false);
        Frames(2);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
    }

    /// <summary>
    /// A zero is replaced on its own: 1000 with an unset height means 1000 / 750 = 1.33, which a
    /// 1000 x 750 screen just meets.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 1334, 750, 1f)]     // unset design sizes stand for 1334 x 750
    [InlineData(0, 0f, 1333, 750, 0f)]
    [InlineData(1000, 0f, 1000, 750, 1f)]
    [InlineData(1000, 1000f, 999, 1000, 0f)]
    public void Unset_design_sizes_fall_back_to_the_standard_design(int designWidth, float designHeight, int width, int height, float match) =>
        Assert.Equal(match, AutoScaler.MatchFor(width, height, designWidth, designHeight));

    [Fact]
    public void Without_a_canvas_scaler_it_warns_and_does_nothing_else()
    {
        new GameObject("Plain").AddComponent<AutoScaler>();
        Frames(1);
        Assert.Contains(Warnings, w => w.EndsWith("   AutoScaler Warning: no canvas scaler on Plain"));
    }
}
