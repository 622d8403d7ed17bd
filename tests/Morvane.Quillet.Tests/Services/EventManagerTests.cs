/*
 * Checks how an event queue that lives on a scene object takes, orders, delivers and drops events.
 * The constructor registers one manager in a fresh engine, and a test then adds listeners, posts
 * events and steps frames. Posting only queues: handlers run on the thread that steps the frames,
 * so a test must step a frame before it looks at the results. Handlers made by the recorder write
 * "tag:payload" into one shared list, whose order is the delivery order. Errors reach the tests
 * through the captured log, not as exceptions.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Services;

/// <summary>
/// Event arguments that count their clears, so a test can tell a delivered and cleared event from
/// one that was dropped untouched.
/// </summary>
sealed class TestArgs : GameEventArgs
{
    public TestArgs(string id, object? payload = null) { Id = id; Payload = payload; }

    public override string Id { get; set; }
    public object? Payload { get; private set; }
    public int ClearCount { get; private set; }

    /// <summary>
    /// Wipes the payload as well as counting, so a handler that ran after the clear would record an
    /// empty payload.
    /// </summary>
    public override void Clear() { ClearCount++; Payload = null; }
}

public class EventManagerTests : ServicesTest
{
    readonly EventManager _events;
    readonly List<string> _seen = new();

    public EventManagerTests()
    {
        // Registered the way the facade does it: a component on the root object that survives scenes.
        var root = new GameObject("GameManager");
        _events = root.AddComponent<EventManager>();
        _events.Init();
    }

    /// <summary>
    /// Formats the payload at delivery time, not when posted. Each call returns a new delegate that
    /// equals no earlier one, so a test that removes a handler must keep the delegate it added.
    /// </summary>
    GameEventHandler Recorder(string tag) => (_, e) => _seen.Add($"{tag}:{((TestArgs)e).Payload}");

    [Fact]
    public void Registered_component_is_the_instance_and_a_second_one_gives_way()
    {
        Assert.Same(_events, EventManager.Instance);
        var extra = new GameObject("extra");
        extra.AddComponent<EventManager>();
        // The duplicate is checked after a frame has run. Its whole game object goes, not only the
        // component.
        Frames();
        Assert.True(extra.IsDestroyed);
        Assert.Same(_events, EventManager.Instance);
    }

    [Fact]
    public void Instance_made_on_demand_delivers_too()
    {
        // Starting the engine again forgets the component registered by the constructor, so the
        // lookup below has to make an instance of its own. The hide flags at the end tell that
        // instance from a registered one.
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
        var em = EventManager.Instance;
        em.AddEventListener("x", Recorder("h"));
        em.Dispatch(null, new TestArgs("x", 1));
        Frames();
        Assert.Equal(new[] { "h:1" }, _seen);
        Assert.Equal(HideFlags.HideAndDontSave, em.GameObject.HideFlags);
    }

    [Fact]
    public void Events_wait_for_the_frame_and_arrive_in_posting_order_with_their_sender()
    {
        object? sender = null;
        _events.AddEventListener("a", (s, e) => { sender = s; _seen.Add("a:" + ((TestArgs)e).Payload); });
        _events.AddEventListener("b", Recorder("b"));
        var me = new object();
        _events.Dispatch(me, new TestArgs("a", 1));
        _events.Dispatch(me, new TestArgs("b", 2));
        _events.Dispatch(me, new TestArgs("a", 3));
        // Nothing may run inside Dispatch itself; the three events are still queued here.
        Assert.Empty(_seen);
        Frames();
        Assert.Equal(new[] { "a:1", "b:2", "a:3" }, _seen);
        Assert.Same(me, sender);
    }

    [Fact]
    public void Events_posted_by_several_worker_threads_arrive_on_the_main_thread_in_each_threads_order_next_frame()
    {
        // Six threads posting 200 events each make 1200 deliveries, all expected from a single
        // frame.
        const int threads = 6, perThread = 200;
        var received = new List<(int Thread, int Seq)>();
        var handlerThreads = new HashSet<int>();
        _events.AddEventListener("w", (_, e) =>
        {
            handlerThreads.Add(Environment.CurrentManagedThreadId);
            received.Add(((int, int))((TestArgs)e).Payload!);
        });
        // Holds the threads until all six are ready, so that their posts really overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++) _events.Dispatch(null, new TestArgs("w", (t, i)));
        })).ToList();
        workers.ForEach(w => w.Start());
        // The time limit turns a deadlock in Dispatch into a failed test instead of a hang.
        // Joining first also means that everything is queued before the one frame runs.
        workers.ForEach(w => Assert.True(w.Join(TimeSpan.FromSeconds(30))));
        Assert.Empty(received);

        Frames();

        Assert.Equal(threads * perThread, received.Count);
        // One thread id, that of the test itself, shows that no handler ran on a worker.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, handlerThreads);
        // Only the order within one thread is fixed; how the threads interleave is left open, so
        // each sequence is filtered out and compared with 0 to 199.
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), received.Where(r => r.Thread == t).Select(r => r.Seq));
    }

    [Fact]
    public void Posting_from_threads_while_frames_run_loses_nothing()
    {
        const int threads = 4, perThread = 500;
        var received = new List<(int Thread, int Seq)>();
        // A plain list without a lock is enough, because handlers run on the thread that steps the
        // frames and not on the workers.
        _events.AddEventListener("w", (_, e) => received.Add(((int, int))((TestArgs)e).Payload!));
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            // Yields at every 50th post, ten times per thread, to spread the posting over several
            // frames.
            for (int i = 0; i < perThread; i++) { _events.Dispatch(null, new TestArgs("w", (t, i))); if (i % 50 == 0) Thread.Yield(); }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Waits for exactly 4 * 500 = 2000 deliveries and for the workers to end. A lost event
        // would keep the count below 2000 until the time limit fails the test.
        Assert.True(EngineHost.StepUntil(() => received.Count == threads * perThread && workers.All(w => !w.IsAlive), TimeSpan.FromSeconds(60)));
        for (int t = 0; t < threads; t++)
            Assert.Equal(Enumerable.Range(0, perThread), received.Where(r => r.Thread == t).Select(r => r.Seq));
    }

    [Fact]
    public void An_event_dispatched_by_a_handler_is_delivered_in_the_same_frame_after_those_already_queued()
    {
        // The queue starts as first, other. Handling "first" appends "chained" behind "other", and
        // the same pass goes on until the queue is empty, which gives first, other, chained.
        _events.AddEventListener("first", (_, _) => { _seen.Add("first"); _events.Dispatch(null, new TestArgs("chained", "c")); });
        _events.AddEventListener("chained", Recorder("chained"));
        _events.AddEventListener("other", Recorder("other"));
        _events.Dispatch(null, new TestArgs("first"));
        _events.Dispatch(null, new TestArgs("other", "o"));
        Frames();
        Assert.Equal(new[] { "first", "other:o", "chained:c" }, _seen);
        Assert.Equal(0, _events.PendingCount);
    }

    [Fact]
    public void An_id_without_entry_drops_the_event_uncleared_and_an_emptied_entry_clears_it()
    {
        // Kept in a variable because removal has to be given the same delegate that was added.
        GameEventHandler h = Recorder("h");
        _events.AddEventListener("emptied", h);
        _events.RemoveEventListener("emptied", h);
        var unknown = new TestArgs("nobody", 1);
        var emptied = new TestArgs("emptied", 2);
        _events.Dispatch(null, unknown);
        _events.Dispatch(null, emptied);
        Frames();
        Assert.Empty(_seen);
        // No listener was ever added for "nobody", so its event is dropped with the payload
        // intact. The entry for "emptied" still exists without handlers, so its event goes through
        // normal delivery and is cleared once.
        Assert.Equal(0, unknown.ClearCount);
        Assert.Equal(1, unknown.Payload);
        Assert.Equal(1, emptied.ClearCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Payload_is_cleared_once_after_every_handler_ran()
    {
        var args = new TestArgs("x", "p");
        // Both handlers record the clear count they see. Clearing between them would make the
        // second line "2::1" instead of "2:p:0".
        _events.AddEventListener("x", (_, e) => _seen.Add($"1:{((TestArgs)e).Payload}:{((TestArgs)e).ClearCount}"));
        _events.AddEventListener("x", (_, e) => _seen.Add($"2:{((TestArgs)e).Payload}:{((TestArgs)e).ClearCount}"));
        _events.Dispatch(null, args);
        Frames();
        Assert.Equal(new[] { "1:p:0", "2:p:0" }, _seen);
        Assert.Equal(1, args.ClearCount);
    }

    [Fact]
    public void A_handler_added_twice_and_removed_once_is_called_once_and_removal_takes_the_last_occurrence()
    {
        GameEventHandler a = Recorder("a"), b = Recorder("b");
        _events.AddEventListener("x", a);
        _events.AddEventListener("x", b);
        _events.AddEventListener("x", a);
        _events.Dispatch(null, new TestArgs("x", 1));
        Frames();
        Assert.Equal(new[] { "a:1", "b:1", "a:1" }, _seen);

        _seen.Clear();
        // The list is a, b, a. Taking the last a leaves a, b; taking the first would leave b, a
        // and reverse the output below.
        _events.RemoveEventListener("x", a);
        // A fresh delegate that matches nothing, and then an id without an entry: both removals do
        // nothing and log nothing.
        _events.RemoveEventListener("x", Recorder("never-added"));
        _events.RemoveEventListener("unknown id", a);
        _events.Dispatch(null, new TestArgs("x", 2));
        Frames();
        Assert.Equal(new[] { "a:2", "b:2" }, _seen);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Absent_handlers_are_refused_with_their_errors_and_change_nothing()
    {
        _events.AddEventListener("x", Recorder("h"));
        _events.AddEventListener("x", null);
        _events.RemoveEventListener("x", null);
        AssertErrors(
            "EventManager AddEventListener Error:handler is null.",
            "EventManager RemoveEventListener Error:handler is null.");
        // One delivery to the first handler shows that the refused calls neither added nor removed
        // anything.
        _events.Dispatch(null, new TestArgs("x", 1));
        Frames();
        Assert.Equal(new[] { "h:1" }, _seen);
    }

    [Fact]
    public void A_null_payload_is_refused_at_posting_and_does_not_hold_up_other_events()
    {
        _events.AddEventListener("x", Recorder("h"));
        // Refused with a logged error at the call, so nothing null enters the queue and the event
        // posted next still arrives.
        _events.Dispatch(null, null);
        _events.Dispatch(null, new TestArgs("x", 1));
        Frames();
        Assert.Equal(new[] { "h:1" }, _seen);
        Assert.Single(Errors, e => e.Contains("Dispatch Error", StringComparison.Ordinal));
    }

    [Fact]
    public void ClearAllEvent_between_posting_and_the_frame_means_the_event_never_arrives_and_listeners_stay()
    {
        _events.AddEventListener("x", Recorder("h"));
        _events.Dispatch(null, new TestArgs("x", 1));
        _events.ClearAllEvent();
        // Three frames rather than one, so a delivery that was merely delayed would show too.
        Frames(3);
        Assert.Empty(_seen);
        _events.Dispatch(null, new TestArgs("x", 2));
        Frames();
        Assert.Equal(new[] { "h:2" }, _seen);
    }

    [Fact]
    public void Dispose_drops_queued_events_and_every_listener()
    {
        _events.AddEventListener("x", Recorder("h"));
        var queued = new TestArgs("x", 1);
        _events.Dispatch(null, queued);
        _events.Dispose();
        // Posted after the dispose: it finds no listener any more, so the frame drops it and the
        // queue ends empty.
        _events.Dispatch(null, new TestArgs("x", 2));
        Frames();
        Assert.Empty(_seen);
        Assert.Equal(0, _events.PendingCount);
    }

    [Fact]
    public void A_failing_handler_ends_the_frames_pass_and_the_rest_arrive_next_frame()
    {
        _events.AddEventListener("boom", (_, _) => { _seen.Add("boom"); throw new InvalidOperationException("handler failed"); });
        _events.AddEventListener("x", Recorder("x"));
        // The queue is x1, boom, x2, x3. The first frame delivers x1 and takes out boom, whose
        // exception ends the pass with two events pending. The second frame delivers x2 and x3,
        // and boom is not tried again.
        _events.Dispatch(null, new TestArgs("x", 1));
        _events.Dispatch(null, new TestArgs("boom"));
        _events.Dispatch(null, new TestArgs("x", 2));
        _events.Dispatch(null, new TestArgs("x", 3));

        Frames();
        Assert.Equal(new[] { "x:1", "boom" }, _seen);
        Assert.Equal(2, _events.PendingCount);
        Assert.Contains(Errors, e => e.Contains("handler failed", StringComparison.Ordinal));

        Frames();
        Assert.Equal(new[] { "x:1", "boom", "x:2", "x:3" }, _seen);
    }

    [Fact]
    public void Escape_without_a_return_callback_does_nothing()
    {
        InputSimulator.Key(KeyCode.Escape);
        Frames(2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Escape_calls_the_return_callback_once_per_press_after_the_frames_events()
    {
        int calls = 0;
        _events.AddEventListener("x", Recorder("x"));
        _events.SetReturnDelegate(() => { calls++; _seen.Add("back"); });

        // Idle frames come first, to show that the callback depends on the key press and not on
        // the frame.
        Frames(3);
        Assert.Equal(0, calls);

        _events.Dispatch(null, new TestArgs("x", 1));
        InputSimulator.Key(KeyCode.Escape);
        Frames();
        Assert.Equal(new[] { "x:1", "back" }, _seen);

        // Two presses are two queued steps: one per frame.
        InputSimulator.Key(KeyCode.Escape);
        InputSimulator.Key(KeyCode.Escape);
        // Four frames are more than the two presses need, so a key that repeated while held would
        // push the total past 3.
        Frames(4);
        Assert.Equal(3, calls);

        // Null takes the callback away again, and the press that follows leaves the count at 3.
        _events.SetReturnDelegate(null);
        InputSimulator.Key(KeyCode.Escape);
        Frames(2);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Event_type_values_equal_their_names()
    {
        // GetFields returns the public fields, and reading them with a null target works because
        // they are static. The fixed count of 6 means that adding or removing a public field
        // requires a change here.
        foreach (var f in typeof(EventType).GetFields())
            Assert.Equal(f.Name, f.GetValue(null));
        Assert.Equal(6, typeof(EventType).GetFields().Length);
    }
}
