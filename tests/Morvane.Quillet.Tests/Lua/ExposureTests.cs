/*
 * Checks what Lua scripts can do with the exposed C# types: settings, services, timers, scene
 * callbacks and events, and which names stay out of their reach. Most tests start a host, let a
 * script act, and then compare the Lua side with the C# objects behind it. Tests that need a timer
 * or event manager add and initialise it before the host starts. The last class works differently:
 * it writes a scripts folder, runs the built program as a separate process, and judges it by its
 * exit code, its output and a file the script wrote.
 */
using System.Diagnostics;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

public class ExposureTests : LuaHostTest
{
    public ExposureTests() => WriteSource("GameApp/Lua/code/main.lua", "function Main() end");

    [Fact]
    public void Scripts_read_and_write_the_settings_and_call_the_services()
    {
        CreateHost(editor: true).Startup();
        AppConst.CDNURL = "http://cdn.example/";
        Assert.Equal("http://cdn.example/", Eval("AppConst.CDNURL"));
        State.DoString("AppConst.CDNURL = 'http://other/' AppConst.LoginPort = 7001");
        Assert.Equal("http://other/", AppConst.CDNURL);
        Assert.Equal(7001, AppConst.LoginPort);
        Assert.Equal(true, Eval("AppConst.New() ~= nil"));
        Assert.Equal(FileUtil.Instance.GetFilePath("ver.t", true), Eval("FileUtil.Instance:GetFilePath('ver.t', true)"));
        State.DoString("DebugManager.Instance:Log('hello from a script')");
        Assert.Contains(Infos, l => l.EndsWith("hello from a script"));
    }

    /// <summary>
    /// Adds and initialises the timer manager before the host starts, then returns it, so that a
    /// test can compare it with what a script reaches through TimerManager.Instance.
    /// </summary>
    TimerManager StartWithTimers()
    {
        var timers = new GameObject("Timers").AddComponent<TimerManager>();
        timers.Init();
        CreateHost(editor: true).Startup();
        return timers;
    }

    [Fact]
    public void A_Lua_function_serves_as_a_timer_callback()
    {
        var timers = StartWithTimers();
        // An interval of 0.05 and a total of 2: the update callback is given the running count, 1
        // and then 2, after which the end callback runs and the timer leaves the manager.
        State.DoString("""
            fired, ended = {}, false
            TimerManager.Instance:AddTimer("lua", 0.05, 2, function(n) fired[#fired + 1] = n end, function() ended = true end, false)
            """);
        Assert.NotNull(TimerManager.Instance.GetTimer("lua"));
        Assert.True(EngineHost.StepUntil(() => Global<bool>("ended"), 600));
        Assert.Equal("1,2", Eval("table.concat(fired, ',')"));
        Assert.Null(TimerManager.Instance.GetTimer("lua"));
    }

    [Fact]
    public void Scripts_read_and_change_a_running_timer()
    {
        var timers = StartWithTimers();
        // own is worked out inside this chunk because onTick and onEnd are locals that later
        // chunks cannot see. rawequal requires the very functions that were passed in, not
        // wrappers that behave alike.
        State.DoString("""
            fired, ended = {}, 0
            local function onTick(n) fired[#fired + 1] = n end
            local function onEnd() ended = ended + 1 end
            TimerManager.Instance:AddTimer("t", 0.5, 3, onTick, onEnd, false)
            t = TimerManager.Instance:GetTimer("t")
            own = rawequal(t.UpdateCallback, onTick) and rawequal(t.EndCallback, onEnd)
            """);
        Assert.Equal(true, Eval("own and rawequal(t, TimerManager.Instance:GetTimer('t'))"));
        Assert.Equal("t|3|0.5|0", Eval("t.Id .. '|' .. t.TotalNum .. '|' .. t.Interval .. '|' .. t.CurrNum"));
        // NextTime depends on when the timer was added, so it is compared with the C# timer and
        // not with a fixed number.
        Assert.Equal(timers.GetTimer("t")!.NextTime, Eval("t.NextTime"));
        // pcall returns false and the message for the refused write; select(2, ...) drops the flag
        // so that the message comes first.
        foreach (var name in new[] { "Id", "TotalNum", "Interval" })
            Assert.Contains($"ScriptTimer.{name} is read-only", State.DoString($"return select(2, pcall(function() t.{name} = 1 end))")[0] as string);

        // due at once, counted as if one firing had passed, with a new update callback
        State.DoString("t.NextTime = 0 t.CurrNum = 1 t.UpdateCallback = function(n) fired[#fired + 1] = 'new' .. n end");
        // One step gives one firing: the count goes from 1 to 2 and the new callback is given 2,
        // hence "new2". One firing of the three is then left, which gives "new3" and the end
        // callback.
        EngineHost.Step(1);
        Assert.Equal("new2", Eval("table.concat(fired, ',')"));
        Assert.Equal(2L, Eval("t.CurrNum"));
        Assert.True(EngineHost.StepUntil(() => Global<long>("ended") == 1, 600));
        Assert.Equal("new2,new3", Eval("table.concat(fired, ',')"));
        // ended by its count: gone from the manager, its callbacks dropped
        Assert.Equal(true, Eval("TimerManager.Instance:GetTimer('t') == nil and t.UpdateCallback == nil and t.EndCallback == nil"));
    }

    [Fact]
    public void A_timer_disposed_by_a_script_fires_without_callbacks()
    {
        var timers = StartWithTimers();
        // The two callbacks add different amounts so that a wrong total tells which one ran: 2
        // would mean both updates, 100 the end callback, 102 all of them. With an interval of 0
        // the three steps below are enough for the timer to run out.
        State.DoString("""
            calls = 0
            TimerManager.Instance:AddTimer("d", 0, 2, function() calls = calls + 1 end, function() calls = calls + 100 end, false)
            d = TimerManager.Instance:GetTimer("d")
            d:Dispose()
            """);
        Assert.Equal(true, Eval("d.UpdateCallback == nil and d.EndCallback == nil"));
        EngineHost.Step(3);
        Assert.Null(timers.GetTimer("d"));
        Assert.Equal(0L, Eval("calls"));
    }

    [Fact]
    public void Scripts_make_timers_and_call_callbacks_written_in_CSharp()
    {
        var timers = StartWithTimers();
        // Interval and NextTime come back as Lua floats, so the integers 2 and 1000 print as 2.0
        // and 1000.0, while the two counts stay integers. The function called on the spot turns
        // several statements into the single expression that Eval takes.
        Assert.Equal("mine|2.0|1000.0|4|0|true|true", Eval("""
            (function()
              local f = function() end
              local s = ScriptTimer.New('mine', 2, 1000, 4, f, nil)
              return table.concat({ s.Id, s.Interval, s.NextTime, s.TotalNum, s.CurrNum,
                tostring(rawequal(s.UpdateCallback, f)), tostring(s.EndCallback == nil) }, '|')
            end)()
            """));

        // a callback the runtime wrote in C# reaches the script as a function that calls it; the timer keeps it
        var ticks = new List<int>();
        // Held in a variable because each conversion of ticks.Add makes a new delegate object, and
        // the Same check at the end needs this one. No frame is stepped, so the 41 can only come
        // from the script's own call.
        Action<int> tick = ticks.Add;
        timers.AddTimer("cs", 10, 0, tick, null);
        State.DoString("local f = TimerManager.Instance:GetTimer('cs').UpdateCallback assert(type(f) == 'function') f(41)");
        Assert.Equal([41], ticks);
        Assert.Same(tick, timers.GetTimer("cs")!.UpdateCallback);
    }

    [Fact]
    public void A_script_reads_the_current_scene_s_progress_callback_and_calls_it()
    {
        CreateHost(editor: true).Startup();
        var reports = new List<(float, int, SceneLoadingType)>();
        SceneManager.Instance.CurrScene = new BaseScene("City", null, null, (f, n, t) => reports.Add((f, n, t)), false);
        // The script's plain 1 arrives as SceneLoadingType.ResLoading. The second call fails while
        // its first argument is converted, before the C# callback runs, so reports keeps a single
        // entry.
        State.DoString("""
            local progress = SceneManager.Instance.CurrScene.ProgressCallback
            assert(type(progress) == 'function')
            progress(0.5, 3, 1)
            ok, err = pcall(progress, 'half', 3, 1)
            """);
        Assert.Equal([(0.5f, 3, SceneLoadingType.ResLoading)], reports);
        Assert.Equal(false, Eval("ok"));
        Assert.Contains("argument 1 expected number, got string", Eval("err") as string);
    }

    [Fact]
    public void A_script_dispatches_payloads_of_its_own_and_of_the_downloads_to_its_handlers()
    {
        new GameObject("Events").AddComponent<EventManager>().Init();
        CreateHost(editor: true).Startup();
        // Dispatch only queues: pending is taken right after the three calls and is still 0. The
        // handlers run in later steps, in the order of dispatch. A nil sender arrives as nil, and
        // a payload made without data has a nil Data.
        State.DoString("""
            seen = {}
            local events = EventManager.Instance
            events:AddEventListener("ping", function(sender, e) seen[#seen + 1] = sender .. ":" .. e.Id .. ":" .. e.Data.n end)
            events:AddEventListener("DownloadProcess7", function(sender, e) seen[#seen + 1] = e.Id .. ":" .. e.CurrSize .. "/" .. e.TotalSize end)
            events:AddEventListener("bare", function(sender, e) seen[#seen + 1] = tostring(sender) .. ":" .. e.Id .. ":" .. tostring(e.Data) end)
            events:Dispatch("me", GameEventArgs.New("ping", { n = 3 }))
            events:Dispatch(nil, DownloadProcessEventArgs.New("DownloadProcess7", 5, 10, nil))
            events:Dispatch(nil, GameEventArgs.New("bare"))
            pending = #seen
            """);
        Assert.Equal(0L, Eval("pending"));
        Assert.True(EngineHost.StepUntil(() => (long)Eval("#seen")! == 3, 60));
        Assert.Equal("me:ping:3|DownloadProcess7:5/10|nil:bare:nil", Eval("table.concat(seen, '|')"));
        // A payload is not a dispatch: an abstract payload without an id is refused.
        Assert.Equal(false, Eval("pcall(GameEventArgs.New)"));
    }

    [Theory]
    [InlineData("GameApp")]
    [InlineData("GameFacade")]
    [InlineData("SysConfig")]
    [InlineData("ManagerType")]
    [InlineData("LuaManager")]
    [InlineData("LuaLoader")]
    [InlineData("AutoScaler")]
    public void Unexposed_types_are_not_reachable(string name)
    {
        CreateHost(editor: true).Startup();
        Assert.Equal(true, Eval($"rawget(_G, '{name}') == nil"));
        // The entry component is not bound: the global Main is the scripts' own function.
        Assert.Equal("function", Eval("type(Main)"));
    }

    [Fact]
    public void Only_the_listed_members_of_a_service_are_reachable()
    {
        CreateHost(editor: true).Startup();
        // Reading the unlisted member already raises, so the call is wrapped in pcall and the
        // message is checked for the member's name.
        var error = State.DoString("local ok, e = pcall(function() DebugManager.Instance:WriteLog() end) return tostring(e)")[0] as string;
        Assert.Contains("WriteLog", error);
        Assert.Equal(true, Eval("type(TimerManager.Instance) == 'userdata' and EventManager.Instance ~= nil and StoreManager.Instance ~= nil"));
    }
}

/// <summary>
/// Covers the path from the command line to a running script, which the in-process host does not
/// touch. Each test instance has its own temporary folder for scripts, data and output, and Dispose
/// removes it.
/// </summary>
public sealed class HeadlessRunTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("vantoro-lua-").FullName;

    public void Dispose()
    {
        // An IOException, such as one from a file still in use, is ignored so that a failed
        // clean-up does not fail the test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_executable_runs_a_scripts_folder_headless()
    {
        var data = Path.Combine(_root, "data");
        var code = Path.Combine(data, "GameApp", "Lua", "code");
        Directory.CreateDirectory(Path.Combine(code, "ui"));
        var output = Path.Combine(_root, "out.txt");
        File.WriteAllText(Path.Combine(code, "ui", "greeting.lua"), "return { text = 'hello' }");
        // The doubled braces insert the output path, while single braces stay Lua text. The long
        // brackets around the path keep backslashes literal. The comparison with 5 writes the file
        // once, even if further beats come after Quit.
        File.WriteAllText(Path.Combine(code, "main.lua"), $$"""
            local greeting = require("ui.greeting")
            function Main()
              local frames = 0
              UpdateBeat:Add(function()
                frames = frames + 1
                if frames == 5 then
                  local f = io.open([[{{output}}]], "w")
                  f:write(greeting.text, " ", AppConst.AppName, " ", frames)
                  f:close()
                  DebugManager.Instance:Log("headless script done")
                  Application.Quit(0)
                end
              end)
            end
            """);
        // The scripts start after the start-up sequence: its configuration and manifest are in the package folder.
        Startup.StartupFiles.WriteDesktop(data);
        var exe = Path.Combine(AppContext.BaseDirectory, "Vantoro.dll");
        // Uses the dotnet host named by the environment when that is set and not empty, otherwise
        // the one found on the path. Redirecting the streams requires UseShellExecute to be false.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The script quits by itself; the frame limit only stops a run that went wrong.
        foreach (var a in new[] { exe, "--headless", "--platform", "editor", "--data", data, "--frames", "50000000" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait: a child that fills an unread pipe
        // blocks on its next write and would never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Takes down child processes too, so that none is left holding files in the temporary
            // folder.
            p.Kill(entireProcessTree: true);
            Assert.Fail("the executable did not end");
        }
        var outText = await stdout;
        var errText = await stderr;
        // The program's own output serves as the failure message, with the error stream first.
        Assert.True(p.ExitCode == 0, errText + outText);
        Assert.Equal("hello Vantoro 5", File.ReadAllText(output));
        Assert.Contains("headless script done", outText);
        Assert.DoesNotContain("Error", outText);
    }
}
