/*
 * Follows calls from Lua scripts to native functions and the answers back to Lua callbacks. A Lua
 * function among the arguments is swapped for a number from a pool of 1000 ids and stays pending
 * under it until it is released. Native code answers with "id|text", sent as a message that
 * arrives in a later frame, and the bridge then runs the function kept under that id. The tests
 * watch three things together: the arguments the native side saw, the pending and free ids, and
 * the lines the Lua callbacks wrote.
 */
using Morvane.Engine;
using Morvane.Quillet.Tests.Lua;

namespace Morvane.Quillet.Tests.Services;

/// <summary>
/// The scripts' native calls, with the bridge on "GameManager" and the engine's Android native side answering
/// through messages to it, as native code does.
/// </summary>
public sealed class PlatformManagerTests : LuaHostTest
{
    const string Share = "com.example.game.Share";
    /// <summary>
    /// Has to be a constant, because attribute arguments below use it.
    /// </summary>
    const string Device = "com.example.game.Device";

    readonly PlatformManagerEx _bridge;
    // What the native functions were called with, one list per call.
    readonly List<object?[]> _calls = new();

    public PlatformManagerTests()
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true);
        // The bridge is added and initialised before startup, and the Lua setup after it reaches
        // the bridge through its Instance.
        _bridge = GameRoot.AddComponent<PlatformManagerEx>();
        _bridge.Init();
        Host.Startup();
        // These are Lua globals, so later snippets can name f, g and P directly. Each callback
        // puts its own name before the text, which shows who was called.
        State.DoString("""
            got = {}
            P = PlatformManagerEx.Instance
            function f(r) got[#got + 1] = "f " .. r end
            function g(r) got[#got + 1] = "g " .. r end
            """);
        // Only with this platform do calls reach the functions registered below; the desktop tests
        // set the host platform back.
        Application.Platform = RuntimePlatform.Android;
        // share(text, callbackId, count): answers at once with "id|ok", the rest comes from the test.
        AndroidNative.Instance.Register(Share, "share", call =>
        {
            // Copies the arguments as the native side sees them, with callback ids already in
            // place of functions.
            _calls.Add([.. call.Args]);
            AndroidNative.SendMessage("GameManager", "CallbackFunction", call.Arg<int>(1) + "|ok");
            return null;
        });
        AndroidNative.Instance.Register(Device, "info", call => { _calls.Add([.. call.Args]); return "Pixel 9"; });
        // Throws on purpose, to stand for a native function that fails while it runs.
        AndroidNative.Instance.Register(Device, "broken", _ => throw new IOException("device busy"));
    }

    /// <summary>
    /// Calls the bridge straight from Lua, with no message and no frame between. The text is pasted
    /// into a quoted Lua literal, so it must not hold quotes or backslashes.
    /// </summary>
    void Script(string method, string text) => State.DoString($"P:{method}(\"{text}\")");

    /// <summary>A log line that ends with <paramref name="text"/> (console lines start with the time).</summary>
    static void Has(List<string> lines, string text) => Assert.Contains(lines, l => l.EndsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// The callback lines so far in call order, or an empty string when none has run.
    /// </summary>
    string Got => (string)Eval("table.concat(got, ' | ')")!;

    /// <summary>share("s", f, 3): f gets id 1 when the pool is fresh.</summary>
    void ShareWithF() => State.DoString($$"""P:CallFunctionNoneReturn("{{Share}}", "share", { "s", f, 3 })""");

    static void Native(string method, string text)
    {
        // Sending only queues the message, so a frame has to follow before its effect can be
        // checked.
        AndroidNative.SendMessage("GameManager", method, text);
        Frames();
    }

    [Fact]
    public void A_function_among_the_arguments_becomes_its_callback_id_answered_any_number_of_times_until_released()
    {
        ShareWithF();
        // The id arrives as an int in the function's place, while the Lua integer 3 arrives as a
        // long.
        Assert.Equal(new object?[] { "s", 1, 3L }, Assert.Single(_calls));
        Assert.Equal([1], _bridge.PendingIds);
        Has(Infos, $"CallFunction Start {Share},share");
        Has(Infos, $"CallFunction Success.{Share},share");
        // The native answer is a message: it comes in a later frame, never inside the call.
        Assert.Equal("", Got);
        Frames();
        Assert.Equal("f ok", Got);
        Native("CallbackFunction", "1|done");
        Assert.Equal("f ok | f done", Got);
        Has(Infos, "CallbackFunction Success.1");

        Native("ReleaseFunction", "1");
        Assert.Empty(_bridge.PendingIds);
        // The call left 999 ids free and the release makes it 1000 again. The second release below
        // only warns, so the same id cannot enter the pool twice.
        Assert.Equal(1000, _bridge.FreeIds);
        Native("CallbackFunction", "1|late");
        Assert.Equal("f ok | f done", Got);
        Has(Warnings, "CallbackFunction Error:在缓存中找不到对应的方法！1");
        Native("ReleaseFunction", "1");
        Has(Warnings, "ReleaseFunction Error:在缓存中找不到对应的方法！1");
        Assert.Equal(1000, _bridge.FreeIds);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_function_with_a_result_returns_the_native_text_and_ids_come_first_in_first_out()
    {
        Assert.Equal("Pixel 9", Eval($$"""P:CallFunction("{{Device}}", "info")"""));
        Assert.Empty(Assert.Single(_calls));
        // The pool hands out 1 and 2, and releasing 1 puts it behind 1000, so the third call draws
        // 3 and leaves 2 and 3 pending.
        State.DoString($$"""
            P:CallFunction("{{Device}}", "info", { f, g })
            P:ReleaseFunction("1")
            P:CallFunction("{{Device}}", "info", { f })
            """);
        Assert.Equal(new object?[] { 1, 2 }, _calls[1]);
        // Id 1 went to the back of the pool, so the next function gets 3.
        Assert.Equal(new object?[] { 3 }, _calls[2]);
        Assert.Equal([2, 3], _bridge.PendingIds.Order());
    }

    [Theory]
    [InlineData("1|a|b", "CallbackFunction Error:无效的参数返回！1|a|b", LogLevel.Error)]
    [InlineData("1", "CallbackFunction Error:无效的参数返回！1", LogLevel.Error)]
    [InlineData("", "CallbackFunction Error:无效的参数返回！", LogLevel.Error)]
    [InlineData("7|x", "CallbackFunction Error:在缓存中找不到对应的方法！7", LogLevel.Warning)]
    public void A_malformed_answer_or_an_unknown_id_is_logged_and_calls_nothing(string answer, string line, LogLevel level)
    {
        // Leaves id 1 pending with "f ok" already recorded, so both an extra call and a lost id
        // would show. A valid answer has exactly one bar; a well-formed one with an unknown id is
        // a warning, not an error.
        ShareWithF();
        Frames();
        Native("CallbackFunction", answer);
        Assert.Equal("f ok", Got);
        Has(Lines(level), line);
        Assert.Equal([1], _bridge.PendingIds);
    }

    [Theory]
    [InlineData("CallbackFunction", "x|ok", "x")]
    [InlineData("CallbackFunction", "1.5|ok", "1.5")]
    [InlineData("CallbackFunction", "99999999999|ok", "99999999999")]
    [InlineData("ReleaseFunction", "one", "one")]
    [InlineData("ReleaseFunction", "", "")]
    public void An_id_that_is_not_a_decimal_integer_is_an_error_to_the_sender_and_changes_nothing(string method, string text, string id)
    {
        ShareWithF();
        Frames();
        // It is 999 here, as id 1 is pending. The value 99999999999 is refused because it does not
        // fit an int, and ReleaseFunction reads its whole text as the id.
        int free = _bridge.FreeIds;
        var expected = $"{method} Error:the callback id \"{id}\" is not a decimal integer: \"{text}\"";

        // From a script: a Lua error carrying the text.
        State.DoString($"ok, err = pcall(P.{method}, P, \"{text}\")");
        Assert.Equal(false, Eval("ok"));
        Assert.Contains(expected, (string)Eval("err")!);
        // From the native side: the message's delivery reports it.
        Native(method, text);
        Assert.Contains(Errors, e => e.Contains($"SendMessage GameManager.{method}(\"{text}\") failed: FormatException: {expected}", StringComparison.Ordinal));

        Assert.Equal("f ok", Got);
        Assert.Equal([1], _bridge.PendingIds);
        Assert.Equal(free, _bridge.FreeIds);
    }

    [Theory]
    [InlineData("com.example.Nowhere", "open", "no native class com.example.Nowhere")]
    [InlineData(Device, "missing", "the native class com.example.game.Device has no static function missing")]
    [InlineData(Device, "broken", "com.example.game.Device.broken failed: IOException: device busy")]
    public void A_failed_native_call_frees_exactly_its_own_ids_and_returns_nothing(string className, string function, string why)
    {
        ShareWithF();
        Frames();
        // Drops the success line of the first call, which would otherwise break the check that
        // this call logs none.
        ClearLog();
        // The same function is passed twice and takes two ids, 2 and 3, so the failure has two to
        // give back.
        State.DoString($$"""result = P:CallFunction("{{className}}", "{{function}}", { g, "text", g })""");
        Assert.Null(Eval("result"));
        Has(Warnings, "CallFunction Error:" + why);
        Assert.DoesNotContain(Infos, l => l.Contains("CallFunction Success.", StringComparison.Ordinal));
        // Ids 2 and 3 went back; the pending call keeps id 1 and still hears its answers.
        Assert.Equal([1], _bridge.PendingIds);
        Assert.Equal(999, _bridge.FreeIds);
        Native("CallbackFunction", "1|still here");
        // Id 2 is free again, so this answer reaches nothing and g never runs.
        Native("CallbackFunction", "2|gone");
        Assert.Equal("f ok | f still here", Got);
    }

    [Fact]
    public void An_argument_without_a_native_form_fails_the_call_and_frees_its_id()
    {
        // The inner table is the argument that cannot be passed on; arguments are numbered from 1
        // in the message. The native function is not entered, and no id stays taken for f.
        State.DoString($$"""P:CallFunctionNoneReturn("{{Share}}", "share", { { 1, 2 }, f })""");
        Assert.Contains(Warnings, w => w.Contains($"CallFunction Error:argument 1 of {Share}.share: LuaTable has no native form", StringComparison.Ordinal));
        Assert.Empty(_calls);
        Assert.Empty(_bridge.PendingIds);
        Assert.Equal(1000, _bridge.FreeIds);
    }

    [Fact]
    public void On_a_desktop_a_call_returns_nothing_logs_start_and_success_and_its_functions_wait_until_dispose()
    {
        // Off Android the call skips the native side but still logs success. No answer will come,
        // so id 1 stays pending until the dispose.
        Application.Platform = Application.HostPlatform;
        Assert.Null(Eval($$"""P:CallFunction("{{Device}}", "info", { f })"""));
        Assert.Empty(_calls);
        Has(Infos, $"CallFunction Start {Device},info");
        Has(Infos, $"CallFunction Success.{Device},info");
        Assert.Equal([1], _bridge.PendingIds);

        State.DoString("P:Dispose()");
        Assert.Empty(_bridge.PendingIds);
        Script("CallbackFunction", "1|after");
        Has(Warnings, "CallbackFunction Error:在缓存中找不到对应的方法！1");
        Assert.Equal("", Got);
    }

    [Fact]
    public void With_every_id_in_use_a_call_gets_minus_one_which_replaces_the_last_one_and_never_joins_the_pool()
    {
        // On the host platform nothing answers, so the loop can take all 1000 ids without any
        // callback running.
        Application.Platform = Application.HostPlatform;
        State.DoString("for i = 1, 1000 do P:CallFunctionNoneReturn(\"x\", \"y\", { f }) end");
        Assert.Equal(0, _bridge.FreeIds);
        // Both calls get -1. The second replaces f with g under that id and warns, so pending
        // holds 1001 entries and the answer below reaches g.
        State.DoString("P:CallFunctionNoneReturn(\"x\", \"y\", { f }) P:CallFunctionNoneReturn(\"x\", \"y\", { g })");
        Has(Warnings, "CallFunction Warning:新申请的callbackId未被释放！-1");
        Script("CallbackFunction", "-1|last");
        Assert.Equal("g last", Got);
        // Removes the entry for -1, taking pending from 1001 to 1000, but free stays 0 because -1
        // is not put in the pool.
        Script("ReleaseFunction", "-1");
        Assert.Equal(1000, _bridge.PendingIds.Count);
        Assert.Equal(0, _bridge.FreeIds);
        // Frees one real id, and the next call takes 1000 instead of falling back to -1.
        Script("ReleaseFunction", "1000");
        State.DoString("P:CallFunctionNoneReturn(\"x\", \"y\", { f })");
        Assert.Contains(1000, _bridge.PendingIds);
        Assert.DoesNotContain(-1, _bridge.PendingIds);
    }
}
