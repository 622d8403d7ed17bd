/*
 * Drives the script library's load, timer and file calls from Lua and checks both what the script
 * sees and which of its functions the host still holds. Most tests take `Live` as a baseline,
 * start an operation whose callbacks write to globals, wait with `UntilSet` or `Until`, and
 * compare `State.LiveReferences` with the baseline. Callbacks that run before the call returns are
 * read at once, without waiting. The file tests write their inputs to disk first and compare the
 * values returned to Lua.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>The script library's bundle loads, timers and files, called from scripts, and the functions they let go of.</summary>
public sealed class ScriptFuncLoadTests : ScriptFuncTest
{
    [Fact]
    public void A_load_task_reports_its_progress_then_completes_and_lets_go_of_all_three_functions()
    {
        int before = Live;
        Lua("""
            seen = {}
            ScriptFunc.Instance:LoadTask("task", { "spine/doll", "ui/panel" },
              function(loaded, total) seen[#seen + 1] = loaded .. "/" .. total end,
              function() seen[#seen + 1] = "done"; finished = true end,
              function() seen[#seen + 1] = "error"; finished = true end)
            """);
        // Checked right after the call, before a frame runs: the progress, completion and error
        // functions are each held by one reference while the task is pending.
        Assert.Equal(before + 3, State.LiveReferences);
        UntilSet("finished");
        // Progress is reported after each bundle as loaded/total, and completion comes after the
        // last report: 1/2, then 2/2, then done.
        Assert.Equal("1/2,2/2,done", LuaText("return table.concat(seen, ',')"));
        Assert.Equal(before, State.LiveReferences);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// In the first row `spine/doll` loads and gives `1/3`, then `ui/nothing` fails and ends the
    /// task. In the second row the first bundle fails, so there is no progress report at all.
    /// </summary>
    [Theory]
    [InlineData("{ 'spine/doll', 'ui/nothing', 'ui/panel' }", "1/3,error")]
    [InlineData("{ 'ui/nothing' }", "error")]
    public void A_failed_load_task_calls_its_error_function_once_and_lets_go_of_all_three(string bundles, string expected)
    {
        int before = Live;
        Lua($$"""
            seen = {}
            ScriptFunc.Instance:LoadTask("task", {{bundles}},
              function(loaded, total) seen[#seen + 1] = loaded .. "/" .. total end,
              function() seen[#seen + 1] = "done"; finished = true end,
              function() seen[#seen + 1] = "error"; finished = true end)
            """);
        UntilSet("finished");
        // The extra frames would let a second error call or a late completion add to `seen`.
        Frames(10);
        Assert.Equal(expected, LuaText("return table.concat(seen, ',')"));
        Assert.Equal(before, State.LiveReferences);
        // The bundle after the failed one is never loaded.
        Assert.False(ResourceManager.Instance.LoadedBundles.ContainsKey("ui/panel.bundle"));
    }

    [Fact]
    public void A_task_id_already_queued_fails_the_second_task_at_once_and_lets_go_of_its_functions()
    {
        Lua("ScriptFunc.Instance:LoadTask('task', { 'spine/doll' }, nil, function() first = true end, nil)");
        // Taken while the first task is still queued, so its completion function is part of the
        // baseline. Only the refused task's three functions have to be gone afterwards.
        int before = Live;
        Lua("ScriptFunc.Instance:LoadTask('task', { 'ui/panel' }, function() end, function() second = 'done' end, function() second = 'error' end)");
        // No wait is needed: the duplicate id is refused inside the `LoadTask` call. The first
        // task must still complete, which the last line waits for.
        Assert.Equal("error", Lua("return second"));
        Assert.Equal(before, State.LiveReferences);
        Assert.Equal(1, ErrorsEndingWith("LoadTask Error.已存在相同的加载任务.task"));
        UntilSet("first");
    }

    [Fact]
    public void LoadPrefab_hands_over_a_copy_of_the_assets_found_and_no_argument_when_none_was()
    {
        int before = Live;
        // `select('#', ...)` counts the arguments, so a call with none differs from a call with
        // nil. A falsy entry in the table is written as `-`, which makes the position of a missing
        // asset visible.
        Lua("""
            function describe(...)
              local n = select('#', ...)
              if n == 0 then return "no argument" end
              local assets = ...
              local names = {}
              for i = 1, #assets do names[i] = assets[i] and assets[i].Name or "-" end
              return n .. ":" .. type(assets) .. ":" .. table.concat(names, ",")
            end
            ScriptFunc.Instance:LoadPrefab("v1", "ui/panel", { "Panel", "notes" }, function(...) found = describe(...) end)
            """);
        UntilSet("found");
        Assert.Equal("1:table:Panel,notes", Lua("return found"));
        Assert.Equal(before, State.LiveReferences);

        // Loading again (the bundle is loaded now, so it answers at once) and from a fresh load: none of the names.
        Assert.Equal("no argument", Lua("""
            local r
            ScriptFunc.Instance:LoadPrefab("v2", "ui/panel", { "nothing", "gone" }, function(...) r = describe(...) end)
            return r
            """));
        // `spine/doll` has not been loaded yet, so the callback comes in a later frame. The result
        // therefore goes to a global that can be waited for, and not to a local returned by the
        // same chunk.
        Lua("ScriptFunc.Instance:LoadPrefab('v3', 'spine/doll', { 'nothing' }, function(...) fresh = describe(...) end)");
        UntilSet("fresh");
        Assert.Equal("no argument", Lua("return fresh"));
        // A name the bundle lacks beside one it has keeps its place, as the bundle manager answers.
        Assert.Equal("1:table:-,Panel", Lua("""
            local r
            ScriptFunc.Instance:LoadPrefab("v4", "ui/panel", { "nothing", "Panel" }, function(...) r = describe(...) end)
            return r
            """));
        Assert.Equal(before, State.LiveReferences);
        Assert.Empty(Errors);
    }

    [Fact]
    public void LoadPrefab_of_a_bundle_that_cannot_be_loaded_logs_the_missing_result_and_lets_go_of_the_function()
    {
        int before = Live;
        Lua("ScriptFunc.Instance:LoadPrefab('v1', 'ui/nothing', { 'Panel', 'notes' }, function() called = true end)");
        // The error line joins the bundle and the requested asset names with commas. It is the
        // only sign of the end, since the callback is not called; the frames after it would let a
        // late call show.
        Until(() => ErrorsEndingWith("LoadPrefab Error result is null:ui/nothing,Panel,notes") == 1, "the error line");
        Frames(5);
        Assert.Null(Lua("return called"));
        Assert.Equal(before, State.LiveReferences);
    }

    [Fact]
    public void A_timer_ticks_then_ends_and_lets_go_of_both_functions()
    {
        int before = Live;
        // An interval of 0.1 and a count of 3. The end function stores `#ticks`, so the value 3
        // proves that it runs after the third tick was recorded.
        Lua("""
            ticks = {}
            ScriptFunc.Instance:AddTimer("t", 0.1, 3, function(n) ticks[#ticks + 1] = n end, function() ended = #ticks end, false)
            """);
        Assert.Equal(before + 2, State.LiveReferences);
        Until(() => Lua("return ended") is not null, "the timer's end");
        Assert.Equal("1,2,3", LuaText("return table.concat(ticks, ',')"));
        // The end comes in the frame of the last tick.
        Assert.Equal(3L, Lua("return ended"));
        Assert.Null(TimerManager.Instance.GetTimer("t"));
        Assert.Equal(before, State.LiveReferences);
    }

    [Fact]
    public void A_removed_timer_and_a_refused_duplicate_never_call_their_end_and_keep_their_functions()
    {
        // Counted as they stand: a collection would release what the timers dropped.
        Lua("ScriptFunc.Instance:AddTimer('t', 0.1, 0, function(n) ticks = n end, function() ended = true end, true)");
        int running = State.LiveReferences;
        Lua("ScriptFunc.Instance:AddTimer('t', 5, 1, function() other = true end, function() other = true end, false)");
        Assert.Equal(1, ErrorsEndingWith("AddTimer Error:添加重复的ID" + "t"));
        Assert.Equal(running + 2, State.LiveReferences);
        // The first keeps its settings.
        Assert.Equal(0.1f, TimerManager.Instance.GetTimer("t")!.Interval);
        // A count of 0 does not end the timer, so it is still ticking after three ticks. That also
        // shows the refused duplicate neither stopped nor replaced it.
        Until(() => Lua("return ticks") is long n && n >= 3, "three ticks");

        int before = Live;
        Lua("ScriptFunc.Instance:RemoveTimer('t')");
        Assert.Equal(before, State.LiveReferences);
        Frames(5);
        // Looked up after five frames, so the test does not depend on whether the timer leaves the
        // manager during the call or in a later frame.
        Assert.Null(TimerManager.Instance.GetTimer("t"));
        Assert.Null(Lua("return ended"));
        Assert.Null(Lua("return other"));
    }

    [Fact]
    public void A_file_reads_as_text_and_as_a_byte_buffer()
    {
        var path = Path.Combine(Root, "words.bin");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "晨曦 01"u8.ToArray()]);
        State.SetGlobal("path", path);
        // The byte-order mark tells the encoding and is not part of the text.
        Assert.Equal("晨曦 01", Lua("return ScriptFunc.Instance:ReadTextFile(path)"));
        // The first four bytes are read as a little-endian integer, 1, and `ReadBuffer` returns
        // what is left, 0x41 0x42, as the string `AB`.
        File.WriteAllBytes(path, [1, 0, 0, 0, 0x41, 0x42]);
        Assert.Equal("1 AB", Lua("""
            local b = ScriptFunc.Instance:ReadFile(path)
            local n = b:ReadInt()
            local rest = b:ReadBuffer()
            b:Close()
            return n .. " " .. rest
            """));
        State.SetGlobal("path", Path.Combine(Root, "missing.txt"));
        // A missing file raises a Lua error that `pcall` can catch, and its text names the file.
        Assert.Contains("missing.txt", LuaText("local ok, e = pcall(function() return ScriptFunc.Instance:ReadTextFile(path) end) return tostring(e)"));
    }

    /// <summary>
    /// The rows cover a file only in the writable folder, one only in the package list, and one in
    /// neither. One source is enough for true.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, true, false, true)]
    [InlineData(RuntimePlatform.Android, true, false, true)]
    [InlineData(RuntimePlatform.Android, false, true, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, true, true)]
    [InlineData(RuntimePlatform.Android, false, false, false)]
    [InlineData(RuntimePlatform.LinuxPlayer, false, false, false)]
    public void A_resource_exists_when_the_writable_folder_has_it_or_the_package_lists_it(RuntimePlatform platform, bool writable, bool listed, bool exists)
    {
        Application.Platform = platform;
        var save = FileUtil.Instance.SavePath;
        Directory.CreateDirectory(Path.Combine(save, "res", "ui"));
        if (writable) File.WriteAllText(Path.Combine(save, "res", "ui", "login"), "x");
        File.WriteAllLines(Path.Combine(save, "packagefiles.t"), listed ? ["res/ui/bag", "res/ui/login", "ver.t"] : ["res/ui/bag"]);
        // Called after the list is written, because the manager answers from what it read here.
        ResourceManager.Instance.InitPackgeFiles();
        Assert.Equal(exists, Lua("return ScriptFunc.Instance:FileExists('ui/login')"));
        // `res/ui` exists as a folder, and listed paths start with it, yet the answer must be
        // false: neither a directory nor a mere prefix counts as a file.
        Assert.Equal(false, Lua("return ScriptFunc.Instance:FileExists('ui')"));
    }

    [Fact]
    public void The_common_templates_are_the_paths_that_start_with_the_common_folder_in_file_order()
    {
        // Asked once before the list is written, which gives an empty table and no error. The
        // later call must see the new file, so the empty answer may not be kept.
        Assert.Equal(0L, Lua("return #ScriptFunc.Instance:GetCommonPrefabsList()"));
        // The match is a case-sensitive prefix, `res/ui/common`, with no slash after it. So
        // `common.bundle` and `commonx/title` count, while `Common/upper` and paths that hold the
        // text further in do not. In the result the leading `res/` and everything from the first
        // `|` are cut off, and a line without `|` is taken whole.
        File.WriteAllText(Path.Combine(Package, "files.t"), string.Join("\r\n",
            "res/ui/common/btn_ok|0123456789abcdef0123456789abcdef|10|0",
            "res/ui/bag.bundle|0123456789abcdef0123456789abcdef|10|0",
            "res/x/res/ui/common/deep|0123456789abcdef0123456789abcdef|10|0",
            "src/res/ui/common/a|0123456789abcdef0123456789abcdef|10|0",
            "res/ui/common.bundle|0123456789abcdef0123456789abcdef|10|0",
            "res/ui/commonx/title",
            "res/ui/Common/upper|0123456789abcdef0123456789abcdef|10|0",
            ""));
        Assert.Equal("ui/common/btn_ok,ui/common.bundle,ui/commonx/title", LuaText("return table.concat(ScriptFunc.Instance:GetCommonPrefabsList(), ',')"));
    }
}
