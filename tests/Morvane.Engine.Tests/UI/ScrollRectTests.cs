/*
 * Drives a scroll view by script, drag, flick and wheel, and checks where its content comes to
 * rest. Each test calls MakeScroll first, which fills the shared _scroll and _content fields and
 * runs a frame. Input queued on InputSimulator takes effect only when Play steps the engine, after
 * which the tests read the content's offset through Y. With the default sizes Y runs from 0 at the
 * top to 600 at the bottom, the 1000 high content less the 400 high view.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

public class ScrollRectTests : UITest
{
    ScrollRect _scroll = null!;
    RectTransform _content = null!;

    /// <summary>A 200 x 400 view at (100, 100) over content 1000 high, anchored to the top (vertical position 1).</summary>
    ScrollRect MakeScroll(bool horizontal = false, float contentWidth = 0)
    {
        var go = DefaultControls.CreateScrollView();
        go.Transform.SetParent(MakeCanvas().Transform, false);
        Place(go, 100, 100, 200, 400);
        _scroll = go.GetComponent<ScrollRect>()!;
        _scroll.Horizontal = horizontal;
        _content = _scroll.Content!;
        if (contentWidth > 0)
        {
            // Stops the content from stretching with the view's width, so that SizeDelta.X below
            // is the width itself and not an addition to it.
            _content.AnchorMax = new Vector2(0, 1);
            _content.SizeDelta = new Vector2(contentWidth, 1000);
        }
        else _content.SizeDelta = new Vector2(0, 1000);
        Frames(1);
        return _scroll;
    }

    float Y => _content.AnchoredPosition.Y;

    /// <summary>
    /// The expected offset is (1 - normalized) * 600; 0.25 gives 0.75 * 600 = 450.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 600f)]
    [InlineData(0.5f, 300f)]
    [InlineData(0.25f, 450f)]
    public void Vertical_position_maps_top_to_one_and_bottom_to_zero(float normalized, float contentY)
    {
        var s = MakeScroll();
        Assert.Equal(1f, s.VerticalNormalizedPosition, 4);
        s.VerticalNormalizedPosition = normalized;
        Assert.Equal(contentY, Y, 2);
        Assert.Equal(normalized, s.VerticalNormalizedPosition, 4);
        // Reading back works from the content's place alone.
        _content.AnchoredPosition = new Vector2(0, contentY);
        Assert.Equal(normalized, s.NormalizedPosition.Y, 4);
    }

    /// <summary>
    /// Content 600 wide in a 200 wide view leaves 400 to scroll, and moving right shifts the
    /// content left: 0.5 gives -200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -400f)]
    [InlineData(0.5f, -200f)]
    public void Horizontal_position_maps_left_to_zero_and_right_to_one(float normalized, float contentX)
    {
        var s = MakeScroll(horizontal: true, contentWidth: 600);
        Assert.Equal(0f, s.HorizontalNormalizedPosition, 4);
        s.NormalizedPosition = new Vector2(normalized, 1);
        Assert.Equal(contentX, _content.AnchoredPosition.X, 2);
        Assert.Equal(normalized, s.HorizontalNormalizedPosition, 4);
    }

    [Fact]
    public void Content_smaller_than_the_view_reads_as_its_resting_end()
    {
        var s = MakeScroll();
        // 300 high content in a 400 high view leaves no range, so the position reads 0 and setting
        // 0.3 below moves nothing.
        _content.SizeDelta = new Vector2(0, 300);
        Assert.Equal(0f, s.VerticalNormalizedPosition);
        s.VerticalNormalizedPosition = 0.3f;
        Assert.Equal(0f, Y, 3);
    }

    [Fact]
    public void Pulling_past_the_top_rubber_bands_and_springs_back_after_release()
    {
        MakeScroll();
        // The first 20 px only start the drag. The pull is measured from y 280, so ending at 80
        // makes it 200 px.
        InputSimulator.PointerDown(new Vector2(200, 300));
        InputSimulator.MoveTo(new Vector2(200, 280));   // the drag begins here
        InputSimulator.MoveTo(new Vector2(200, 180));
        InputSimulator.MoveTo(new Vector2(200, 80));    // 200 px past the top
        Play();
        // The 200 px pull shows as (1 - 1 / (200 * 0.55 / 400 + 1)) * 400.
        float expected = (1 - 1 / (200 * 0.55f / 400 + 1)) * 400;
        // 200 * 0.55 / 400 is 0.275, and (1 - 1 / 1.275) * 400 is about 86.3. It is negative
        // because the content hangs below its top position.
        Assert.Equal(-expected, Y, 1);

        InputSimulator.PointerUp(new Vector2(200, 80));
        Play();
        Assert.True(EngineHost.StepUntil(() => MathF.Abs(Y) < 0.01f && _scroll.Velocity == Vector2.Zero, 600));
        // Runs on after the spring has settled, to show that the content stays at rest.
        Frames(30);
        Assert.Equal(0f, Y, 2);
    }

    [Fact]
    public void Clamped_content_never_leaves_its_bounds()
    {
        var s = MakeScroll();
        s.MovementType = ScrollMovementType.Clamped;
        // Pulls down while already at the top; the drag further below pushes up while already at
        // the bottom, where Y must stay 600.
        InputSimulator.Drag(new Vector2(200, 300), new Vector2(200, 100), steps: 4);
        Play();
        Assert.Equal(0f, Y, 3);
        s.VerticalNormalizedPosition = 0;
        InputSimulator.Drag(new Vector2(200, 150), new Vector2(200, 450), steps: 4);
        Play();
        Frames(60);
        Assert.Equal(600f, Y, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flick_coasts_and_slows_to_a_stop_only_with_inertia(bool inertia)
    {
        var s = MakeScroll();
        s.Inertia = inertia;
        InputSimulator.PointerDown(new Vector2(200, 200));
        InputSimulator.MoveTo(new Vector2(200, 215));
        // Four moves of 30 px after the drag began at y 215 carry the content 120 px, which is the
        // middle of the range allowed without inertia.
        for (int i = 1; i <= 4; i++) InputSimulator.MoveTo(new Vector2(200, 215 + 30 * i));
        InputSimulator.PointerUp(new Vector2(200, 335));
        Play();
        float released = Y;
        // The frames after the release already coast when inertia is on.
        Assert.InRange(released, 115, inertia ? 200 : 125);

        var steps = new List<float>();
        float last = Y;
        // The condition runs after each step, so it doubles as the recorder of how far the content
        // moved in that step. The count keeps it from ending before three samples exist.
        Assert.True(EngineHost.StepUntil(() =>
        {
            steps.Add(Y - last);
            last = Y;
            return s.Velocity == Vector2.Zero && steps.Count > 2;
        }, 2000));
        Frames(5);
        if (!inertia)
        {
            Assert.Equal(released, Y, 3);
            return;
        }
        Assert.True(Y > released + 20, $"coasted from {released} to {Y}");
        Assert.InRange(Y, 0, 600);
        // Steps without movement are dropped before the speeds are compared, and 1e-3 allows for
        // float rounding.
        var moving = steps.Where(d => d > 0).ToList();
        for (int i = 1; i < moving.Count; i++) Assert.True(moving[i] <= moving[i - 1] + 1e-3f, "the speed only drops");
        float stopped = Y;
        Frames(10);
        Assert.Equal(stopped, Y);
    }

    [Fact]
    public void Position_changes_are_reported_with_the_normalized_position()
    {
        var s = MakeScroll();
        var got = new List<Vector2>();
        s.OnValueChanged.AddListener(got.Add);
        // Idle frames must raise no event; only then does the single event after the assignment
        // below prove anything.
        Frames(2);
        Assert.Empty(got);

        s.VerticalNormalizedPosition = 0.25f;
        Frames(1);
        Assert.Single(got);
        Assert.Equal(0.25f, got[0].Y, 3);

        InputSimulator.Drag(new Vector2(200, 200), new Vector2(200, 400), steps: 4);
        Play();
        Assert.True(got.Count > 2);
        Assert.True(got[^1].Y < 0.25f, "content dragged up shows lower rows");
    }

    [Fact]
    public void Content_that_shrinks_under_the_view_springs_back_into_bounds()
    {
        var s = MakeScroll();
        s.VerticalNormalizedPosition = 0;
        Frames(1);
        _content.SizeDelta = new Vector2(0, 500);   // as a layout group would after removing rows
        // The range shrinks from 600 to 500 - 400 = 100, so content left at 600 has to travel back
        // to 100.
        Assert.True(EngineHost.StepUntil(() => MathF.Abs(Y - 100) < 0.01f, 600));
        Assert.Equal(0f, s.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Content_growing_every_frame_keeps_its_place()
    {
        var s = MakeScroll();
        s.VerticalNormalizedPosition = 0.5f;
        Frames(1);
        // Twenty frames add about 1000 px, so the range grows from 600 to about 1600. The offset
        // stays 300, which then reads as about 1 - 300 / 1600 = 0.81.
        var grower = _content.GameObject.AddComponent<Grower>();
        Frames(20);
        Assert.Equal(300f, Y, 2);
        Assert.True(s.VerticalNormalizedPosition > 0.5f);
        EngineObject.Destroy(grower);
    }

    /// <summary>
    /// Changes only the size and leaves the anchored position alone, so any shift in Y would come
    /// from the scroll view.
    /// </summary>
    sealed class Grower : Component
    {
        public override void Update()
        {
            var rt = (RectTransform)Transform;
            rt.SizeDelta += new Vector2(0, 50);
        }
    }

    [Fact]
    public void The_wheel_scrolls_by_the_sensitivity()
    {
        var s = MakeScroll();
        s.ScrollSensitivity = 30;
        InputSimulator.Scroll(new Vector2(200, 300), new Vector2(0, -1));   // wheel down: further down the list
        Play();
        Assert.Equal(30f, Y, 2);
    }

    [Fact]
    public void Dragging_from_a_button_in_the_list_scrolls_without_clicking()
    {
        MakeScroll();
        var row = DefaultControls.CreateButton("Row");
        row.Transform.SetParent(_content, false);
        var rt = (RectTransform)row.Transform;
        // Pins the row to the content's top left corner. On screen it covers y 400 to 500, with
        // the pointer starting at its centre.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(200, 100);
        int clicks = 0;
        row.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        // The row travels up with the pointer and is still under it at the release, so only the
        // drag can explain the missing click.
        InputSimulator.Drag(new Vector2(200, 450), new Vector2(200, 500), steps: 5);
        Play();
        Assert.Equal(0, clicks);
        Assert.True(Y > 30);
        // Ends leftover motion and returns to the top, so that the row lies under y 450 again for
        // the plain click.
        _scroll.StopMovement();
        _scroll.VerticalNormalizedPosition = 1;
        Frames(1);
        InputSimulator.Click(new Vector2(200, 450));
        Play();
        Assert.Equal(1, clicks);
    }
}
