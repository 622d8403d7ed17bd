/*
 * Checks how scripts register functions for control events on the scene manager, and when those
 * functions run. Prelude gives the scripts control, which makes an object with a component, and
 * record, which appends what it receives to seen. A test registers through mgr:AddEvent with a
 * view id, an event number and a target, then raises the engine event from C# or dispatches it by
 * id. It compares Seen() with the expected calls, Keys with the stored ids (target name or
 * explicit id, underscore, event number), and the log with the expected messages.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet.Tests.Scene;

public class ControlEventTests : ScriptSceneTest
{
    // A control made by a script and a recorder of what its functions receive: "name" or "name=value".
    const string Prelude = """
        function record(target, v)
          local text = target.Name
          if v ~= nil then
            if type(v) == 'table' then text = text .. '=' .. v.X .. ',' .. v.Y else text = text .. '=' .. tostring(v) end
          end
          seen[#seen + 1] = text
        end
        function control(name, comp)
          local go = GameObject.New(name)
          if comp then go:AddComponent(comp) end
          return go
        end
        """;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the functions exist before any test
    /// script runs. Prelude only appends to seen and does not create it.
    /// </summary>
    public ControlEventTests() => Lua(Prelude);

    /// <summary>Raises the engine events a control can raise; an input field raises both of its own.</summary>
    static void Raise(GameObject go)
    {
        go.GetComponent<Button>()?.Press();
        go.GetComponent<ScrollRect>()?.OnValueChanged.Invoke(new Vector2(0.25f, 1));
        // Flipping the value guarantees a change, whichever state the toggle starts in.
        if (go.GetComponent<Toggle>() is { } toggle) toggle.IsOn = !toggle.IsOn;
        if (go.GetComponent<Slider>() is { } slider) slider.Value = 0.25f;
        if (go.GetComponent<InputField>() is { } input)
        {
            // Setting the text raises the change event and the direct call raises the end of
            // editing; the different words tell the two apart in the record.
            input.Text = "typed";
            input.OnEndEdit.Invoke("done");
        }
        go.GetComponent<Dropdown>()?.OnValueChanged.Invoke(2);
    }

    [Theory]
    [InlineData(1, "Button", "Ctl")]
    [InlineData(2, "ScrollRect", "Ctl=0.25,1.0")]
    [InlineData(3, "Toggle", "Ctl={0}")]
    [InlineData(4, "Slider", "Ctl=0.25")]
    [InlineData(7, "InputField", "Ctl=done")]
    [InlineData(8, "InputField", "Ctl=typed")]
    [InlineData(9, "Dropdown", "Ctl=2")]
    public void Each_event_number_calls_the_function_with_the_target_and_the_controls_value(int eventId, string component, string expected)
    {
        Lua($"ctl = control('Ctl', '{component}') mgr:AddEvent('Win', {eventId}, ctl, record)");
        var go = Obj("ctl");
        // Worked out before Raise, which flips the toggle. Controls without a Toggle also get a
        // value here, but their expected text has no placeholder to fill.
        bool toggled = !(go.GetComponent<Toggle>()?.IsOn ?? false);
        Raise(go);
        Assert.Equal(string.Format(expected, toggled ? "true" : "false"), Seen());
        Assert.Equal([$"Ctl_{eventId}"], Keys("Win"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The key is stored but nothing is attached to the button, so pressing it calls nothing. Event
    /// 6 can still be fired through DispatchEvent.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(42)]
    public void Numbers_without_an_engine_event_are_only_stored(int eventId)
    {
        Lua($"ctl = control('Ctl', 'Button') mgr:AddEvent('Win', {eventId}, ctl, record)");
        Raise(Obj("ctl"));
        Assert.Equal("", Seen());
        Assert.Equal([$"Ctl_{eventId}"], Keys("Win"));
        Assert.Equal(0, Obj("ctl").GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Keys_take_the_explicit_id_and_a_duplicate_in_one_view_is_refused_while_another_view_takes_it()
    {
        Lua("""
            btn = control('Button1', 'Button')
            mgr:AddEvent('Win', 1, btn, record)
            mgr:AddEvent('Win', 1, btn, function() seen[#seen + 1] = 'second' end)
            mgr:AddEvent('Win', 1, btn, record, 'Row3_Buy')
            mgr:AddEvent('Other', 1, btn, record)
            """);
        Assert.Equal(["Button1_1", "Row3_Buy_1"], Keys("Win"));
        Assert.Equal(["Button1_1"], Keys("Other"));
        Assert.Equal(["AddEvent Error:重复的事件ID注册！Button1_1"], ErrorMessages);
        // The refused function was never attached: a click reaches each accepted registration once.
        Obj("btn").GetComponent<Button>()!.Press();
        // Three accepted registrations share one button: two in Win, under different ids, and one
        // in Other. The refused one would have added "second".
        Assert.Equal("Button1 Button1 Button1", Seen());
    }

    /// <summary>
    /// The failed registration still takes the key "Label_1", so the second attempt is reported as
    /// a duplicate and not as a missing component. Adding the Button is therefore not enough:
    /// RemoveEvent has to free the key first.
    /// </summary>
    [Fact]
    public void A_missing_component_is_named_and_its_key_stays_taken_until_removed()
    {
        Lua("""
            plain = control('Label')
            mgr:AddEvent('Win', 1, plain, record)
            mgr:AddEvent('Win', 1, plain, record)
            """);
        Assert.Equal(["AddEvent Error:对象没有添加Button组件！Label", "AddEvent Error:重复的事件ID注册！Label_1"], ErrorMessages);
        ClearLog();
        Lua("mgr:RemoveEvent('Win', 1, plain) plain:AddComponent('Button') mgr:AddEvent('Win', 1, plain, record)");
        Assert.Empty(Errors);
        Obj("plain").GetComponent<Button>()!.Press();
        Assert.Equal("Label", Seen());
    }

    [Theory]
    [InlineData(2, "ScrollRect")]
    [InlineData(3, "Toggle")]
    [InlineData(4, "Slider")]
    [InlineData(7, "InputField")]
    [InlineData(8, "InputField")]
    [InlineData(9, "Dropdown")]
    public void Each_missing_component_has_its_own_message(int eventId, string component)
    {
        Lua($"mgr:AddEvent('Win', {eventId}, control('Bare'), record)");
        Assert.Equal([$"AddEvent Error:对象没有添加{component}组件！Bare"], ErrorMessages);
    }

    /// <summary>
    /// The refusal comes before anything is stored, so the view has no keys afterwards.
    /// </summary>
    [Fact]
    public void Missing_arguments_are_refused_with_the_view_and_number()
    {
        Lua("""
            mgr:AddEvent('Win', 3, nil, record)
            mgr:AddEvent('Win', 1, control('B', 'Button'), nil)
            mgr:RemoveEvent('Win', 1, nil)
            """);
        Assert.Equal(["AddEvent Error:target or callback is null！Win,3", "AddEvent Error:target or callback is null！Win,1", "RemoveEvent Error:target is null！"], ErrorMessages);
        Assert.Empty(Keys("Win"));
    }

    /// <summary>
    /// Removal clears the whole engine event, including the listener that other code added
    /// directly. Removing again, or from an unknown view, logs no error.
    /// </summary>
    [Fact]
    public void RemoveEvent_clears_every_listener_of_that_engine_event_and_nothing_else()
    {
        Lua("""
            input = control('Name', 'InputField')
            mgr:AddEvent('Win', 7, input, record)
            mgr:AddEvent('Win', 8, input, record)
            input:GetComponent('InputField').OnEndEdit:AddListener(function(text) seen[#seen + 1] = 'other code' end)
            mgr:RemoveEvent('Win', 7, input)
            mgr:RemoveEvent('Win', 7, input)
            mgr:RemoveEvent('Elsewhere', 8, input)
            """);
        Assert.Equal(["Name_8"], Keys("Win"));
        var field = Obj("input").GetComponent<InputField>()!;
        Assert.Equal(0, field.OnEndEdit.ListenerCount);
        Raise(Obj("input"));
        Assert.Equal("Name=typed", Seen());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The search text is "Item_", looked for anywhere in the key. It matches Item_1, BigItem_1,
    /// Item_Icon_1 and Row_Item_6, but not Items_1, where an "s" stands before the underscore.
    /// </summary>
    [Fact]
    public void RemoveChildEvent_drops_every_key_that_contains_the_name_and_an_underscore()
    {
        Lua("""
            for _, name in ipairs({ 'Item', 'BigItem', 'Items', 'Item_Icon', 'Other' }) do
              mgr:AddEvent('Win', 1, control(name, 'Button'), record)
            end
            mgr:AddEvent('Win', 6, control('Row'), record, 'Row_Item')
            mgr:RemoveChildEvent('Win', 'Item')
            mgr:RemoveChildEvent('Nowhere', 'Item')
            """);
        // Also inside an explicit id.
        Assert.Equal(["Items_1", "Other_1"], Keys("Win"));
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Dispatching looks up the view first and then the key made of name and number, such as
    /// "Buy_1"; each lookup has its own warning. Event 2 is registered, yet dispatching it neither
    /// calls the function nor warns.
    /// </summary>
    [Fact]
    public void DispatchEvent_fires_clicks_and_event_6_with_the_registered_target_and_warns_on_unknown_ids()
    {
        Lua("""
            mgr:AddEvent('Win', 1, control('Buy', 'Button'), record)
            mgr:AddEvent('Win', 6, control('Cell'), record)
            mgr:AddEvent('Win', 2, control('List', 'ScrollRect'), record)
            mgr:DispatchEvent('Win', 1, 'Buy', nil)
            mgr:DispatchEvent('Win', 6, 'Cell', nil)
            mgr:DispatchEvent('Win', 2, 'List', nil)
            mgr:DispatchEvent('Nowhere', 1, 'Buy', nil)
            mgr:DispatchEvent('Win', 1, 'Sell', nil)
            """);
        Assert.Equal("Buy Cell", Seen());
        Assert.Equal(["DispatchEvent Error:viewId无效!Nowhere", "DispatchEvent Error:fullEventId无效!Sell_1"], WarningMessages);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_view_that_loses_a_child_loses_the_events_of_its_whole_tree()
    {
        // A window as a script builds one: a panel with a row (and its icon, inactive) and a close button.
        Lua("""
            root = GameObject.New('Panel')
            row = control('Row', 'Button') row.Transform:SetParent(root.Transform, false)
            icon = control('Icon', 'Button') icon.Transform:SetParent(row.Transform, false) icon:SetActive(false)
            close = control('Close', 'Button') close.Transform:SetParent(root.Transform, false)
            view = BaseUI.New('Win', root)
            for _, go in ipairs({ row, icon, close }) do mgr:AddEvent('Win', 1, go, record) end
            view:RemoveChild(row)
            """);
        // The inactive icon below the row loses its event too. This works because the view and the
        // registrations share the id "Win".
        Assert.Equal(["Close_1"], Keys("Win"));
        Lua("mgr:OnViewDispose('Win')");
        Assert.False(Ex.EventList.ContainsKey("Win"));
    }

    [Fact]
    public void Scripts_reach_the_registered_manager_under_either_class_name()
    {
        Assert.Equal(true, State.DoString("return SceneManagerEx.Instance == mgr and mgr == SceneManager.Instance")[0]);
        Assert.Equal("SceneManagerEx", State.DoString("return getmetatable(mgr).__name")[0]);
    }

    /// <summary>
    /// Views A and B are both dropped although neither bears the name of the unloaded scene.
    /// </summary>
    [Fact]
    public void A_scene_unload_drops_every_views_events()
    {
        Lua("""
            mgr:AddEvent('A', 1, control('X', 'Button'), record)
            mgr:AddEvent('B', 1, control('Y', 'Button'), record)
            mgr:OnSceneUnloaded('Home')
            """);
        Assert.Empty(Ex.EventList);
    }

    [Fact]
    public void A_callback_that_raises_is_logged_with_its_traceback_and_everything_keeps_working()
    {
        Lua("""
            bad = control('Bad', 'Button')
            good = control('Good', 'Button')
            mgr:AddEvent('Win', 1, bad, function(target) error('broken handler for ' .. target.Name) end)
            mgr:AddEvent('Win', 1, good, record)
            """);
        var bad = Obj("bad").GetComponent<Button>()!;
        bad.Press();
        Obj("good").GetComponent<Button>()!.Press();
        bad.Press();
        Lua("mgr:DispatchEvent('Win', 1, 'Bad', nil)");
        // Two presses and one dispatch, each logged once. The error does not escape to the caller,
        // and the failing function stays registered.
        Assert.Equal(3, Errors.Count);
        Assert.All(Errors, e => Assert.Contains("broken handler for Bad", e));
        Assert.All(Errors, e => Assert.Contains("stack traceback", e));
        Assert.Equal("Good", Seen());
        // The good button still answers after further frames, so the errors left no lasting
        // damage.
        Frames(2);
        Obj("good").GetComponent<Button>()!.Press();
        Assert.Equal("Good Good", Seen());
    }
}
