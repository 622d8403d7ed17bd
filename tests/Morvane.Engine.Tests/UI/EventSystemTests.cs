/*
 * Checks which element a pointer position hits, and then which handlers receive the resulting
 * events and in what order. The raycast tests share one scene and compare the name of the topmost
 * element. The dispatch tests attach recorders that write "Object:Event" lines into a common Log,
 * script pointer steps and compare the log after Play. Coordinates count from the lower left, and
 * those of a child are relative to its parent, so a point has to be worked out through the whole
 * chain of boxes.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

public class EventSystemRaycastTests : UITest
{
    /// <summary>
    /// One scene with a region per rule: sibling order, child over parent, pass-through elements, clipping and
    /// canvas order.
    /// </summary>
    void BuildHitScene()
    {
        var main = MakeCanvas("Main");
        // A covers 100 to 200 and B 150 to 250 on both axes, so they overlap only between 150 and
        // 200.
        Box("A", main, 100, 100, 100, 100);
        Box("B", main, 150, 150, 100, 100);

        var p = Box("P", main, 400, 100, 200, 200);
        // Relative to P, so C lies at x 450 to 500 and y 150 to 200 on the canvas. The point (460,
        // 160) is inside both.
        Box("C", p.Transform, 50, 50, 50, 50);

        // The base that must be hit through the next three boxes. Each of those lies over part of
        // N and is made passive in a different way.
        Box("N", main, 700, 100, 100, 100);
        Box("T", main, 700, 100, 100, 100).GetComponent<Image>()!.RaycastTarget = false;
        Box("I", main, 700, 100, 50, 50).SetActive(false);
        Box("D", main, 750, 150, 50, 50).GetComponent<Image>()!.Enabled = false;

        // Has no image, so the mask area is not a hit itself. K starts at x 950 and runs to 1150,
        // but the mask ends at 1000.
        var mask = Box("M", main, 900, 100, 100, 100, image: false);
        mask.AddComponent<RectMask2D>();
        Box("K", mask.Transform, 50, 0, 200, 100);
        var off = Box("Moff", main, 900, 250, 100, 100, image: false);
        off.AddComponent<RectMask2D>().Enabled = false;
        Box("K2", off.Transform, 50, 0, 200, 100);

        // Shares its rectangle with Y on a later canvas of equal order, so only the order of
        // creation decides between them.
        Box("X", main, 400, 500, 100, 100);
        var high = MakeCanvas("High", sortingOrder: 5);
        var low = MakeCanvas("Low", sortingOrder: 0);
        Box("H", high, 100, 500, 100, 100);
        Box("L", low, 100, 500, 100, 100);
        Box("Y", low, 400, 500, 100, 100);
        // Its order is the highest in the scene, so Z would win at (750, 550) if a disabled canvas
        // still took hits.
        var hiddenCanvas = MakeCanvas("Off", sortingOrder: 9);
        Box("Z", hiddenCanvas, 700, 500, 100, 100);
        hiddenCanvas.Enabled = false;
    }

    [Theory]
    [InlineData(175, 175, "B")]      // later sibling on top where they overlap
    [InlineData(120, 120, "A")]
    [InlineData(460, 160, "C")]      // a child draws over its parent
    [InlineData(410, 110, "P")]
    [InlineData(710, 110, "N")]      // raycast target off and inactive objects let the pointer through
    [InlineData(760, 160, "N")]      // a disabled image too
    [InlineData(975, 150, "K")]      // inside the mask
    [InlineData(1050, 150, null)]    // the masked-off part of K
    [InlineData(1050, 300, "K2")]    // a disabled mask clips nothing
    [InlineData(150, 550, "H")]      // higher sorting order wins though created first
    [InlineData(450, 550, "Y")]      // equal order: the later canvas is on top
    [InlineData(750, 550, null)]     // a disabled canvas takes no hits
    [InlineData(1300, 700, null)]
    public void Topmost_hit_follows_draw_order(float x, float y, string? expected)
    {
        BuildHitScene();
        Assert.Equal(expected, TopName(x, y));
    }

    [Fact]
    public void Raycast_lists_every_hit_topmost_first()
    {
        BuildHitScene();
        var names = EventSystem.RaycastAll(new Vector2(460, 160)).Select(h => h.GameObject.Name).ToArray();
        Assert.Equal(new[] { "C", "P" }, names);
    }

    [Theory]
    [InlineData(150, 150, true)]
    [InlineData(710, 110, true)]
    [InlineData(1050, 150, false)]
    [InlineData(1300, 20, false)]
    public void Pointer_over_interface_follows_the_raycast(float x, float y, bool over)
    {
        BuildHitScene();
        // The query reads the state of the current pointer, so the move must have been processed
        // by a frame first.
        InputSimulator.MoveTo(new Vector2(x, y));
        Frames(1);
        Assert.Equal(over, EventSystem.IsPointerOverUIElement());
        Assert.Equal(over, EventSystem.IsPointerOverUIElement(EventSystem.MousePointerId));
    }

    [Fact]
    public void Rotated_and_scaled_elements_are_hit_where_they_are_drawn()
    {
        var c = MakeCanvas();
        var box = Box("R", c, 500, 300, 200, 100);
        var rt = (RectTransform)box.Transform;
        // Rotation turns around the pivot. With the pivot at the centre the position must name the
        // centre as well: 500 + 100 and 300 + 50.
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(600, 350);
        rt.LocalEulerAngles = new Vector3(0, 0, 90); // now 100 wide and 200 tall around (600, 350)
        rt.LocalScale = new Vector3(1, 1, 1);
        // Both points tell the rotated box from the unrotated one. (600, 440) is 90 above the
        // centre, within the new half height of 100 but beyond the old 50; (680, 350) is 80 to the
        // right, beyond the new half width of 50 but within the old 100.
        Assert.Equal("R", TopName(600, 440));
        Assert.Null(TopName(680, 350));
    }
}

public class EventSystemDispatchTests : UITest
{
    /// <summary>
    /// Log is handed over before any input runs, so recorders on different objects write into one
    /// list and their relative order can be compared.
    /// </summary>
    Recorder Rec(GameObject go)
    {
        var r = go.AddComponent<Recorder>();
        r.Log = Log;
        return r;
    }

    /// <summary>
    /// xUnit creates the class anew for each test, so every test here starts with an event system
    /// in place.
    /// </summary>
    public EventSystemDispatchTests() => EventSystem.Ensure();

    [Fact]
    public void Events_bubble_to_the_nearest_handler_only()
    {
        var c = MakeCanvas();
        var grand = Box("Grand", c, 100, 100, 300, 300);
        Rec(grand);
        var parent = Box("Parent", grand.Transform, 10, 10, 200, 200);
        Rec(parent);
        // Leaf covers 120 to 170 and has no handler, so a press at (130, 130) goes up to Parent
        // and stops there, although Grand could handle it too.
        Box("Leaf", parent.Transform, 10, 10, 50, 50);

        InputSimulator.Click(new Vector2(130, 130));
        Play();
        // Enter and exit are left out because they go to every object in the chain and not just
        // the nearest handler.
        var pressEvents = Log.Where(l => !l.EndsWith("Enter") && !l.EndsWith("Exit")).ToArray();
        Assert.Equal(new[] { "Parent:Down", "Parent:InitDrag", "Parent:Up", "Parent:Click" }, pressEvents);
    }

    [Fact]
    public void Enter_and_exit_go_to_each_object_entered_or_left()
    {
        var c = MakeCanvas();
        var outer = Box("Outer", c, 100, 100, 300, 300);
        Rec(outer);
        var inner = Box("Inner", outer.Transform, 100, 100, 50, 50);
        Rec(inner);

        InputSimulator.MoveTo(new Vector2(110, 110));
        InputSimulator.MoveTo(new Vector2(210, 210));
        InputSimulator.MoveTo(new Vector2(120, 120));
        InputSimulator.MoveTo(new Vector2(900, 600));
        Play();
        // Moving into Inner does not leave Outer, because Inner is its child. Moving back
        // therefore gives Outer no second Enter.
        Assert.Equal(new[] { "Outer:Enter", "Inner:Enter", "Inner:Exit", "Outer:Exit" }, Log);
    }

    [Theory]
    [InlineData(150, 150, true)]    // released where pressed
    [InlineData(160, 170, true)]    // released over a child of the pressed object
    [InlineData(450, 150, false)]   // released over another handler
    [InlineData(900, 600, false)]   // released over nothing
    public void Click_needs_the_release_over_the_handler_that_took_the_press(float rx, float ry, bool clicks)
    {
        var c = MakeCanvas();
        var a = Box("A", c, 100, 100, 100, 100);
        a.AddComponent<ClickRecorder>().Log = Log;
        // Covers x 150 to 190 and y 160 to 190, so the release at (160, 170) hits this child, from
        // which the click still finds its way up to A.
        Box("AChild", a.Transform, 50, 60, 40, 30);
        Box("B", c, 400, 100, 100, 100).AddComponent<ClickRecorder>().Log = Log;

        InputSimulator.PointerDown(new Vector2(150, 150));
        InputSimulator.MoveTo(new Vector2(rx, ry));
        InputSimulator.PointerUp(new Vector2(rx, ry));
        Play();
        Assert.Equal(clicks, Log.Contains("A:Click"));
        Assert.DoesNotContain("B:Click", Log);
        // The release is reported to the object that took the press, wherever the pointer is by
        // then, so a pressed control can always return to its resting state.
        Assert.Contains("A:Up", Log);
    }

    [Fact]
    public void Leaving_and_coming_back_before_release_still_clicks()
    {
        var c = MakeCanvas();
        Box("A", c, 100, 100, 100, 100).AddComponent<ClickRecorder>().Log = Log;
        InputSimulator.PointerDown(new Vector2(150, 150));
        InputSimulator.MoveTo(new Vector2(600, 600));
        InputSimulator.MoveTo(new Vector2(150, 160));
        InputSimulator.PointerUp(new Vector2(150, 160));
        Play();
        Assert.Equal(new[] { "A:Down", "A:Up", "A:Click" }, Log);
    }

    [Fact]
    public void Drag_begins_only_past_the_threshold_and_ends_on_release()
    {
        var c = MakeCanvas();
        Rec(Box("D", c, 100, 100, 300, 300));
        InputSimulator.PointerDown(new Vector2(150, 150));
        InputSimulator.MoveTo(new Vector2(155, 155));   // about 7 px: still a press
        // Played here with the button still held, so the log can be checked between the two sides
        // of the threshold: 7.1 px does not start a drag, 11.3 px does.
        Play();
        Assert.DoesNotContain("D:BeginDrag", Log);

        InputSimulator.MoveTo(new Vector2(158, 158));   // about 11 px: the drag begins
        InputSimulator.MoveTo(new Vector2(200, 158));
        InputSimulator.PointerUp(new Vector2(200, 158));
        Play();
        var seq = Log.Where(l => !l.EndsWith("Enter") && !l.EndsWith("Exit")).ToArray();
        // The move that begins the drag also delivers the first Drag, and the next move the
        // second. The click survives because the object that was pressed is the one being dragged,
        // and EndDrag comes last.
        Assert.Equal(new[] { "D:Down", "D:InitDrag", "D:BeginDrag", "D:Drag", "D:Drag", "D:Up", "D:Click", "D:EndDrag" }, seq);
    }

    [Fact]
    public void Dragging_a_drag_handler_under_a_button_cancels_the_buttons_click()
    {
        var c = MakeCanvas();
        var list = Box("List", c, 100, 100, 400, 400);
        Rec(list);
        // Lies over the lower part of List and takes the press but handles no drag, so the drag
        // goes to List above it. With different objects for press and drag, the click is dropped.
        var row = Box("Row", list.Transform, 0, 0, 400, 100);
        row.AddComponent<ClickRecorder>().Log = Log;

        InputSimulator.Drag(new Vector2(200, 150), new Vector2(200, 300), steps: 4);
        Play();
        Assert.Contains("List:BeginDrag", Log);
        Assert.Contains("List:EndDrag", Log);
        Assert.Contains("Row:Up", Log);
        Assert.DoesNotContain("Row:Click", Log);
        // The button is released when the drag takes over, not again at the end.
        Assert.Single(Log, l => l == "Row:Up");
        // IndexOf finds the first Drag, so Row must be released before List gets any movement.
        Assert.True(Log.IndexOf("Row:Up") < Log.IndexOf("List:Drag"));
    }

    [Fact]
    public void Scroll_goes_to_the_handler_under_the_pointer()
    {
        var c = MakeCanvas();
        Rec(Box("S", c, 100, 100, 100, 100));
        // The 2 in the expected text is the vertical amount. The second scroll is over empty space
        // and must leave no entry.
        InputSimulator.Scroll(new Vector2(150, 150), new Vector2(0, 2));
        InputSimulator.Scroll(new Vector2(900, 150), new Vector2(0, 1));
        Play();
        Assert.Equal(new[] { "S:Scroll2" }, Log.Where(l => l.Contains("Scroll")));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_run()
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string msg) { if (level == LogLevel.Error) errors.Add(msg); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var c = MakeCanvas();
            var go = Box("Bad", c, 100, 100, 100, 100);
            // Both components on this object handle the press, and the first one throws while
            // doing so.
            Rec(go).ThrowOnDown = true;
            go.AddComponent<ClickRecorder>().Log = Log;
            InputSimulator.Click(new Vector2(150, 150));
            InputSimulator.Click(new Vector2(150, 150));
            Play();
        }
        finally { EngineLog.MessageLogged -= OnLog; }
        Assert.Equal(2, errors.Count(e => e.Contains("handler failure")));
        // Both handlers on the object got both clicks.
        Assert.Equal(4, Log.Count(l => l == "Bad:Click"));
        // Two handlers times two clicks. The throwing one counts as well, because it writes its
        // line before it fails.
        Assert.Equal(4, Log.Count(l => l == "Bad:Down"));
    }

    [Fact]
    public void A_handler_destroying_its_object_on_press_breaks_nothing()
    {
        var c = MakeCanvas();
        var go = Box("Gone", c, 100, 100, 100, 100);
        var b = go.AddComponent<Button>();
        // Runs while the release is being dispatched, so the event system has to cope with its
        // pressed object being destroyed under it.
        b.OnClick.AddListener(() => EngineObject.Destroy(go));
        int clicks = 0;
        var other = DefaultControls.CreateButton();
        other.Transform.SetParent(c.Transform, false);
        Place(other, 400, 100, 100, 50);
        other.GetComponent<Button>()!.OnClick.AddListener(() => clicks++);

        InputSimulator.Click(new Vector2(150, 150));
        InputSimulator.Click(new Vector2(150, 150));
        // The second click fell on the spot where the object was. This one, on another button,
        // shows that dispatch still works afterwards.
        InputSimulator.Click(new Vector2(450, 120));
        Play();
        Assert.True(go.IsDestroyed);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pressing_a_selectable_focuses_it_and_pressing_elsewhere_drops_the_focus()
    {
        var c = MakeCanvas();
        var go = Box("Field", c, 100, 100, 200, 40);
        go.AddComponent<Button>();
        // Sits beside the button on the same object: the button makes the object take the focus,
        // and the probe counts what the focused object is told.
        var probe = go.AddComponent<FocusProbe>();
        Frames(1);

        InputSimulator.Click(new Vector2(150, 120));
        Play();
        var es = EventSystem.Current!;
        Assert.Same(go, es.CurrentSelectedGameObject);
        // Frames run by Play may already have raised the count, so only the increase over the next
        // three frames is compared, one update per frame.
        int before = probe.Updates;
        Frames(3);
        Assert.Equal(before + 3, probe.Updates);

        InputSimulator.Click(new Vector2(900, 600));
        Play();
        Assert.Null(es.CurrentSelectedGameObject);
        // Gaining and losing the focus are each reported once, however many frames the focus
        // lasted.
        Assert.Equal(1, probe.Selects);
        Assert.Equal(1, probe.Deselects);
    }

    public class FocusProbe : Component, ISelectHandler, IDeselectHandler, IUpdateSelectedHandler
    {
        public int Selects, Deselects, Updates;
        public void OnSelect() => Selects++;
        public void OnDeselect() => Deselects++;
        public void OnUpdateSelected() => Updates++;
    }

    [Fact]
    public void Only_one_event_system_processes_input()
    {
        // The constructor has already made an event system, so this one is the second and must not
        // become the current one.
        var second = new GameObject("Second").AddComponent<EventSystem>();
        Assert.NotSame(second, EventSystem.Current);
        var c = MakeCanvas();
        Box("A", c, 100, 100, 100, 100).AddComponent<ClickRecorder>().Log = Log;
        InputSimulator.Click(new Vector2(150, 150));
        Play();
        // If both systems processed input, each of these lines would appear twice.
        Assert.Equal(new[] { "A:Down", "A:Up", "A:Click" }, Log);

        // When the first goes away the other takes over only if enabled afresh; Ensure finds it.
        EngineObject.Destroy(EventSystem.Current!.GameObject);
        // Lets the destruction take effect before Ensure looks for a system. It must then return
        // the remaining one and not create another.
        Frames(1);
        Assert.Same(second, EventSystem.Ensure());
    }
}
