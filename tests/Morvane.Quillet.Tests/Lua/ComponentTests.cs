/*
 * Drives a LuaComponent through its life in a started host and checks which Lua callbacks reach
 * its table, in what order and with what arguments. Each test starts the host, attaches the
 * component from a script or from C#, hands it a table and a view through New, then steps frames
 * or raises host events. Lua globals such as calls and seen collect what happened, and State reads
 * them back. New calls OnAwake at once, while OnStart and OnDestroy are checked after a later
 * frame, so the frames between steps matter.
 */
using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet.Tests.Lua;

public class LuaComponentTests : LuaHostTest
{
    /// <summary>
    /// An entry reads name, whether self is obj, and argument count: OnAwake:true:1 means the table
    /// itself came as self with one argument. select('#') counts a nil argument too, which is why a
    /// nil view still gives 1. The functions look obj up when they run, so it can be assigned after
    /// they are made.
    /// </summary>
    const string Recorder = """
        calls = {}
        local function rec(name) return function(self, ...) calls[#calls + 1] = name .. ":" .. tostring(self == obj) .. ":" .. select('#', ...) end end
        obj = { OnAwake = rec("OnAwake"), OnStart = rec("OnStart"), OnDestroy = rec("OnDestroy"),
                OnFocus = rec("OnFocus"), OnPause = rec("OnPause"), OnQuit = rec("OnQuit") }
        """;

    public LuaComponentTests() => WriteSource("GameApp/Lua/code/main.lua", "function Main() end");

    string Calls() => (string)State.DoString("return table.concat(calls, ' ')")[0]!;

    [Fact]
    public void The_life_cycle_reaches_the_table_from_a_script()
    {
        CreateHost(editor: true).Startup();
        State.DoString(Recorder + """
            go = GameObject.New("Window")
            comp = go:AddComponent("LuaComponent")
            comp:New(obj, nil)
            """);
        Assert.Equal("OnAwake:true:1", Calls());   // (table, nil view)
        Frames(1);
        Assert.Equal("OnAwake:true:1 OnStart:true:0", Calls());
        Frames(2);
        EngineHost.SetFocus(false);
        EngineHost.SetPaused(true);
        Assert.Equal("OnAwake:true:1 OnStart:true:0 OnFocus:true:0 OnPause:true:0", Calls());
        State.DoString("EngineObject.Destroy(go)");
        Frames(1);
        Assert.EndsWith("OnPause:true:0 OnDestroy:true:0", Calls());
        Frames(1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Quit_is_forwarded()
    {
        CreateHost(editor: true).Startup();
        // Replace needs the exact text of the recorder's OnQuit entry; with other spacing there
        // the recording handler would stay and nothing would be logged. The new handler writes to
        // the log, which can be read after Shutdown without asking the state.
        State.DoString(Recorder.Replace("OnQuit = rec(\"OnQuit\")", "OnQuit = function() DebugManager.Instance:Log('quit seen') end") +
            "comp = GameObject.New('W'):AddComponent('LuaComponent') comp:New(obj, nil)");
        EngineHost.Shutdown();
        Assert.Contains(Infos, l => l.Contains("quit seen"));
    }

    LuaTable NewTable(string code) => (LuaTable)State.DoString(code)[0]!;

    [Fact]
    public void The_table_is_released_exactly_once_when_destroyed_or_replaced()
    {
        CreateHost(editor: true).Startup();
        State.DoString(Recorder);
        Frames(1);   // the driver takes its beats on its first frame
        int baseline = State.LiveReferences;
        var comp = new GameObject("W").AddComponent<LuaComponent>();
        comp.New(NewTable("return obj"), null);
        Assert.Equal(baseline + 1, State.LiveReferences);
        // The new table's OnAwake runs during the replacement and adds 'second'. The count stays
        // at baseline + 1 because one reference is taken and one let go.
        comp.New(NewTable("return { OnAwake = function() calls[#calls + 1] = 'second' end }"), null);
        Assert.Equal(baseline + 1, State.LiveReferences);   // the first table let go when replaced
        EngineObject.Destroy(comp.GameObject);
        Frames(1);
        Assert.Equal(baseline, State.LiveReferences);
        Assert.Null(comp.Table);
        // A second release in these frames would show as a count below the baseline.
        Frames(2);
        Assert.Equal(baseline, State.LiveReferences);
        // OnDestroy is absent here: the replaced table is let go without that callback, and
        // OnStart is absent because no frame ran before the replacement.
        Assert.Equal("OnAwake:true:1 second", Calls());
    }

    [Fact]
    public void A_component_outliving_the_state_ends_quietly()
    {
        CreateHost(editor: true).Startup();
        State.DoString(Recorder);
        var comp = new GameObject("W").AddComponent<LuaComponent>();
        comp.New(NewTable("return obj"), null);
        // The state goes first, so the destruction that follows has no Lua left to call and must
        // still log no error.
        Host.Dispose();
        EngineObject.Destroy(comp.GameObject);
        Frames(1);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Controls_reach_UpdateUIControl_in_the_view_order_and_the_component_becomes_the_views_behaviour()
    {
        CreateHost(editor: true).Startup();
        var root = new GameObject("Panel");
        var ok = new GameObject("btnOk");
        ok.Transform.SetParent(root.Transform, false);
        new GameObject("txtName").Transform.SetParent(root.Transform, false);
        var view = new BaseView("v", null, false, root);
        var comp = new GameObject("W").AddComponent<LuaComponent>();
        comp.New(NewTable("""
            seen = {}
            return {
              OnAwake = function(self, v) seen[#seen + 1] = 'awake' end,
              UpdateUIControl = function(self, names, objects)
                local got = {}
                for i = 1, #objects do got[i] = objects[i].Name end
                seen[#seen + 1] = table.concat(names, ',') .. '=' .. table.concat(got, ',')
              end }
            """), view);
        Assert.Same(comp, view.LuaBehaviour);
        view.RemoveChild(ok);   // the view refreshes its behaviour itself
        // The controls arrive before OnAwake, root first and then the children in the order they
        // were attached. names and objects run in parallel, so both sides of each equals sign must
        // match. The last entry comes from RemoveChild.
        Assert.Equal("Panel,btnOk,txtName=Panel,btnOk,txtName awake Panel,txtName=Panel,txtName", State.DoString("return table.concat(seen, ' ')")[0]);
    }

    [Fact]
    public void Without_a_table_nothing_is_called_and_a_view_still_gets_the_behaviour()
    {
        CreateHost(editor: true).Startup();
        var view = new BaseView("v", null, false, null);
        var comp = new GameObject("W").AddComponent<LuaComponent>();
        comp.New(null, view);
        Assert.Same(comp, view.LuaBehaviour);
        var bare = new GameObject("B").AddComponent<LuaComponent>();
        bare.New(NewTable("return { OnAwake = function() awoke = true end }"), null);   // no OnStart
        Frames(2);
        EngineObject.Destroy(comp.GameObject);
        EngineObject.Destroy(bare.GameObject);
        Frames(1);
        Assert.True(Global<bool>("awoke"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_error_in_a_callback_is_logged_with_its_traceback_and_the_component_keeps_working()
    {
        CreateHost(editor: true).Startup();
        var comp = new GameObject("W").AddComponent<LuaComponent>();
        comp.New(NewTable("return { OnStart = function() error('start broke') end, OnFocus = function() focused = true end }"), null);
        Frames(1);
        Assert.Contains(Errors, e => e.Contains("start broke") && e.Contains("stack traceback"));
        EngineHost.SetFocus(true);
        Assert.True(Global<bool>("focused"));
    }
}
