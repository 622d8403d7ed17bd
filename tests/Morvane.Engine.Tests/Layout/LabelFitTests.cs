/*
 * Checks that a label sized by a content size fitter widens when only its text changes, by
 * comparing its width after one frame with its width after the next.
 */
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Layout;

public class LabelFitTests : EngineTest
{
    /// <summary>A label sized by a fitter follows its text: changing the text alone must re-run the fitter.</summary>
    [Fact]
    public void Fitter_around_a_label_follows_text_changes()
    {
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Label", true);
        go.Transform.SetParent(canvas.Transform, false);
        var text = go.AddComponent<Text>();
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.FontSize = 20;
        text.Value = "ab";
        go.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        Frames(1);
        var narrow = go.RectTransform!.Rect.Width;
        Assert.True(narrow > 0);

        text.Value = "abcdefghij";
        Frames(1);
        // Five times as many characters must give over three times the width, which leaves slack
        // for unequal glyph widths.
        Assert.True(go.RectTransform!.Rect.Width > narrow * 3, $"{narrow} -> {go.RectTransform!.Rect.Width}");
    }
}
