/*
 * Builds a stretched panel with a stretched fill inside it, then moves the panel from a 100 x 100
 * parent to a 400 x 300 one and checks that both sizes follow.
 */
using System.Numerics;

namespace Morvane.Engine.Tests.UI;

/// <summary>Lists and popups move subtrees between parents of different sizes; the children must follow.</summary>
public class ReparentTests : UITest
{
    [Fact]
    public void A_stretched_child_resizes_when_its_parent_moves_to_a_larger_parent()
    {
        var small = new GameObject("Small", true);
        ((RectTransform)small.Transform).SizeDelta = new Vector2(100, 100);
        var large = new GameObject("Large", true);
        ((RectTransform)large.Transform).SizeDelta = new Vector2(400, 300);

        var panel = new GameObject("Panel", true);
        panel.Transform.SetParent(small.Transform, false);
        ((RectTransform)panel.Transform).Stretch();
        var fill = new GameObject("Fill", true);
        fill.Transform.SetParent(panel.Transform, false);
        ((RectTransform)fill.Transform).Stretch();
        Assert.Equal(new Vector2(100, 100), ((RectTransform)fill.Transform).Rect.Size);

        // Only the panel is moved. The fill is not touched, so it can reach 400 x 300 only through
        // the panel's new size.
        panel.Transform.SetParent(large.Transform, false);
        Assert.Equal(new Vector2(400, 300), ((RectTransform)panel.Transform).Rect.Size);
        Assert.Equal(new Vector2(400, 300), ((RectTransform)fill.Transform).Rect.Size);
    }
}
