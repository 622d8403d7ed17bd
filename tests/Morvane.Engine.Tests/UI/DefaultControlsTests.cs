/*
 * Puts the controls made by DefaultControls on one canvas and operates them in a single run, to
 * show that they work with their default sizes and do not take each other's input. Put positions
 * each control, one scripted batch of input covers button, toggle, slider and scroll view, and a
 * second phase opens the dropdown and picks an item. The pointer coordinates depend on the
 * positions given to Put and on the default sizes.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

public class DefaultControlsTests : UITest
{
    /// <summary>
    /// Anchors and pivot at zero make (x, y) the control's lower left corner, measured from that of
    /// the canvas. The size is left alone, so the default size is what gets tested.
    /// </summary>
    static GameObject Put(GameObject go, Canvas c, float x, float y)
    {
        go.Transform.SetParent(c.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        return go;
    }

    [Fact]
    public void Every_ready_made_control_works_side_by_side()
    {
        var c = MakeCanvas();
        var button = Put(DefaultControls.CreateButton("Press"), c, 50, 650).GetComponent<Button>()!;
        var toggle = Put(DefaultControls.CreateToggle("Check"), c, 50, 600).GetComponent<Toggle>()!;
        var slider = Put(DefaultControls.CreateSlider(), c, 50, 550).GetComponent<Slider>()!;
        var scroll = Put(DefaultControls.CreateScrollView(), c, 300, 300).GetComponent<ScrollRect>()!;
        var dropdown = Put(DefaultControls.CreateDropdown("Red", "Green", "Blue"), c, 50, 450).GetComponent<Dropdown>()!;
        Put(DefaultControls.CreateImage(Color.Red), c, 600, 300);
        Put(DefaultControls.CreateText("Hello"), c, 600, 450);
        Frames(1);

        Assert.Equal("Press", button.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Check", toggle.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Red", dropdown.CaptionText!.Value);

        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        InputSimulator.Click(new Vector2(130, 665));           // button
        InputSimulator.Click(new Vector2(60, 610));            // toggle box
        InputSimulator.Drag(new Vector2(60, 560), new Vector2(130, 560), steps: 3);   // slider, from its left end to the middle
        InputSimulator.Drag(new Vector2(400, 400), new Vector2(400, 450), steps: 5); // scroll view content up
        Play();
        Assert.Equal(1, clicks);
        // The toggle starts on, so a single click leaves it off.
        Assert.False(toggle.IsOn);
        // Kept loose because the drag grabs the handle near the left end, not exactly at its
        // centre, and the middle is only aimed at roughly.
        Assert.InRange(slider.Value, 0.4f, 0.6f);
        Assert.True(scroll.Content!.AnchoredPosition.Y > 20);

        // Run separately from the batch above, because the items exist to be measured only once
        // the list is open.
        InputSimulator.Click(new Vector2(130, 465));
        Play();
        Assert.True(dropdown.IsExpanded);
        var blue = dropdown.Items[2].Transform as RectTransform;
        // Receives the four corners; 0 and 2 lie diagonally opposite, so the mean of the two is
        // the centre of the item.
        Span<Vector3> k = stackalloc Vector3[4];
        blue!.GetWorldCorners(k);
        InputSimulator.Click(new Vector2((k[0].X + k[2].X) / 2, (k[0].Y + k[2].Y) / 2));
        Play();
        Assert.Equal("Blue", dropdown.CaptionText.Value);
        Assert.False(dropdown.IsExpanded);
    }
}
