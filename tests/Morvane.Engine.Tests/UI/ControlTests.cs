/*
 * Drives buttons, toggles and sliders with simulated pointer input and checks their state,
 * notifications and visuals, then checks what settings and clones carry over. A test builds its
 * control on a fresh canvas, scripts pointer steps on InputSimulator, lets Play run them, and only
 * then asserts. Pointer coordinates are written out as numbers, so they depend on the positions
 * and sizes given to Place; moving a control means recomputing them. Direct property writes are
 * mostly asserted without running a frame, which requires the setters to take effect at once.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

public class ButtonTests : UITest
{
    /// <summary>
    /// With the default position the button covers x 100 to 260 and y 100 to 130, so the tests'
    /// pointer at (150, 110) lands on it.
    /// </summary>
    Button MakeButton(Canvas c, float x = 100, float y = 100)
    {
        var go = DefaultControls.CreateButton("Go");
        go.Transform.SetParent(c.Transform, false);
        Place(go, x, y, 160, 30);
        return go.GetComponent<Button>()!;
    }

    [Fact]
    public void Click_raises_the_listeners_once_each_in_order()
    {
        var b = MakeButton(MakeCanvas());
        var calls = new List<int>();
        // Held in a variable because RemoveListener below must be given the same delegate that was
        // added.
        Action second = () => calls.Add(2);
        b.OnClick.AddListener(() => calls.Add(1));
        b.OnClick.AddListener(second);
        InputSimulator.Click(new Vector2(150, 110));
        Play();
        Assert.Equal(new[] { 1, 2 }, calls);

        b.OnClick.RemoveListener(second);
        InputSimulator.Click(new Vector2(150, 110));
        Play();
        // The list is not cleared between clicks: the last 1 comes from the second click, where
        // only the first listener is left.
        Assert.Equal(new[] { 1, 2, 1 }, calls);

        b.OnClick.RemoveAllListeners();
        InputSimulator.Click(new Vector2(150, 110));
        Play();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_disabled_does_not_click()
    {
        var b = MakeButton(MakeCanvas());
        int n = 0;
        b.OnClick.AddListener(() => n++);
        b.Interactable = false;
        InputSimulator.Click(new Vector2(150, 110));
        Play();
        // Interactable goes back to true before Enabled goes off, so the second click is blocked
        // by Enabled alone.
        b.Interactable = true;
        b.Enabled = false;
        InputSimulator.Click(new Vector2(150, 110));
        Play();
        Assert.Equal(0, n);
        // This last click uses the same point and listener and does count, which shows that the
        // two clicks before it were refused rather than aimed at empty space.
        b.Enabled = true;
        InputSimulator.Click(new Vector2(150, 110));
        Play();
        Assert.Equal(1, n);
    }

    [Fact]
    public void The_target_graphic_is_tinted_by_state()
    {
        var b = MakeButton(MakeCanvas());
        var img = (Image)b.TargetGraphic!;
        var colors = b.Colors;
        // A frame without pointer input settles the resting tint, which is compared before the
        // pointer first moves onto the button.
        Frames(1);
        Assert.Equal(colors.NormalColor, img.StateTint);

        InputSimulator.MoveTo(new Vector2(150, 110));
        Play();
        Assert.Equal(colors.HighlightedColor, img.StateTint);

        InputSimulator.PointerDown(new Vector2(150, 110));
        Play();
        Assert.Equal(SelectionState.Pressed, b.CurrentSelectionState);
        Assert.Equal(colors.PressedColor, img.StateTint);

        InputSimulator.PointerUp(new Vector2(150, 110));
        // The release is still over the button; only then does the pointer leave. The press gave
        // the button the focus, so it ends up Selected and not back in its normal state.
        InputSimulator.MoveTo(new Vector2(900, 600));
        Play();
        Assert.Equal(SelectionState.Selected, b.CurrentSelectionState);

        // No Play follows, so the setter itself has to apply the disabled tint and give up the
        // focus.
        b.Interactable = false;
        Assert.Equal(colors.DisabledColor, img.StateTint);
        Assert.Null(EventSystem.Current!.CurrentSelectedGameObject);
    }

    [Fact]
    public void Cloning_a_button_copies_its_look_but_not_its_listeners()
    {
        var b = MakeButton(MakeCanvas());
        b.OnClick.AddListener(() => { });
        b.Interactable = false;
        var copy = EngineObject.Instantiate(b, b.Transform.Parent, false);
        Assert.Equal(0, copy.OnClick.ListenerCount);
        Assert.False(copy.Interactable);
        // The reference must be redirected to the graphic inside the copy. If it still pointed at
        // the source's graphic, state changes of the copy would tint the source button.
        Assert.NotSame(b.TargetGraphic, copy.TargetGraphic);
        Assert.Same(copy.GameObject, copy.TargetGraphic!.GameObject);
    }
}

public class ToggleTests : UITest
{
    (Toggle[] toggles, ToggleGroup group) MakeGroup(int n, bool allowSwitchOff)
    {
        // The group box sits at (0, 0), so positions inside it equal canvas positions, which At
        // relies on.
        var c = MakeCanvas();
        var groupGo = Box("Group", c, 0, 0, 600, 100, image: false);
        var group = groupGo.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[n];
        for (int i = 0; i < n; i++)
        {
            var go = DefaultControls.CreateToggle($"T{i}");
            go.Name = $"T{i}";
            go.Transform.SetParent(groupGo.Transform, false);
            Place(go, i * 200, 0, 160, 20);
            toggles[i] = go.GetComponent<Toggle>()!;
            // A new toggle starts on, as the click test below asserts. Each is switched off before
            // it joins, so that the group starts with none on and the tests choose the starting
            // state.
            toggles[i].IsOn = false;
            toggles[i].Group = group;
        }
        return (toggles, group);
    }

    /// <summary>
    /// A point 10 px inside toggle i. At(2) is (410, 10), within the toggle that covers x 400 to
    /// 560 and y 0 to 20; the spacing of 200 must match MakeGroup.
    /// </summary>
    static Vector2 At(int i) => new(i * 200 + 10, 10);

    [Fact]
    public void Click_flips_the_state_and_shows_the_check_mark_only_while_on()
    {
        var go = DefaultControls.CreateToggle();
        go.Transform.SetParent(MakeCanvas().Transform, false);
        Place(go, 100, 100, 160, 20);
        var t = go.GetComponent<Toggle>()!;
        var values = new List<bool>();
        t.OnValueChanged.AddListener(values.Add);
        Assert.True(t.IsOn);
        Assert.True(t.Graphic!.Enabled);

        InputSimulator.Click(new Vector2(110, 110));
        Play();
        Assert.False(t.IsOn);
        Assert.False(t.Graphic.Enabled);
        // Brings the check mark back but adds nothing to the recorded values, so the list below
        // holds only the false from the click.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.Graphic.Enabled);
        Assert.Equal(new[] { false }, values);
    }

    [Fact]
    public void Turning_one_on_turns_the_others_of_its_group_off()
    {
        var (t, _) = MakeGroup(3, allowSwitchOff: false);
        // The group makes its own pick during this frame. Listeners are attached afterwards, so
        // that pick is not among the recorded events.
        Frames(1);
        // A group that needs one on picks the first when none is.
        Assert.Equal(new[] { true, false, false }, t.Select(x => x.IsOn));
        var events = new List<string>();
        // The lambda captures k, a new variable in each pass. Capturing i would make every
        // listener report 3, the value left after the loop.
        for (int i = 0; i < 3; i++) { int k = i; t[i].OnValueChanged.AddListener(v => events.Add($"{k}={v}")); }

        InputSimulator.Click(At(2));
        Play();
        Assert.Equal(new[] { false, false, true }, t.Select(x => x.IsOn));
        // Sorted, so the test does not depend on whether the off or the on notification comes
        // first. Toggle 1 was off and stays off, so it reports nothing.
        Assert.Equal(new[] { "0=False", "2=True" }, events.OrderBy(e => e));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Clicking_the_toggle_that_is_on_switches_it_off_only_when_allowed(bool allowSwitchOff, bool stillOn)
    {
        var (t, group) = MakeGroup(2, allowSwitchOff);
        // Switched on before the first frame, so a group that needs one on already has it and does
        // not pick toggle 0.
        t[1].IsOn = true;
        Frames(1);
        int events = 0;
        t[1].OnValueChanged.AddListener(_ => events++);
        InputSimulator.Click(At(1));
        Play();
        Assert.Equal(stillOn, t[1].IsOn);
        Assert.False(t[0].IsOn);
        // A refused click must be silent: the toggle may not report off and then on again.
        Assert.Equal(stillOn ? 0 : 1, events);
        Assert.Equal(stillOn, group.AnyTogglesOn());
    }

    [Fact]
    public void Several_on_at_start_leave_only_the_first_on()
    {
        var (t, group) = MakeGroup(3, allowSwitchOff: true);
        // Outside the group two toggles can be on together; inside it, switching on the second
        // would switch off the first. Rejoining below then hands the group the conflict to
        // resolve.
        t[0].Group = null; t[1].Group = null; t[2].Group = null;
        t[1].IsOn = true; t[2].IsOn = true;
        foreach (var x in t) x.Group = group;
        Frames(1);
        Assert.Equal(1, t.Count(x => x.IsOn));
        // The group was made with switching off allowed, so having none on is a valid end state
        // and no toggle is picked again.
        group.SetAllTogglesOff();
        Assert.DoesNotContain(t, x => x.IsOn);
    }
}

public class SliderTests : UITest
{
    /// <summary>
    /// With the default range of 0 to 1 and left to right, a value v puts the handle centre at x =
    /// 110 + 200 * v, which the pointer tests below use. The area handed back is the handle's
    /// parent, the rectangle the handle moves in.
    /// </summary>
    Slider MakeSlider(out RectTransform area, SliderDirection dir = SliderDirection.LeftToRight)
    {
        var go = DefaultControls.CreateSlider();
        go.Transform.SetParent(MakeCanvas().Transform, false);
        // 220 wide; the handle slide area is inset 10 on each side: x from 110 to 310.
        Place(go, 100, 100, 220, 20);
        var s = go.GetComponent<Slider>()!;
        s.Direction = dir;
        area = (RectTransform)s.HandleRect!.Parent!;
        return s;
    }

    /// <summary>
    /// Halves round away from zero: 5.5 gives 6 and -4.5 gives -5, where rounding to even would
    /// give -4. Clamping comes after rounding: in the range 0.2 to 0.8, 0.7 rounds to 1 and is then
    /// brought back to 0.8.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 5.4f, 5.4f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, true, 5.4f, 5f)]
    [InlineData(0f, 10f, true, 5.5f, 6f)]
    [InlineData(0f, 10f, true, 9.7f, 10f)]
    [InlineData(-5f, 5f, true, -4.5f, -5f)]
    [InlineData(10f, 0f, false, 12f, 10f)]   // a reversed range still clamps
    [InlineData(0.2f, 0.8f, true, 0.7f, 0.8f)] // no whole number inside: the nearest end
    public void Value_is_clamped_and_rounded(float min, float max, bool whole, float set, float expected)
    {
        var s = MakeSlider(out _);
        // The range and rounding mode are set before the value, because a value is limited by
        // whatever range holds when it is written.
        s.MinValue = min; s.MaxValue = max; s.WholeNumbers = whole;
        s.Value = set;
        Assert.Equal(expected, s.Value, 4);
    }

    [Fact]
    public void Narrowing_the_range_moves_the_value_and_notifies()
    {
        var s = MakeSlider(out _);
        s.MaxValue = 100;
        s.Value = 80;
        var got = new List<float>();
        s.OnValueChanged.AddListener(got.Add);
        // Lowering the maximum pulls 80 down to 50 and notifies from within the setter. The silent
        // write of 10 after it adds no entry, and 10 in a range of 0 to 50 is 0.2 normalized.
        s.MaxValue = 50;
        Assert.Equal(50, s.Value);
        s.SetValueWithoutNotify(10);
        Assert.Equal(new[] { 50f }, got);
        Assert.Equal(0.2f, s.NormalizedValue, 4);
    }

    [Fact]
    public void A_clone_keeps_a_value_outside_the_default_range()
    {
        var s = MakeSlider(out _);
        s.MinValue = 10; s.MaxValue = 200; s.WholeNumbers = true;
        // 150 lies far outside the default range, so a clone that received the value before its
        // limits would end up with a clamped one.
        s.Value = 150;
        var copy = EngineObject.Instantiate(s, s.Transform.Parent, false);
        Assert.Equal(150, copy.Value);
        Assert.Equal(10, copy.MinValue);
        Assert.Equal("Handle", copy.HandleRect!.GameObject.Name);
        Assert.NotSame(s.HandleRect, copy.HandleRect);
    }

    [Fact]
    public void Handle_and_fill_follow_the_value()
    {
        var s = MakeSlider(out _);
        s.Value = 0.25f;
        Assert.Equal(new Vector2(0.25f, 0), s.HandleRect!.AnchorMin);
        Assert.Equal(new Vector2(0.25f, 1), s.HandleRect.AnchorMax);
        Assert.Equal(new Vector2(0.25f, 1), s.FillRect!.AnchorMax);
        // Vertical now, and measured from the top: a value of 0.25 puts the handle at 1 - 0.25 =
        // 0.75 of the height. The fill hangs from the top edge, so its lower anchor moves instead
        // of its upper one.
        s.Direction = SliderDirection.TopToBottom;
        Assert.Equal(new Vector2(0, 0.75f), s.HandleRect.AnchorMin);
        Assert.Equal(new Vector2(0, 0.75f), s.FillRect.AnchorMin);
    }

    /// <summary>
    /// At x = 160 the pointer is 50 px into the 200 px slide area, which is 0.25, or 0.75 when
    /// counted from the right. 104 and 316 lie on the slider but outside the area from 110 to 310,
    /// so they clamp to the ends.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 160f, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 160f, 0.75f)]
    [InlineData(SliderDirection.LeftToRight, 104f, 0f)]     // on the slider, left of the slide area
    [InlineData(SliderDirection.LeftToRight, 316f, 1f)]
    public void Pressing_the_track_jumps_to_the_pointer(SliderDirection dir, float x, float expected)
    {
        var s = MakeSlider(out _, dir);
        // Both starting values put the handle centre at x = 290, away from the pressed points,
        // because a press on the handle itself keeps its grab offset and does not jump.
        s.SetValueWithoutNotify(dir == SliderDirection.LeftToRight ? 0.9f : 0.1f);
        InputSimulator.Click(new Vector2(x, 110));
        Play();
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void Dragging_the_handle_moves_the_value_without_a_jump()
    {
        var s = MakeSlider(out _);
        s.Value = 0.5f;   // handle centre at x = 210
        var got = new List<float>();
        s.OnValueChanged.AddListener(got.Add);
        InputSimulator.PointerDown(new Vector2(215, 110));   // grabbed 5 px right of its centre
        Play();
        Assert.Equal(0.5f, s.Value, 3);
        // The 5 px grab offset is kept: 255 - 5 = 250, and (250 - 110) / 200 = 0.7.
        InputSimulator.MoveTo(new Vector2(255, 110));
        Play();
        Assert.Equal(0.7f, s.Value, 3);
        InputSimulator.MoveTo(new Vector2(600, 110));
        InputSimulator.PointerUp(new Vector2(600, 110));
        Play();
        Assert.Equal(1f, s.Value);
        // The press on the handle and the release add no notifications, only the two moves do.
        // Rounding hides the floating-point error in 0.7.
        Assert.Equal(new[] { 0.7f, 1f }, got.Select(v => MathF.Round(v, 3)));
    }
}

public class ControlSettingsTests : UITest
{
    /// <summary>
    /// First throws when no setting has that name, so a renamed or dropped property fails the test
    /// instead of comparing a made-up index.
    /// </summary>
    static int IndexOf(Type t, string name) =>
        Settings.For(t).Select((p, i) => (p.Name, i)).First(x => x.Name == name).i;

    /// <summary>
    /// Writing the settings in listed order must not clamp a value against default limits: a slider
    /// value of 150 written before its MaxValue of 200 would be lost.
    /// </summary>
    [Theory]
    [InlineData(typeof(Slider), "MinValue", "Value")]
    [InlineData(typeof(Slider), "MaxValue", "Value")]
    [InlineData(typeof(Slider), "WholeNumbers", "Value")]
    [InlineData(typeof(Dropdown), "Options", "Value")]
    public void A_range_is_stored_before_the_value_it_limits(Type type, string first, string then) =>
        Assert.True(IndexOf(type, first) < IndexOf(type, then));

    /// <summary>
    /// These must stay out of the settings list: a clone starts without the source's listeners, and
    /// NormalizedValue follows from Value and the range, so storing it would keep the same state
    /// twice.
    /// </summary>
    [Theory]
    [InlineData(typeof(Button), "OnClick")]
    [InlineData(typeof(Toggle), "OnValueChanged")]
    [InlineData(typeof(ScrollRect), "OnValueChanged")]
    [InlineData(typeof(ScrollRect), "NormalizedPosition")]
    [InlineData(typeof(ScrollRect), "Velocity")]
    [InlineData(typeof(Slider), "NormalizedValue")]
    public void Listeners_and_derived_state_are_not_settings(Type type, string name) =>
        Assert.DoesNotContain(Settings.For(type), p => p.Name == name);

    [Fact]
    public void A_cloned_scroll_view_scrolls_its_own_content()
    {
        var c = MakeCanvas();
        var go = DefaultControls.CreateScrollView();
        go.Transform.SetParent(c.Transform, false);
        Place(go, 100, 100, 200, 400);
        var original = go.GetComponent<ScrollRect>()!;
        // Made taller than the 400 px view so there is something to scroll, and set before cloning
        // so the copy gets it too.
        original.Content!.SizeDelta = new Vector2(0, 1000);
        var copy = EngineObject.Instantiate(original, c.Transform, false);
        Place(copy.GameObject, 600, 100, 200, 400);
        Assert.NotSame(original.Content, copy.Content);
        Assert.True(copy.Content!.IsChildOf(copy.Transform));
        Frames(1);
        // x = 700 lies in the copy, which covers 600 to 800, and outside the source at 100 to 300.
        // The pointer travels 200 px up; asking only for more than 100 leaves slack for the way
        // the drag starts.
        InputSimulator.Drag(new Vector2(700, 200), new Vector2(700, 400), steps: 5);
        Play();
        Assert.True(copy.Content.AnchoredPosition.Y > 100);
        Assert.Equal(0f, original.Content.AnchoredPosition.Y);
    }
}
