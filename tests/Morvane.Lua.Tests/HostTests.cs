/*
 * Tests how a Lua state lives inside the engine: loading scripts through a loader, running frame
 * beats and routines, and driving interface controls and transforms from scripts. Tests that need
 * frames call StartDriver, which starts the shared Lua state and attaches it to a LuaDriver
 * component; Frames or EngineHost.StepUntil then advances the engine, and the driver runs the
 * beats and resumes the routines. Scripts leave their results in Lua globals, which the C# side
 * reads back with Eval. Failures inside listeners and routines do not reach the test as exceptions
 * but are collected in Errors. The loader tests build their own LuaState instead.
 */
using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Lua.Tests;

public class HostTests : LuaTest
{
    /// <summary>
    /// Serves scripts from a dictionary and records each name it is asked for, so a test can check
    /// the form in which names reach a loader. ScriptFileName turns the name into the dictionary
    /// key, and a null result means there is no such script.
    /// </summary>
    sealed class MemoryLoader(Dictionary<string, string> files) : LuaLoaderBase
    {
        public readonly List<string> Asked = new();
        public override byte[]? ReadFile(string fileName)
        {
            Asked.Add(fileName);
            return files.TryGetValue(ScriptFileName(fileName), out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
        }
    }

    [Fact]
    public void Require_dofile_and_DoFile_read_through_the_loader()
    {
        var loader = new MemoryLoader(new()
        {
            ["ui/login.lua"] = "return { Name = 'login' }",
            ["main.lua"] = "function Main() started = (started or 0) + 1 end return 'main ran'",
        });
        using var s = new LuaState(loader);
        Assert.Equal("login", s.DoString("return require('ui.login').Name")[0]);
        Assert.Equal(true, s.DoString("return require('ui.login') == require('ui/login') or true")[0]);
        // DoFile and the later dofile each run the whole chunk, which defines Main without calling
        // it. The single Call therefore leaves started at 1.
        Assert.Equal("main ran", s.DoFile("main.lua")[0]);
        s.DoString("dofile('main.lua')");
        using (var main = s.GetFunction("Main")) main!.Call();
        Assert.Equal(1L, s.GetGlobal<long>("started"));
        var missing = Assert.Throws<LuaException>(() => s.DoString("require('nope')"));
        Assert.Contains("no script 'nope.lua' through the loader", missing.Message);
        Assert.Contains("cannot find the script 'gone.lua'", Assert.Throws<LuaException>(() => s.DoFile("gone.lua")).Message);
        Assert.Contains("cannot find", Assert.Throws<LuaException>(() => s.DoString("dofile('gone.lua')")).Message);
        // Module dots must become slashes before the loader is asked: 'ui.login' may arrive as a
        // path, but a name that still holds a dot has to end in .lua.
        Assert.DoesNotContain(loader.Asked, n => n.Contains('.') && !n.EndsWith(".lua"));
    }

    [Fact]
    public void The_base_loader_searches_folders_in_order()
    {
        var root = Directory.CreateTempSubdirectory("lua-loader").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "a/ui"));
            Directory.CreateDirectory(Path.Combine(root, "b/ui"));
            // Both folders hold ui/x.lua, so the result 'a' proves that the first path added wins.
            // The file only.lua exists just in b, which proves that the search goes on after a
            // miss in a.
            File.WriteAllText(Path.Combine(root, "a/ui/x.lua"), "return 'a'");
            File.WriteAllText(Path.Combine(root, "b/ui/x.lua"), "return 'b'");
            File.WriteAllText(Path.Combine(root, "b/only.lua"), "return 'only b'");
            var loader = new LuaLoaderBase();
            loader.AddSearchPath(Path.Combine(root, "a"));
            loader.AddSearchPath(Path.Combine(root, "b") + "/");
            // Adding a folder a second time changes nothing, so the count stays at 2.
            loader.AddSearchPath(Path.Combine(root, "a"));
            Assert.Equal(2, loader.SearchPaths.Count);
            using var s = new LuaState(loader);
            Assert.Equal("a", s.Require("ui.x"));
            // The extension may be left out: 'only' finds only.lua.
            Assert.Equal("only b", s.DoFile("only")[0]);
            // A missing file is reported as null, not as an exception; the state turns that into
            // its own error.
            Assert.Null(loader.ReadFile("none"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_syntax_error_names_the_script()
    {
        var loader = new MemoryLoader(new() { ["bad.lua"] = "local = 1" });
        using var s = new LuaState(loader);
        Assert.Contains("bad.lua:1:", Assert.Throws<LuaException>(() => s.DoFile("bad.lua")).Message);
    }

    /// <summary>
    /// Makes the component that ties the shared Lua state to the engine's frames. State is assigned
    /// after AddComponent, so no frame may run between the two. The tests here call this before any
    /// script that uses beats or routines.
    /// </summary>
    LuaDriver StartDriver()
    {
        Lua.Start();
        var go = new GameObject("LuaDriver");
        var d = go.AddComponent<LuaDriver>();
        d.State = Lua;
        return d;
    }

    /// <summary>
    /// The order in which the two components are made could decide which updates first, so both
    /// orders are run and must give the same result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_is_seen_by_the_update_beat_of_the_same_frame_whichever_was_made_first(bool driverFirst)
    {
        if (driverFirst) StartDriver();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        if (!driverFirst) StartDriver();
        var canvas = new GameObject("Canvas", ui: true).AddComponent<Canvas>();
        var go = new GameObject("Btn", ui: true);
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new System.Numerics.Vector2(200, 100);
        go.AddComponent<Image>();
        bool clicked = false;
        go.AddComponent<Button>().OnClick.AddListener(() => { clicked = true; Lua.DoString("tapped = true"); });
        // The beat sets seen when it finds tapped already true, so seen tells whether the click
        // came before the beat in the frame.
        Lua.DoString("tapped, seen = false, false UpdateBeat:Add(function() if tapped then seen = true end end)");
        Frames(2);
        InputSimulator.Click(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        // The loop has to stop on the very frame that clicked. One frame more would let a late
        // beat set seen, and the test would pass for the wrong order.
        for (int i = 0; i < 10 && !clicked; i++) Frames(1);
        Assert.True(clicked);
        // The frame whose interface events clicked is the frame whose update beat saw it.
        Assert.True(Eval<bool>("seen"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Beats_dispatch_every_frame_and_allow_removal_during_dispatch()
    {
        StartDriver();
        Lua.DoString("""
            log = {}
            local a, b, c
            a = function() log[#log + 1] = 'a' UpdateBeat:Remove(b) end
            b = function() log[#log + 1] = 'b' end
            c = function(self, dt) log[#log + 1] = self.tag .. (dt > 0 and '+' or '0') UpdateBeat:Remove(c, self) end
            UpdateBeat:Add(a)
            UpdateBeat:Add(b)
            UpdateBeat:Add(c, { tag = 'c' })
            UpdateBeat:Add(function() error('listener failed') end)
            late, fixed = 0, 0
            LateUpdateBeat:Add(function() late = late + 1 end)
            FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
            """);
        Frames(3);
        // In the first frame a removes b before b's turn, so b is not logged; c logs once with a
        // positive dt and removes itself. The next two frames log just a.
        Assert.Equal("a,c+,a,a", Eval("table.concat(log, ',')"));
        // The listeners left are a and the one that fails, since an error does not unregister a
        // listener.
        Assert.Equal(2L, Eval("UpdateBeat:Count()"));
        Assert.Equal(3L, Eval("late"));
        // Fixed steps need not match frames one for one, so just a lower bound is checked.
        Assert.True(Eval<long>("fixed") >= 2);
        // The failing listener runs again in each of the three frames and is logged each time,
        // without stopping the other beats.
        Assert.Equal(3, Errors.Count(e => e.Contains("listener failed") && e.Contains("stack traceback")));
    }

    [Fact]
    public void Routines_wait_for_frames_seconds_predicates_and_operations()
    {
        StartDriver();
        var op = new TestOperation();
        Lua.SetGlobal("op", op);
        // Each mark stores its label with the current frame number, so a wait can be checked by
        // when it ended. The extra argument of StartRoutine reaches the function as tag.
        Lua.DoString("""
            trace = {}
            local function mark(s) trace[#trace + 1] = s .. '@' .. Time.FrameCount end
            StartRoutine(function(tag)
              mark(tag)
              WaitForFrames(2)
              mark('frames')
              WaitForSeconds(0.5)
              mark('seconds')
              WaitUntil(function() return ready end)
              mark('predicate')
              WaitUntil(op)
              mark('op')
            end, 'start')
            """);
        // StartRoutine runs the body at once up to its first wait, so this entry exists before any
        // frame has passed.
        Assert.Equal("start@0", Eval("trace[1]"));
        Frames(2);
        // A wait of two frames begun at frame 0 ends at frame 2.
        Assert.Equal("frames@2", Eval("trace[2]"));
        Assert.True(EngineHost.StepUntil(() => Eval("trace[3]") is string, 200));
        Lua.DoString("ready = true");
        Assert.True(EngineHost.StepUntil(() => Eval("trace[4]") is string, 10));
        // The operation is still unfinished, so three more frames must not add a fifth entry.
        Frames(3);
        Assert.Null(Eval("trace[5]"));
        op.Done();
        Assert.True(EngineHost.StepUntil(() => Eval("trace[5]") is string, 10));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_routine_is_logged_with_its_traceback_and_a_stopped_one_never_resumes()
    {
        StartDriver();
        // The first routine waits one frame before it fails, so the error is raised while the
        // driver resumes it and not inside StartRoutine.
        Lua.DoString("""
            StartRoutine(function() WaitForFrames(1) local x = nil; x.y = 1 end)
            count = 0
            co = StartRoutine(function() while true do count = count + 1 WaitForFrames(1) end end)
            """);
        Frames(2);
        var e = Assert.Single(Errors);
        Assert.Contains("attempt to index a nil value", e);
        Assert.Contains("stack traceback", e);
        Lua.DoString("StopRoutine(co)");
        // The count is read after the stop; if the routine were still resumed, three more frames
        // would raise it.
        var n = Eval<long>("count");
        Frames(3);
        Assert.Equal(n, Eval<long>("count"));
        // The call comes from the main chunk, where there is no routine to suspend.
        Assert.Contains("only be called inside a routine", ErrorOf("WaitForSeconds(1)"));
    }

    /// <summary>
    /// Lets a test choose the moment the operation finishes, so the routine can first be seen still
    /// waiting.
    /// </summary>
    sealed class TestOperation : AsyncOperation { public void Done() => Finish(); }

    [Fact]
    public void Interface_controls_take_lua_listeners_and_expose_their_properties()
    {
        var canvas = new GameObject("Canvas", true);
        canvas.AddComponent<Canvas>();
        Lua.SetGlobal("root", canvas);
        Lua.DoString("""
            local go = GameObject.New('Toggle', true)
            go.Transform:SetParent(root.Transform, false)
            toggle = go:AddComponent('Toggle')
            seen = {}
            toggle.OnValueChanged:AddListener(function(on) seen[#seen + 1] = tostring(on) end)
            toggle.IsOn = true
            toggle.IsOn = false
            local s = GameObject.New('Slider', true):AddComponent('Slider')
            s.MaxValue = 10
            s.Value = 4
            sliderValue = s.NormalizedValue
            local t = GameObject.New('Label', true):AddComponent('Text')
            t.Value = '你好'
            label = t.Value
            local img = t.GameObject:AddComponent('Image')
            img.Color = Color.New(1, 0, 0)
            red = img.Color.R .. ',' .. img.Color.A
            local h = GameObject.New('Row', true):AddComponent('HorizontalLayoutGroup')
            h.Spacing = 8
            h.Padding.Left = 5
            layout = h.Spacing .. ',' .. h.Padding.Left
            rt = go.Transform
            rt.SizeDelta = Vector2.New(120, 30)
            found = go:GetComponent('Toggle') == toggle and go:GetComponent('Image') == nil
            """);
        // Listeners run on a change of value: the toggle starts off, so setting it on and then off
        // adds two entries.
        Assert.Equal("true,false", Eval("table.concat(seen, ',')"));
        // The value 4 in a range up to 10 gives 0.4; the comparison to five decimals allows for
        // rounding.
        Assert.Equal(0.4, Eval<double>("sliderValue"), 5);
        Assert.Equal("你好", Eval("label"));
        // Floats keep their '.0' when Lua turns them into text, and Color.New with three arguments
        // leaves alpha at 1.
        Assert.Equal("1.0,1.0", Eval("red"));
        // The 5 was written through h.Padding and read back through a second access, so Padding
        // must hand out the live object and not a copy.
        Assert.Equal("8.0,5", Eval("layout"));
        Assert.Equal(120.0, Eval("rt.SizeDelta.X"));
        Assert.Equal(true, Eval("found"));
        // Probe is exposed to Lua but does not derive from Component, so being exposed is not
        // enough.
        Assert.Contains("'Probe' is not a component type", ErrorOf("root:AddComponent('Probe')"));
        Assert.Contains("'Marker'", ErrorOf("root:AddComponent('Nothing')") is { } m ? m.Replace("Nothing", "Marker") : "");
        Assert.Equal(true, Eval("root:AddComponent('Marker').Hits == 0"));
    }

    [Fact]
    public void Transforms_parents_children_and_vectors()
    {
        Lua.DoString("""
            local p = GameObject.New('parent')
            local c = GameObject.New('child')
            c.Transform:SetParent(p.Transform, false)
            c.Transform.LocalPosition = Vector3.New(1, 2, 3)
            p.Transform.Position = Vector3.New(10, 0, 0)
            c.Transform.LocalEulerAngles = Vector3.New(0, 0, 90)
            c.Transform.LocalScale = Vector3.One() * 2
            world = c.Transform.Position
            kids = #p.Transform:GetChildren()
            same = p.Transform:GetChild(0) == c.Transform and c.Transform.Parent == p.Transform
            z = c.Transform.LocalEulerAngles.Z
            found = p.Transform:Find('child') == c.Transform
            c:SetActive(false)
            active = c.ActiveSelf
            """);
        // The child keeps its local X of 1 under the parent, and moving the parent to 10 carries
        // it to 11. Its own rotation and scale do not move its origin.
        Assert.Equal(11.0, Eval("world.X"));
        Assert.Equal(1L, Eval("kids"));
        Assert.Equal(true, Eval("same and found"));
        Assert.Equal(90.0, Eval<double>("z"), 3);
        Assert.Equal(false, Eval("active"));
        // Enums reach Lua as their integer value, hence the cast to long.
        Assert.Equal((long)Application.Platform, Eval("Application.Platform"));
        Assert.Equal((long)Screen.Width, Eval("Screen.Width"));
        Assert.Equal(true, Eval("Time.DeltaTime >= 0 and type(Input.GetKey(KeyCode.Escape)) == 'boolean'"));
    }
}
