/*
 * Checks a timer list that is driven by engine frames at a fixed 60 a second. The constructor
 * registers one manager in a fresh engine, and its clock then moves by the scaled frame time.
 * Timers are visited newest first. Each firing writes the id and a running number to a shared
 * list, and an end writes the id and "!", so one string shows order, count and ending at once.
 * Many tests change the list from inside a callback, through actions stored by timer id.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Services;

public class TimerManagerTests : ServicesTest
{
    readonly TimerManager _timers;
    readonly List<string> _fired = new();
    // One-shot extra behaviour run inside a timer's update (by id) or end callback (by id).
    readonly Dictionary<string, Action<int>> _onUpdate = new();
    /// <summary>
    /// An action is taken out of its dictionary before it runs, so it runs once, and it may store a
    /// successor under the same id.
    /// </summary>
    readonly Dictionary<string, Action> _onEnd = new();

    public TimerManagerTests()
    {
        var root = new GameObject("GameManager");
        _timers = root.AddComponent<TimerManager>();
        _timers.Init();
    }

    /// <summary>Adds a timer that records "id+n" at each firing and "id!" at its end.</summary>
    void Add(string id, int count = 0, float interval = 0f) =>
        _timers.AddTimer(id, interval, count,
            n => { _fired.Add(id + n); if (_onUpdate.Remove(id, out var a)) a(n); },
            () => { _fired.Add(id + "!"); if (_onEnd.Remove(id, out var a)) a(); },
            false);

    /// <summary>
    /// Returns a copy, because the shared list is cleared at the start of the next call.
    /// </summary>
    List<string> Frame()
    {
        _fired.Clear();
        Frames();
        return _fired.ToList();
    }

    /// <summary>
    /// Keeps the order of the arguments, not that of the manager's list, so the expected text is
    /// simply alphabetical.
    /// </summary>
    List<string> Running(params string[] ids) => ids.Where(id => _timers.GetTimer(id) is not null).ToList();

    [Fact]
    public void Init_starts_the_clock_at_unix_milliseconds_and_frames_advance_it_by_scaled_frame_time()
    {
        // Initialising between two readings of the wall clock brackets the start value without
        // assuming an exact time.
        double before = Util.ToUnixTime();
        _timers.Init();
        double after = Util.ToUnixTime();
        Assert.InRange(_timers.CurrTime, before, after);

        double start = _timers.CurrTime;
        Frames();
        // One frame at 60 a second is about 16.67 ms. The product is computed in float, and the
        // clock is expected to match it exactly.
        float step = Time.DeltaTime * 1000f;
        Assert.Equal(start + step, _timers.CurrTime);
        Assert.Equal(16.67, step, 2);
    }

    [Fact]
    public void A_counted_timer_fires_about_each_second_then_ends_in_the_frame_of_its_last_firing()
    {
        var frames = new List<(string What, int Frame)>();
        _timers.AddTimer("t", 1f, 3, n => frames.Add(("f" + n, Time.FrameCount)), () => frames.Add(("g", Time.FrameCount)), false);
        // Three firings of at most 61 frames need 183, so 250 leaves ample room to catch a fourth.
        Frames(250);

        Assert.Equal(new[] { "f1", "f2", "f3", "g" }, frames.Select(f => f.What));
        // One second is 60 frames; one frame either way allows for rounding of the summed frame
        // times.
        Assert.InRange(frames[0].Frame, 59, 61);
        Assert.InRange(frames[1].Frame - frames[0].Frame, 59, 61);
        Assert.InRange(frames[2].Frame - frames[1].Frame, 59, 61);
        Assert.Equal(frames[2].Frame, frames[3].Frame);
        Assert.Null(_timers.GetTimer("t"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_timer_with_count_zero_or_less_never_ends(int count)
    {
        Add("t", count, 0.5f);
        // 302 frames are a little over five seconds, enough for ten half-second periods; the two
        // extra frames absorb rounding.
        Frames(5 * 60 + 2);
        Assert.Equal(10, _fired.Count(f => f.StartsWith("t", StringComparison.Ordinal) && f != "t!"));
        Assert.DoesNotContain("t!", _fired);
        Assert.NotNull(_timers.GetTimer("t"));
    }

    [Fact]
    public void Interval_zero_fires_in_every_frame()
    {
        Add("t");
        Frames(10);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "t" + n), _fired);
    }

    [Fact]
    public void Timers_due_in_one_frame_fire_newest_first()
    {
        Add("A", interval: 0.5f);
        Add("B", interval: 0.5f);
        Add("C", interval: 0.5f);
        // Half a second is about 30 frames, so 32 reach the first firing of all three but not the
        // second.
        Frames(32);
        Assert.Equal(new[] { "C1", "B1", "A1" }, _fired);
    }

    [Fact]
    public void The_next_due_time_counts_from_the_frame_that_fired_so_lateness_is_not_made_up()
    {
        // 25 ms on 16.7 ms frames: every second frame, 30 times a second (made-up lateness would give 40).
        Add("t", interval: 0.025f);
        // Due at 25 ms, the timer fires at 33.3; the next due time is 58.3, reached at 66.7. That
        // is every second frame, so 30 firings in 60 frames.
        Frames(60);
        Assert.Equal(30, _fired.Count);
    }

    [Fact]
    public void A_running_id_is_refused_with_its_error_and_the_first_timer_keeps_its_settings()
    {
        int second = 0;
        Add("t", 2, 1f);
        // Would fire and end in the very next frame if it were accepted, raising the counter to 2.
        _timers.AddTimer("t", 0f, 1, _ => second++, () => second++, true);

        AssertErrors("AddTimer Error:添加重复的IDt");
        var t = _timers.GetTimer("t")!;
        Assert.Equal(1f, t.Interval);
        Assert.Equal(2, t.TotalNum);
        Assert.Equal(1, _timers.Count);
        // Three frames are far short of the first timer's one second, so neither timer may have
        // fired.
        Frames(3);
        Assert.Equal(0, second);
        Assert.Empty(_fired);
    }

    [Fact]
    public void GetTimer_compares_ids_exactly()
    {
        Add("Tick", interval: 1f);
        Assert.NotNull(_timers.GetTimer("Tick"));
        Assert.Null(_timers.GetTimer("tick"));
        Assert.Null(_timers.GetTimer("Tick "));
    }

    [Fact]
    public void RemoveTimer_stops_a_timer_without_its_end_callback_and_frees_the_id()
    {
        Add("t", 3);
        Frames();
        Assert.Equal(new[] { "t1" }, _fired);
        // Holds the timer object itself, to check below that removal lets go of both callbacks.
        var removed = _timers.GetTimer("t")!;
        _timers.RemoveTimer("t");
        // A second removal and an unknown id are both ignored without an error.
        _timers.RemoveTimer("t");
        _timers.RemoveTimer("never added");
        Frames(5);
        Assert.Equal(new[] { "t1" }, _fired);
        Assert.Null(removed.UpdateCallback);
        Assert.Null(removed.EndCallback);

        // The id can be used again at once, and the new timer counts from 1: it adds "t1" and "t!"
        // to the old "t1".
        Add("t", 1);
        Frames();
        Assert.Equal(new[] { "t1", "t1", "t!" }, _fired);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Time_scale_zero_holds_timers_with_a_positive_interval()
    {
        Add("slow", interval: 0.1f);
        Add("every", interval: 0f);
        // The clock stands still now, so a positive interval never comes due, while an interval of
        // zero is due in any frame.
        Time.TimeScale = 0;
        Frames(120);
        Assert.DoesNotContain(_fired, f => f.StartsWith("slow", StringComparison.Ordinal));
        Assert.Equal(120, _fired.Count(f => f.StartsWith("every", StringComparison.Ordinal)));

        Time.TimeScale = 1;
        _fired.Clear();
        // Seven frames are about 117 ms, just past the 100 ms interval. No time had passed before
        // the pause, so the whole interval is still to run.
        Frames(7);
        Assert.Contains("slow1", _fired);
    }

    // Timers A, B, C are added in that order with interval 0, so each fires every frame, visited C, B, A.
    // Each case mutates the list from inside a callback; the two frames show what fired and what is left.
    [Theory]
    [InlineData("B removes itself on its last firing", "C1 B1 A1", "C2 A2", "A C")]
    [InlineData("C removes itself on its last firing", "C1 B1 A1", "B2 A2", "A B")]
    [InlineData("A removes itself on its last firing", "C1 B1 A1", "C2 B2", "B C")]
    [InlineData("B removes itself mid-count", "C1 B1 A1", "C2 A2", "A C")]
    [InlineData("B removes A, not yet visited", "C1 B1", "C2 B2", "B C")]
    [InlineData("B removes C, already visited", "C1 B1 A1", "B2 A2", "A B")]
    [InlineData("B removes every other timer", "C1 B1", "B2", "B")]
    [InlineData("B adds D", "C1 B1 A1", "D1 C2 B2 A2", "A B C D")]
    [InlineData("B replaces itself on its last firing", "C1 B1 A1", "B1 C2 A2", "A B C")]
    [InlineData("B replaces C, already visited", "C1 B1 A1", "C1 B2 A2", "A B C")]
    [InlineData("B replaces A, not yet visited", "C1 B1", "A1 C2 B2", "A B C")]
    [InlineData("C ends and its end callback removes B", "C1 C! A1", "A2", "A")]
    [InlineData("C ends and its end callback restarts C", "C1 C! B1 A1", "C1 B2 A2", "A B C")]
    [InlineData("B ends and its end callback adds D", "C1 B1 B! A1", "D1 C2 A2", "A C D")]
    public void Callbacks_that_add_or_remove_timers_never_skip_fire_or_remove_another(string change, string frame1, string frame2, string left)
    {
        // Zero means endless, so a timer ends by itself only where a case sets a count.
        int countA = 0, countB = 0, countC = 0;
        switch (change)
        {
            case "B removes itself on its last firing":
                // Removal during the last firing also suppresses the end callback, so no "B!" is
                // expected.
                countB = 1; _onUpdate["B"] = _ => _timers.RemoveTimer("B"); break;
            case "C removes itself on its last firing":
                countC = 1; _onUpdate["C"] = _ => _timers.RemoveTimer("C"); break;
            case "A removes itself on its last firing":
                countA = 1; _onUpdate["A"] = _ => _timers.RemoveTimer("A"); break;
            case "B removes itself mid-count":
                countB = 5; _onUpdate["B"] = _ => _timers.RemoveTimer("B"); break;
            case "B removes A, not yet visited":
                _onUpdate["B"] = _ => _timers.RemoveTimer("A"); break;
            case "B removes C, already visited":
                // Taking out an entry that was already visited shifts the others, and A must still
                // get its turn in this frame.
                _onUpdate["B"] = _ => _timers.RemoveTimer("C"); break;
            case "B removes every other timer":
                _onUpdate["B"] = _ => { _timers.RemoveTimer("A"); _timers.RemoveTimer("C"); }; break;
            case "B adds D":
                // D joins during the pass but waits for the next frame, where it fires first as
                // the newest.
                _onUpdate["B"] = _ => Add("D"); break;
            case "B replaces itself on its last firing":
                // The old B is on its last firing when an endless new B takes its id. Ending the
                // old one must not remove the new one, which fires first in the next frame.
                countB = 1; _onUpdate["B"] = _ => { _timers.RemoveTimer("B"); Add("B"); }; break;
            case "B replaces C, already visited":
                _onUpdate["B"] = _ => { _timers.RemoveTimer("C"); Add("C"); }; break;
            case "B replaces A, not yet visited":
                _onUpdate["B"] = _ => { _timers.RemoveTimer("A"); Add("A"); }; break;
            case "C ends and its end callback removes B":
                // B has not been visited when C ends, so it must not fire in this frame either.
                countC = 1; _onEnd["C"] = () => _timers.RemoveTimer("B"); break;
            case "C ends and its end callback restarts C":
                // The id is already free when the end callback runs, so C can be added again; the
                // new one waits for the next frame.
                countC = 1; _onEnd["C"] = () => Add("C"); break;
            case "B ends and its end callback adds D":
                countB = 1; _onEnd["B"] = () => Add("D"); break;
            // Catches a case name in the data that has no branch here, which would otherwise run
            // without any change to the list.
            default: throw new ArgumentException(change);
        }
        // The actions are in place before the timers exist, and this order of adding gives the
        // visiting order C, B, A.
        Add("A", countA);
        Add("B", countB);
        Add("C", countC);

        Assert.Equal(frame1, string.Join(' ', Frame()));
        Assert.Equal(frame2, string.Join(' ', Frame()));
        Assert.Equal(left, string.Join(' ', Running("A", "B", "C", "D")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_failing_callback_ends_the_pass_and_the_timers_not_visited_fire_next_frame()
    {
        Add("A");
        Add("B");
        Add("C");
        // "C1" is recorded before the throw. B and A lose their turn in this frame but not their
        // firing, and C goes on with its count at 2.
        _onUpdate["C"] = _ => throw new InvalidOperationException("tick failed");

        Assert.Equal("C1", string.Join(' ', Frame()));
        Assert.Contains(Errors, e => e.Contains("tick failed", StringComparison.Ordinal));
        Assert.Equal("C2 B1 A1", string.Join(' ', Frame()));
    }

    [Fact]
    public void A_counted_timer_whose_last_update_fails_still_ends_instead_of_running_on()
    {
        Add("t", 2);
        // The first firing stores a second action, which throws in the second and last firing.
        // That one records "t2", and "t!" must still follow, with the timer gone.
        _onUpdate["t"] = n => { if (n == 1) _onUpdate["t"] = _ => throw new InvalidOperationException("last tick failed"); };
        Frames(6);
        Assert.Equal(new[] { "t1", "t2", "t!" }, _fired);
        Assert.Null(_timers.GetTimer("t"));
    }

    [Fact]
    public void A_failing_interval_timer_keeps_its_period()
    {
        Add("t", interval: 0.5f);
        _onUpdate["t"] = _ => throw new InvalidOperationException("tick failed");
        // The timer fires and fails at about frame 30. If the failure kept the old due time, it
        // would fire again in the next frame and "t2" would appear.
        Frames(32);
        Assert.Equal(new[] { "t1" }, _fired);
    }

    [Fact]
    public void Instance_made_on_demand_runs_timers_and_Dispose_keeps_them()
    {
        // A new engine forgets the timer component from the constructor, so the lookup makes
        // another one, which needs its own Init to set the clock.
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750 });
        var tm = TimerManager.Instance;
        Assert.NotSame(_timers, tm);
        tm.Init();
        int n = 0;
        tm.AddTimer("x", 0f, 0, _ => n++, null, false);
        // The timer is still there after the dispose and fires in all three frames.
        tm.Dispose();
        Frames(3);
        Assert.Equal(3, n);
        Assert.Same(tm, TimerManager.Instance);
    }

    [Fact]
    public void The_registered_component_is_the_instance()
    {
        Assert.Same(_timers, TimerManager.Instance);
    }
}
