/*
 * Tests the pointer widgets with simulated presses, moves and releases, then checks how long
 * widgets hold their Lua functions. Recorder makes a Lua function that adds "label:object:value"
 * to the calls; the value is an expression over a, the argument after the object, and stays empty
 * if none is given. Input is queued first and Play runs it, so the checks come after Play. The
 * ownership tests compare the Lua state's live references before and after callbacks are set,
 * replaced and dropped.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet.Tests.UI;

public class ButtonExTests : WidgetTest
{
    [Fact]
    public void A_press_and_a_release_reach_the_script_with_the_object_and_the_pointer_and_the_button_still_clicks()
    {
        var button = Widget<ButtonEx>("Ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.SetCallback(Recorder("down", "string.format('%d,%d', a.Position.X, a.Position.Y)"), Recorder("up", "a.PointerId"));
        InputSimulator.PointerDown(new Vector2(150, 160));
        Play();
        Assert.Equal("down:Ok:150,160", Calls());
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);   // the button's own press handling ran
        InputSimulator.PointerUp(new Vector2(150, 160));
        Play();
        Assert.Equal("down:Ok:150,160 up:Ok:-1", Calls());
        Assert.Equal(1, clicks);
        Assert.NotEqual(SelectionState.Pressed, button.CurrentSelectionState);
    }

    [Fact]
    public void A_failing_callback_is_logged_with_its_traceback_and_the_button_keeps_working()
    {
        var button = Widget<ButtonEx>("Ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Only the press callback fails; the release callback and the click of the same gesture
        // must still come through.
        button.SetCallback(Fn("function() error('down broke') end"), Recorder("up"));
        InputSimulator.Click(new Vector2(150, 150));
        Play();
        Assert.Contains(Errors, e => e.Contains("down broke") && e.Contains("stack traceback"));
        Assert.Equal("up:Ok:", Calls());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Without_callbacks_it_is_a_plain_button()
    {
        var button = Widget<ButtonEx>("Ok", 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.SetCallback(null, Recorder("up"));
        InputSimulator.Click(new Vector2(150, 150));
        Play();
        Assert.Equal((1, "up:Ok:"), (clicks, Calls()));
        Assert.Empty(Errors);
    }
}

/// <summary>
/// PanelMouseEvent keeps a pressed flag and a pointer position. The flag is set by a press and
/// ended by a release or by disabling the panel; the position follows the pointer while the press
/// lasts.
/// </summary>
public class PanelMouseEventTests : WidgetTest
{
    [Fact]
    public void While_held_the_pointer_position_reaches_the_script_every_frame_with_z_10()
    {
        var panel = Widget<PanelMouseEvent>("Pad", 100, 100, 400, 400);
        panel.SetCallback(Recorder("down"), Recorder("up"), Recorder("move", "string.format('%d,%d,%d', a.X, a.Y, a.Z)"));
        InputSimulator.PointerDown(new Vector2(150, 150));
        InputSimulator.MoveTo(new Vector2(200, 210));
        InputSimulator.MoveTo(new Vector2(260, 300));
        Play();
        Assert.True(panel.IsInDown);
        var calls = Calls().Split(' ');
        Assert.Equal("down:Pad:", calls[0]);
        // Held frames can repeat a position, so the list is searched for this point instead of
        // being compared as a whole.
        Assert.Contains("move:Pad:200,210,10", calls);
        Assert.Equal("move:Pad:260,300,10", calls[^1]);
        Assert.Equal(new Vector3(260, 300, 10), panel.MousePosition);

        InputSimulator.PointerUp(new Vector2(260, 300));
        Play();
        var afterUp = Calls();
        // The release must be the last entry, with no move after it.
        Assert.EndsWith("up:Pad:", afterUp);
        Frames(5);
        Assert.Equal(afterUp, Calls());   // no moves once released
        Assert.False(panel.IsInDown);
    }

    [Fact]
    public void Without_SetCallback_the_position_keeps_its_z_and_a_disabled_panel_ends_its_press()
    {
        var panel = Widget<PanelMouseEvent>("Pad", 100, 100, 400, 400);
        InputSimulator.PointerDown(new Vector2(150, 150));
        InputSimulator.MoveTo(new Vector2(170, 180));
        Play();
        // z is still 0 because SetCallback, after which it is 10 in the test above, has not been
        // called.
        Assert.Equal(new Vector3(170, 180, 0), panel.MousePosition);
        panel.SetCallback(null, null, Recorder("move"));
        // No frame has run since the move callback was set, so it has recorded nothing. The
        // pointer is still down, and enabling the panel again must not resume the press.
        panel.Enabled = false;
        panel.Enabled = true;
        Frames(3);
        Assert.False(panel.IsInDown);
        Assert.Equal("", Calls());
        InputSimulator.PointerUp(new Vector2(170, 180));
        Play();
    }
}

/// <summary>Ownership of the script functions, the same for every widget.</summary>
public class WidgetCallbackOwnershipTests : WidgetTest
{
    /// <summary>
    /// The number is how many functions the call hands over, one for each f().
    /// </summary>
    [Theory]
    [InlineData("ButtonEx", "w:SetCallback(f(), f())", 2)]
    [InlineData("PanelMouseEvent", "w:SetCallback(f(), f(), f())", 3)]
    [InlineData("DragButton", "w:SetCallback(f(), f(), f())", 3)]
    [InlineData("AnimationEventEx", "w:AddEvent(w.GameObject, clip, 0.1, 'p', f())", 1)]
    public void Functions_are_let_go_when_replaced_and_when_the_widget_is_destroyed(string type, string set, int count)
    {
        var go = Widget<Image>("W", 0, 0).GameObject;
        State.SetGlobal("clip", new AnimationClip("c") { Length = 1 });
        State.DoString($"w = GameObject.Find('W'):AddComponent('{type}') f = function() return function() end end");
        // Taken once w and f exist, so the difference below comes from the callbacks alone.
        int baseline = State.LiveReferences;
        State.DoString(set);
        Assert.Equal(baseline + count, State.LiveReferences);
        // An unchanged count after the second call means that the first functions were let go as
        // the new ones came in.
        State.DoString(set);
        Assert.Equal(baseline + count, State.LiveReferences);
        EngineObject.Destroy(go);
        Frames(1);
        Assert.Equal(baseline, State.LiveReferences);
    }

    [Fact]
    public void One_function_held_in_two_places_is_let_go_once_it_is_in_neither()
    {
        var button = Widget<ButtonEx>("Ok", 100, 100);
        // Taken before Recorder makes the function, so the final count covers that function's own
        // reference too.
        int baseline = State.LiveReferences;
        var shared = Recorder("both");
        button.SetCallback(shared, shared);
        // One slot is emptied while the other still holds the function, so it must stay alive.
        button.SetCallback(null, shared);
        Assert.True(shared.IsAlive);
        InputSimulator.Click(new Vector2(150, 150));
        Play();
        // Only the release callback is left, so a click records one entry, not two.
        Assert.Equal("both:Ok:", Calls());
        button.SetCallback(null, null);
        Assert.False(shared.IsAlive);
        Assert.Equal(baseline, State.LiveReferences);
        Assert.False(button.HoldsCallbacks);
    }
}
