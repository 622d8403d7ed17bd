/*
 * Checks both directions of the Android bridge: engine code calling functions registered by class
 * and name, and those functions sending text back to scene objects. Calls go through the current
 * native bridge to a registered delegate, while messages wait in a queue until a frame hands them
 * to the components of the named object. The small receiver components record what reached them,
 * and a log listener collects the warnings and errors of messages that failed. Registered
 * functions, the platform and the log event belong to the process, so each test resets them before
 * and after.
 */
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

/// <summary>The in-process native side under Android: functions by class and name, and messages back to a scene object.</summary>
public sealed class AndroidNativeTests : EngineTest
{
    /// <summary>
    /// Every access takes a lock on the list, since one test sends messages from a second thread
    /// while the listener is attached.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> _log = new();

    public AndroidNativeTests()
    {
        // Drops functions an earlier test may have registered. The platform is set next because
        // the bridge exists only while it is Android.
        EngineContext.ResetProcess();
        Application.Platform = RuntimePlatform.Android;
        EngineLog.MessageLogged += OnLog;
    }

    public override void Dispose()
    {
        // The event is static, so a listener left attached would keep this instance alive and
        // collect the output of later tests.
        EngineLog.MessageLogged -= OnLog;
        Application.Platform = Application.HostPlatform;
        EngineContext.ResetProcess();
        base.Dispose();
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_log) _log.Add((level, text));
    }

    List<string> Logged(LogLevel level)
    {
        // Builds a new list inside the lock, so the assertions can walk it without holding the
        // lock.
        lock (_log) return _log.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    /// <summary>A receiver of messages, as the runtime's managers are: public and private methods by name.</summary>
    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();

        /// <summary>
        /// Notes the thread it ran on, so "1|ok" is stored as "answer 1|ok on main". Text starting
        /// with x throws before anything is stored, which gives the tests a failing receiver.
        /// </summary>
        public void Answer(string text)
        {
            if (text.StartsWith('x')) throw new FormatException("not a number: " + text);
            Got.Add("answer " + text + (MainThread.IsMainThread ? " on main" : " elsewhere"));
        }

        // Taking nothing, it is called only when no component method takes the text.
        public void Answer() => Got.Add("answer without text");

        /// <summary>
        /// Private on purpose: messages find methods by name whatever their access.
        /// </summary>
        void Release(string text) => Got.Add("release " + text);

        public void Ping() => Got.Add("ping");
    }

    /// <summary>
    /// Shares only the Ping method with the other receiver, so one message can reach two components
    /// while the others reach one.
    /// </summary>
    sealed class Bystander : Component
    {
        public int Pings;

        public void Ping() => Pings++;
    }

    [Fact]
    public void SendMessage_calls_the_named_method_of_every_component_that_has_one_and_lets_what_it_throws_through()
    {
        var go = new GameObject("GameManager");
        var r = go.AddComponent<Receiver>();
        var b = go.AddComponent<Bystander>();

        // The result is the number of components whose method was called: one for Answer, two for
        // Ping, and zero, without an exception, for a name nobody has.
        Assert.Equal(1, go.SendMessage("Answer", "1|ok"));
        Assert.Equal(1, go.SendMessage("Release", "1"));
        Assert.Equal(2, go.SendMessage("Ping"));
        Assert.Equal(0, go.SendMessage("Missing", "text"));
        Assert.Equal(["answer 1|ok on main", "release 1", "ping"], r.Got);
        Assert.Equal(1, b.Pings);
        // The receiver's own exception, not the reflection wrapper.
        var e = Assert.Throws<FormatException>(() => go.SendMessage("Answer", "x|ok"));
        Assert.Equal("not a number: x|ok", e.Message);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    [InlineData(RuntimePlatform.WindowsPlayer, false)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    public void Only_Android_has_a_native_side(RuntimePlatform platform, bool has)
    {
        // Replaces the platform the constructor chose; the clean-up puts the host's own back.
        Application.Platform = platform;
        // A type test is false for null as well as for another bridge, so the next line checks
        // that there is none at all.
        Assert.Equal(has, NativeBridge.Current is AndroidNative);
        if (!has) Assert.Null(NativeBridge.Current);
    }

    [Fact]
    public void A_registered_function_gets_its_names_and_arguments_and_gives_its_result_only_to_a_call_that_wants_one()
    {
        // Captured by the delegate, so the test can inspect the call after it has returned.
        NativeCall? seen = null;
        AndroidNative.Instance.Register("com.example.game.Device", "describe", call =>
        {
            seen = call;
            return call.Arg<string>(0) + " " + call.Arg<int>(1) + " " + call.Arg<double>(2) + " " + call.Arg<bool>(3);
        });
        var native = NativeBridge.Current!;

        // Reading an argument converts it: the long 3 is read as a double and printed as "3".
        Assert.Equal("s 7 3 True", native.CallStatic("com.example.game.Device", "describe", true, ["s", 7, 3L, true]));
        Assert.Equal(("com.example.game.Device", "describe", true), (seen!.ClassName, seen.FunctionName, seen.HasReturn));
        // The stored arguments keep the types they were passed with; conversion happens only on
        // reading, so the third is still a long.
        Assert.Equal(new object?[] { "s", 7, 3L, true }, seen.Args);
        // Without a return the function still runs; its text is not handed back.
        Assert.Null(native.CallStatic("com.example.game.Device", "describe", false, ["t", 1L, 0.5, false]));
        // The variable now holds the second call, which proves that the function ran although the
        // caller got null.
        Assert.False(seen.HasReturn);
    }

    /// <summary>Calls that cannot be made or that fail, and what they say.</summary>
    public static TheoryData<string, string, object?[], string> FailedCalls => new()
    {
        { "com.example.Nowhere", "f", [], "no native class com.example.Nowhere" },
        { "com.example.game.Device", "vanish", [], "the native class com.example.game.Device has no static function vanish" },
        { "com.example.game.Device", "count", [new object()], "argument 1 of com.example.game.Device.count: Object has no native form" },
        { "com.example.game.Device", "count", ["three"], "argument 1 of com.example.game.Device.count: String three does not convert to Int32" },
        { "com.example.game.Device", "count", [], "com.example.game.Device.count reads argument 1, but the call passed 0" },
        { "com.example.game.Device", "count", [1.5], "argument 1 of com.example.game.Device.count: Double 1.5 does not convert to Int32" },
        { "com.example.game.Device", "count", [5_000_000_000L], "argument 1 of com.example.game.Device.count: Int64 5000000000 does not convert to Int32" },
        { "com.example.game.Device", "fail", [], "com.example.game.Device.fail failed: InvalidOperationException: no storage" },
    };

    /// <summary>
    /// The rows go from an unknown class to an unknown function, then to arguments that are missing
    /// or do not convert, and last to a function that throws. A fraction such as 1.5 is refused
    /// rather than rounded, and 5,000,000,000 is refused because it exceeds the largest int,
    /// 2,147,483,647.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailedCalls))]
    public void A_call_that_cannot_be_made_or_fails_throws_a_native_call_error_naming_why(string className, string function, object?[] args, string message)
    {
        // Reads index 0, which the messages call argument 1, because they count from one.
        AndroidNative.Instance.Register("com.example.game.Device", "count", call => (call.Arg<int>(0) + 1).ToString());
        AndroidNative.Instance.Register("com.example.game.Device", "fail", _ => throw new InvalidOperationException("no storage"));
        var e = Assert.Throws<NativeCallException>(() => NativeBridge.Current!.CallStatic(className, function, true, args));
        // Compares only the beginning, so the message may go on with more detail.
        Assert.StartsWith(message, e.Message);
    }

    [Fact]
    public void Messages_arrive_on_the_main_thread_in_a_later_frame_in_the_order_sent_and_failures_are_logged_with_the_message()
    {
        var r = new GameObject("GameManager").AddComponent<Receiver>();
        AndroidNative.Instance.Register("com.example.game.Share", "share", call =>
        {
            // Index 1 is the second argument, 4, so the message sent from inside the call reads
            // "4|sent".
            int id = call.Arg<int>(1);
            AndroidNative.SendMessage("GameManager", "Answer", id + "|sent");
            return null;
        });
        NativeBridge.Current!.CallStatic("com.example.game.Share", "share", false, ["hello", 4]);
        // Never inside the call that sent it.
        Assert.Empty(r.Got);
        // Sends from another thread, yet the receiver must report that it ran on the main one.
        var worker = new Thread(() =>
        {
            AndroidNative.SendMessage("GameManager", "Answer", "4|done");
            AndroidNative.SendMessage("GameManager", "Release", "4");
        });
        worker.Start();
        // Waiting here fixes the order: the worker's two messages are queued after "4|sent" and
        // before the three below.
        worker.Join();
        // Three kinds of failure follow. A missing object and a missing method give warnings,
        // while a receiver that throws gives an error. None of them keeps the later messages from
        // being handled.
        AndroidNative.SendMessage("Nobody", "Answer", "1|lost");
        AndroidNative.SendMessage("GameManager", "Vanish", "1|lost");
        AndroidNative.SendMessage("GameManager", "Answer", "x|bad");
        Frames();
        Assert.Equal(["answer 4|sent on main", "answer 4|done on main", "release 4"], r.Got);
        Assert.Contains("SendMessage Nobody.Answer(\"1|lost\"): no active object of that name", Logged(LogLevel.Warning));
        Assert.Contains("SendMessage GameManager.Vanish(\"1|lost\"): no component of the object has that method", Logged(LogLevel.Warning));
        Assert.Contains("SendMessage GameManager.Answer(\"x|bad\") failed: FormatException: not a number: x|bad", Logged(LogLevel.Error));
    }

    [Fact]
    public void A_new_process_has_no_functions_registered()
    {
        AndroidNative.Instance.Register("com.example.game.Device", "info", _ => "info");
        Assert.Equal("info", NativeBridge.Current!.CallStatic("com.example.game.Device", "info", true, []));
        EngineContext.ResetProcess();
        // Getting this exception rather than a null reference shows that the bridge itself
        // outlives the reset and only the registration is gone.
        Assert.Throws<NativeCallException>(() => NativeBridge.Current!.CallStatic("com.example.game.Device", "info", true, []));
        // Removing a function that is not registered returns false instead of throwing.
        Assert.False(AndroidNative.Instance.Unregister("com.example.game.Device", "info"));
    }
}
