/*
 * Tests the Lua host itself: start-up, its failures, calls into the state, the built-in native
 * modules and disposal. A test writes main.lua if it needs one, creates the host and normally
 * starts it, then looks at the Lua globals and at the logged errors and warnings. Failures are
 * expected in the log, not as exceptions, and the host must go on answering after them.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

public class HostFailureTests : LuaHostTest
{
    /// <summary>
    /// The cases fail at successive stages: no file, a file that does not parse, a file without
    /// Main, and a Main that raises. Both texts must occur in the same logged message.
    /// </summary>
    [Theory]
    [InlineData(null, "LuaManager DoFile Error", "cannot find the script 'main.lua'")]
    [InlineData("function Main( x = 1 end", "LuaManager DoFile Error", "main.lua:1:")]
    [InlineData("local x = 1", "LuaManager StartMain Error", "Main")]
    [InlineData("function Main() local t = nil; return t.field end", "attempt to index", "stack traceback")]
    public void A_failing_start_is_logged_and_the_application_keeps_running(string? main, string first, string second)
    {
        if (main is not null) WriteSource("GameApp/Lua/code/main.lua", main);
        CreateHost(editor: true).Startup();
        Assert.Contains(Errors, e => e.Contains(first) && e.Contains(second));
        // The beats still run and the state still answers.
        State.DoString("ticks = 0 UpdateBeat:Add(function() ticks = ticks + 1 end)");
        Frames(3);
        Assert.Equal(3L, Global<long>("ticks"));
    }

    [Fact]
    public void Startup_runs_the_bootstrap_the_beats_and_main_once()
    {
        WriteSource("GameApp/Lua/code/main.lua", """
            starts = (starts or 0) + 1
            function Main()
              frames, late, fixed = 0, 0, 0
              UpdateBeat:Add(function() frames = frames + 1 end)
              LateUpdateBeat:Add(function() late = late + 1 end)
              FixedUpdateBeat:Add(function() fixed = fixed + 1 end)
            end
            """);
        CreateHost(editor: true).Startup();
        // The second start logs a warning and does not run main.lua again; starts would otherwise
        // be 2.
        Host.Startup();
        Frames(10);
        Assert.Equal(1L, Global<long>("starts"));
        Assert.Equal(10L, Global<long>("frames"));
        Assert.Equal(10L, Global<long>("late"));
        // Ten frames need not bring ten fixed beats, so the test asks only for some.
        Assert.True(Global<long>("fixed") > 0);
        Assert.Same(GameRoot, Host.Looper!.GameObject);
        Assert.Contains(Warnings, w => w.Contains("LuaManager Startup Warning"));
    }

    [Fact]
    public void DoFile_CallFunction_and_LuaGC_reach_the_state()
    {
        WriteSource("GameApp/Lua/code/lib.lua", "function Add(a, b) return a + b, 'sum' end return 'lib'");
        CreateHost(editor: true).Startup();
        Assert.Equal(new object?[] { "lib" }, Host.DoFile("lib"));
        Assert.Equal(new object?[] { 5L, "sum" }, Host.CallFunction("Add", 2L, 3L));
        // An unknown function gives null, whereas a script that is not found gives null and a
        // logged error as well.
        Assert.Null(Host.CallFunction("Nope"));
        Host.LuaGC();
        Assert.Null(Host.DoFile("absent"));
        Assert.Contains(Errors, e => e.Contains("LuaManager DoFile Error") && e.Contains("'absent'"));
    }

    [Fact]
    public void The_native_modules_are_loaded_under_their_names()
    {
        CreateHost(editor: true).Startup();
        Assert.Equal("{\"a\":1}", Eval("require('cjson').encode({ a = 1 })"));
        // decode returns nil and a message for bad input, where a raised error would fail the
        // test; the comparison uses the first value.
        Assert.Equal(true, Eval("select(1, require('cjson.safe').decode('{')) == nil"));
        Assert.Equal(true, Eval("type(require('pb').encode) == 'function' and type(require('protobuf.c').register) == 'function'"));
        Assert.Equal(true, Eval("debug.getregistry()._LOADED['cjson.safe'] == require('cjson.safe')"));
        Assert.Equal("b", Eval("require('lpeg').match(require('lpeg').C('b'), 'b')"));
        Assert.Equal(true, Eval("debug.getregistry()._LOADED.lpeg == require('lpeg')"));
    }

    [Fact]
    public void Dispose_releases_the_state_and_the_driver()
    {
        CreateHost(editor: true).Startup();
        var state = State;
        var looper = Host.Looper!;
        Host.Dispose();
        // The looper's destruction is checked after a frame has passed, while the host's own State
        // is already cleared by Dispose.
        Frames(1);
        Assert.True(state.IsDisposed);
        Assert.True(looper.IsDestroyed);
        Assert.Null(Host.State);
        Assert.Null(Host.CallFunction("Main"));
        // A second Dispose must pass without an exception.
        Host.Dispose();
    }

    [Fact]
    public void The_registered_host_answers_as_the_instance_although_its_hook_does_not_set_it()
    {
        CreateHost(editor: true);
        Assert.Same(Host, LuaManager.Instance);
    }
}
