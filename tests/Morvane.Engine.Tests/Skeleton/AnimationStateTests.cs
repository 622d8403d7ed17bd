/*
 * Drives AnimationState and checks which callbacks it raises, in what order, and which pose it
 * applies. The test framework creates a new instance of the class for each test, so the state and
 * the log start fresh. The constructor turns the callbacks into short strings in _log. A typical
 * test sets an animation, clears the log to drop the start line, calls Update and compares the
 * whole list; pose checks then call Apply on a skeleton.
 */
using static Morvane.Engine.Tests.Skeleton.SkeletonFixture;

namespace Morvane.Engine.Tests.Skeleton;

public class AnimationStateTests
{
    // "walk": 1 s, rotate 0 → 90, event "e" at 0.25; "edges": 1 s, events at 0 and at 1;
    // "once": 0.5 s, "two" shown, "e" at 0.5; "pose": rotates "other", 0 s.
    const string Animations = """
        {
          "walk": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 90 } ] } },
                    "events": [ { "time": 0.25, "name": "e" } ] },
          "edges": { "events": [ { "time": 0, "name": "start" }, { "time": 1, "name": "end", "string": "last" } ] },
          "once": { "slots": { "s": { "attachment": [ { "time": 0, "name": "two" } ] } },
                    "events": [ { "time": 0.5, "name": "e", "int": 3 } ] },
          "pose": { "bones": { "other": { "rotate": [ { "time": 0, "angle": 45 } ] } } }
        }
        """;

    readonly SkeletonData _data = SkeletonData.Parse(WithAnimations(Animations), "test");
    readonly AnimationState _state;
    readonly List<string> _log = new();

    /// <summary>
    /// Event and complete lines carry the track time seen inside the callback, rounded to three
    /// decimals; start and end lines carry none. So "edges:start" is the Start callback, while
    /// "edges:start@0" is the keyed event named "start".
    /// </summary>
    public AnimationStateTests()
    {
        _state = new AnimationState(_data);
        _state.Event += (t, e) => _log.Add($"{t.AnimationName}:{e.Name}@{t.TrackTime:0.###}");
        _state.Complete += t => _log.Add($"{t.AnimationName}:complete@{t.TrackTime:0.###}");
        _state.Start += t => _log.Add($"{t.AnimationName}:start");
        _state.End += t => _log.Add($"{t.AnimationName}:end");
    }

    void Steps(float step, int count)
    {
        for (int i = 0; i < count; i++) _state.Update(step);
    }

    [Fact]
    public void A_looping_event_fires_once_per_pass_in_small_steps()
    {
        _state.SetAnimation(0, "walk", loop: true);
        _log.Clear();
        // A step of 0.125 is exact in binary, so steps land exactly on 0.25 and on 1. A key met at
        // the end of one step must not fire again at the beginning of the next.
        Steps(0.125f, 26); // 3.25 s
        Assert.Equal(["walk:e@0.25", "walk:complete@1", "walk:e@1.25", "walk:complete@2", "walk:e@2.25", "walk:complete@3", "walk:e@3.25"], _log);
    }

    /// <summary>
    /// In 3.5 s the events at 0.25, 1.25, 2.25 and 3.25 are passed but only three loop ends. In 10
    /// s the tenth loop end is reached exactly and counts. 0.2 s stops short of the first event.
    /// </summary>
    [Theory]
    [InlineData(3.5f, 4, 3)]
    [InlineData(10f, 10, 10)]
    [InlineData(0.2f, 0, 0)]
    public void One_big_delta_fires_every_pass_it_spans_in_time_order(float delta, int events, int completes)
    {
        var entry = _state.SetAnimation(0, "walk", loop: true);
        _log.Clear();
        _state.Update(delta);
        // each callback sees the moment it stands for: the event of loop k at k + 0.25, then the loop's end at k + 1
        var expected = new List<string>();
        for (int k = 0; k < Math.Max(events, completes); k++)
        {
            if (k < events) expected.Add($"walk:e@{k + 0.25f:0.###}");
            if (k < completes) expected.Add($"walk:complete@{k + 1}");
        }
        Assert.Equal(expected, _log);
        Assert.Equal(delta, entry.TrackTime, 1e-4f);
        // A looping entry's animation time wraps: 3.5 gives 0.5, and 10 gives 0 rather than 1.
        Assert.Equal(delta % 1, entry.AnimationTime, 1e-4f);
    }

    [Fact]
    public void Events_at_the_loop_edges_fire_once_each_on_both_sides_of_the_wrap()
    {
        _state.SetAnimation(0, "edges", loop: true);
        _log.Clear();
        // A zero delta is enough to fire a key at time 0.
        _state.Update(0);
        Assert.Equal(["edges:start@0"], _log);
        _log.Clear();
        _state.Update(1);
        // The log is compared only after all four updates, so it does not matter which call raises
        // "start@1", only that the extra zero step does not raise it twice.
        _state.Update(0);
        _state.Update(0.5f);
        _state.Update(0.5f);
        Assert.Equal(["edges:end@1", "edges:complete@1", "edges:start@1", "edges:end@2", "edges:complete@2", "edges:start@2"], _log);
    }

    [Fact]
    public void Complete_hands_the_entry_of_its_track_at_every_loop_end()
    {
        var entry = _state.SetAnimation(0, "walk", loop: true);
        var seen = new List<(TrackEntry Entry, int Plays)>();
        // The count is read inside the callback, so it must already include the play that has just
        // ended: 1 at the first loop end.
        _state.Complete += t => seen.Add((t, t.CompletedPlays));
        Assert.False(entry.IsComplete);
        Steps(0.3f, 10); // 3 s
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Same(entry, s.Entry));
        Assert.Equal([1, 2, 3], seen.Select(s => s.Plays));
        Assert.True(entry.IsComplete);
        Assert.Equal(0, entry.TrackIndex);
        Assert.Equal(3f, entry.TrackTime, 1e-4f);
    }

    [Fact]
    public void An_animation_played_once_ends_once_and_holds_its_last_pose()
    {
        var entry = _state.SetAnimation(0, "walk", loop: false);
        _log.Clear();
        // Runs 4 s over a 1 s animation. The first step passes the event and the third reaches the
        // end; the other steps must add nothing, and the entry stays current.
        Steps(0.4f, 10);
        Assert.Equal(["walk:e@0.25", "walk:complete@1"], _log);
        Assert.Equal(1f, entry.AnimationTime);
        Assert.Same(entry, _state.GetCurrent(0));
        var s = new Engine.Skeleton(_data);
        _state.Apply(s);
        Assert.Equal(90, s.FindBone("root")!.Rotation, 1e-3f);
    }

    [Fact]
    public void Event_values_come_from_the_key_or_else_from_the_declaration()
    {
        var got = new List<SkeletonEvent>();
        _state.Event += (_, e) => got.Add(e);
        _state.SetAnimation(0, "once", loop: false);
        // A second track lets a single Update deliver the events of both animations.
        _state.SetAnimation(1, "edges", loop: false);
        _state.Update(1);
        var e = got.Single(x => x.Name == "e");
        // The key in "once" gives only int 3, which wins over the declared 7; float 0.5 and
        // "declared" come from the declaration. Time is the key's own time, here also 0.5.
        Assert.Equal((3, 0.5f, "declared", 0.5f), (e.Int, e.Float, e.String, e.Time));
        Assert.Equal("last", got.Single(x => x.Name == "end").String);
        // Neither the key nor the declaration of "start" has a string, so the value is empty, not
        // null.
        Assert.Equal("", got.Single(x => x.Name == "start").String);
    }

    [Fact]
    public void SetAnimation_replaces_what_plays_and_the_old_entry_goes_quiet()
    {
        var walk = _state.SetAnimation(0, "walk", loop: true);
        _state.Update(0.5f);
        var s = new Engine.Skeleton(_data);
        _state.Apply(s);
        Assert.Equal(45, s.FindBone("root")!.Rotation, 1e-3f);
        _log.Clear();
        var once = _state.SetAnimation(0, "once", loop: true);
        // The old entry's End comes before the new entry's Start, both during SetAnimation itself.
        Assert.Equal(["walk:end", "once:start"], _log);
        Assert.Same(once, _state.GetCurrent(0));
        Assert.Equal(0, once.TrackTime);
        _state.Update(0.5f);
        // The same skeleton still has the 45° from the earlier Apply, so this call has to undo it.
        _state.Apply(s);
        // the bone only "walk" keyed is back at setup; the slot follows "once"
        Assert.Equal(0, s.FindBone("root")!.Rotation);
        Assert.Equal("two", s.FindSlot("s")!.Attachment!.Name);
        Assert.DoesNotContain(_log, l => l.StartsWith("walk:", StringComparison.Ordinal) && l != "walk:end");
        Assert.Equal(0.5f, walk.TrackTime);
    }

    [Fact]
    public void A_callback_that_replaces_the_animation_stops_the_rest_of_a_big_delta()
    {
        _state.SetAnimation(0, "walk", loop: true);
        // Replaces the entry from inside Update, while that call still has 4 s of its delta left
        // to run.
        _state.Complete += t => { if (t.AnimationName == "walk") _state.SetAnimation(0, "edges", loop: true); };
        _log.Clear();
        _state.Update(5);
        Assert.Equal(["walk:e@0.25", "walk:complete@1", "walk:end", "edges:start"], _log);
        _log.Clear();
        // Shows that the leftover 4 s were dropped: "edges" fires its time 0 key only now and does
        // not reach its end at 1.
        _state.Update(0.5f);
        Assert.Equal(["edges:start@0"], _log);
    }

    [Fact]
    public void AddAnimation_queues_after_the_play_under_way()
    {
        var first = _state.SetAnimation(0, "once", loop: false);
        var next = _state.AddAnimation(0, "walk", loop: true, delay: 0)!;
        // A positive delay counts from the start of the entry before it, so "walk" is cut off at
        // its 0.75. It never reaches its loop end at 1, which is why the second list has no
        // "walk:complete".
        var last = _state.AddAnimation(0, "edges", loop: false, delay: 0.75f)!;
        Assert.Same(next, first.Next);
        Assert.Same(first, _state.GetCurrent(0));
        _log.Clear();
        _state.Update(0.75f);
        // "once" ends at 0.5; "walk" takes the remaining 0.25 s and fires its event at its 0.25
        Assert.Equal(["once:e@0.5", "once:complete@0.5", "once:end", "walk:start", "walk:e@0.25"], _log);
        Assert.Same(next, _state.GetCurrent(0));
        Assert.Equal(0.25f, next.TrackTime, 1e-4f);
        _log.Clear();
        _state.Update(0.75f);
        Assert.Equal(["walk:end", "edges:start", "edges:start@0"], _log);
        Assert.Same(last, _state.GetCurrent(0));
    }

    [Theory]
    [InlineData(0f, 2f)]      // the end of the loop under way
    [InlineData(-0.5f, 1.5f)] // half a second before it
    [InlineData(0.4f, 0.4f)]  // 0.4 s after the entry started
    public void A_queued_animation_after_a_loop_starts_when_its_delay_says(float delay, float startsAt)
    {
        var walk = _state.SetAnimation(0, "walk", loop: true);
        _state.Update(1.25f);
        var next = _state.AddAnimation(0, "edges", loop: true, delay)!;
        // With delay 0.4 the start time had already passed when the entry was queued at 1.25, so a
        // zero step must switch at once.
        if (startsAt < walk.TrackTime) { _state.Update(0); Assert.Same(next, _state.GetCurrent(0)); return; }
        // Stops 0.01 s short of the start and then steps 0.02 s, so the new entry begins with the
        // 0.01 s left over. For a start at 2 the first step is 0.74.
        _state.Update(startsAt - 1.25f - 0.01f);
        Assert.Same(walk, _state.GetCurrent(0));
        _state.Update(0.02f);
        Assert.Same(next, _state.GetCurrent(0));
        Assert.Equal(0.01f, next.TrackTime, 1e-4f);
    }

    [Fact]
    public void AddAnimation_on_an_empty_track_plays_at_once()
    {
        // With nothing to wait for, the delay of 3 is ignored. Using track 2 leaves track 0 empty,
        // and asking for an index beyond the tracks in use gives null.
        var e = _state.AddAnimation(2, "walk", loop: false, delay: 3)!;
        Assert.Same(e, _state.GetCurrent(2));
        Assert.Null(_state.GetCurrent(0));
        Assert.Null(_state.GetCurrent(7));
        Assert.Equal(2, e.TrackIndex);
    }

    [Fact]
    public void Unknown_names_are_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => _state.SetAnimation(0, "f_run", loop: true));
        Assert.Contains("\"f_run\"", e.Message);
        Assert.Throws<ArgumentException>(() => _state.AddAnimation(0, "nope", loop: true, 0));
        // The refused calls must leave no entry behind on the track.
        Assert.Null(_state.GetCurrent(0));
    }

    [Fact]
    public void Clearing_ends_the_tracks_and_the_pose_returns_to_setup()
    {
        _state.SetAnimation(0, "walk", loop: true);
        _state.SetAnimation(1, "once", loop: true);
        _state.Update(0.5f);
        _log.Clear();
        _state.ClearTrack(1);
        Assert.Equal(["once:end"], _log);
        Assert.Null(_state.GetCurrent(1));
        // Ends only what still plays: "once" was ended by ClearTrack and gets no second end line.
        _state.ClearTracks();
        Assert.Equal(["once:end", "walk:end"], _log);
        var s = new Engine.Skeleton(_data);
        // Rotation of "root" is something "walk" keys. Setting it by hand shows that Apply writes
        // the setup value back even with no track playing.
        s.FindBone("root")!.Rotation = 12;
        _state.Apply(s);
        Assert.Equal(0, s.FindBone("root")!.Rotation);
        Assert.Equal("one", s.FindSlot("s")!.Attachment!.Name);
    }

    [Fact]
    public void A_higher_track_overrides_what_it_keys_and_leaves_the_rest()
    {
        const string two = """
            {
              "low": { "bones": { "root": { "rotate": [ { "time": 0, "angle": 10 } ] }, "other": { "rotate": [ { "time": 0, "angle": 20 } ] } } },
              "high": { "bones": { "other": { "rotate": [ { "time": 0, "angle": 30 } ] } } }
            }
            """;
        var data = SkeletonData.Parse(WithAnimations(two), "test");
        var state = new AnimationState(data);
        state.SetAnimation(0, "low", loop: true);
        state.SetAnimation(1, "high", loop: true);
        var s = new Engine.Skeleton(data);
        s.FindBone("other")!.X = 4; // not keyed by anything: kept
        state.Update(0.1f);
        state.Apply(s);
        // "other" takes 30 from track 1 in place of the 20 from track 0, not their sum; "root"
        // keeps track 0's 10.
        Assert.Equal((10f, 30f, 4f), (s.FindBone("root")!.Rotation, s.FindBone("other")!.Rotation, s.FindBone("other")!.X));
    }

    [Fact]
    public void Time_scales_multiply_and_never_run_time_backwards()
    {
        var e = _state.SetAnimation(0, "walk", loop: true);
        e.TimeScale = 2;
        _state.TimeScale = 0.5f;
        _state.Update(0.25f);
        // 0.25 s × 2 × 0.5 advances the track by 0.25 s.
        Assert.Equal(0.25f, e.TrackTime);
        _state.TimeScale = -1;
        // The combined scale is now -2, and the track time stands still instead of falling.
        _state.Update(1);
        Assert.Equal(0.25f, e.TrackTime);
    }

    [Fact]
    public void A_timeless_looping_animation_completes_once()
    {
        _state.SetAnimation(0, "pose", loop: true);
        _log.Clear();
        // With a length of 0 the end is reached at time 0, and looping must not turn that into one
        // completion per update.
        Steps(0.1f, 5);
        Assert.Equal(["pose:complete@0"], _log);
    }

    [Fact]
    public void Update_apply_and_world_transform_allocate_nothing_after_warm_up()
    {
        var s = new Engine.Skeleton(_data);
        int events = 0;
        // Uses its own state because the handlers on _state build strings, which would count as
        // allocations; these only add to a counter.
        var state = new AnimationState(_data);
        state.Event += (_, _) => events++;
        state.Complete += _ => events++;
        state.SetAnimation(0, "walk", loop: true);
        state.SetAnimation(1, "once", loop: true);
        void Frame()
        {
            state.Update(1 / 60f);
            state.Apply(s);
            s.UpdateWorldTransform();
        }
        // Warm-up frames let one-time allocations happen before the measurement.
        for (int i = 0; i < 10; i++) Frame();
        // Counts the current thread only, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a zero that means nothing ran: 600 frames are 10 s, about 20 callbacks
        // from "walk" and 40 from "once".
        Assert.True(events > 20);
    }
}
