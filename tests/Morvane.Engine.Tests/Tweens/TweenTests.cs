/*
 * Steps the headless engine frame by frame and checks what tweens do to values, transforms and
 * callbacks. A typical test makes tweens through Tweens, calls Frames to advance time, and
 * compares the values or event names its lambdas collected. The frame counts follow from the
 * durations: 0.5 s takes 30 frames, and several tests stop one frame short to see that the tween
 * still runs. The constructor and Dispose attach and detach an error listener, so a test can check
 * what was logged.
 */
using System.Numerics;

namespace Morvane.Engine.Tests.TweensTests;

/// <summary>Tweens on the headless engine's deterministic clock: every frame is exactly 1/60 s.</summary>
public sealed class TweenTests : EngineTest
{
    const float Frame = 1f / 60f;
    /// <summary>
    /// Holds error messages only, in the order they were logged.
    /// </summary>
    readonly List<string> _log = new();

    public TweenTests()
    {
        EngineLog.WriteToConsole = false;
        // The event is static and outlives the test, so Dispose has to take this handler off
        // again; otherwise it would keep the object alive and go on filling its list.
        EngineLog.MessageLogged += OnLog;
    }

    public override void Dispose()
    {
        EngineLog.MessageLogged -= OnLog;
        EngineLog.WriteToConsole = true;
        base.Dispose();
    }

    void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error) _log.Add(text);
    }

    /// <summary>Runs an action in its Update, once.</summary>
    sealed class OnFirstUpdate : Component
    {
        public Action? Run;

        public override void Update()
        {
            // Run is cleared only after the call, so an action that throws stays set, and a new
            // one assigned from inside the call is lost.
            Run?.Invoke();
            Run = null;
        }
    }

    [Fact]
    public void A_float_tween_steps_once_a_frame_and_completes_on_its_end_value_after_the_last_update()
    {
        var seen = new List<string>();
        var tween = Tweens.To(v => seen.Add($"{v:0.###}"), 0, 100, 0.5f).SetEase(Ease.Linear)
            .OnComplete(() => seen.Add("done")).OnKill(() => seen.Add("kill"));
        Frames(29);
        Assert.True(tween.IsPlaying);
        // The first value is that of one step, 3.333, and not 0: the setter is not called with the
        // start value.
        Assert.Equal(Enumerable.Range(1, 29).Select(k => $"{100f * k / 30:0.###}"), seen);
        Frames(1);
        Assert.Equal(["100", "done", "kill"], seen[29..]);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);
        Frames(5);
        // 29 values plus the three entries of the last frame: the five frames after it add
        // nothing.
        Assert.Equal(32, seen.Count);
    }

    [Fact]
    public void A_tween_made_during_a_frame_starts_with_the_next_one_and_lasts_its_duration()
    {
        var frames = new List<int>();
        float last = -1;
        // This Update runs in frame 1, so the tween plays in frames 2 to 16, 15 frames for 0.25 s.
        // Its completion makes a tween of zero duration, which sets its value once, in frame 17.
        // That one records negative frame numbers to keep the two apart in one list.
        new GameObject("Starter").AddComponent<OnFirstUpdate>().Run = () =>
            Tweens.To(v => { last = v; frames.Add(Time.FrameCount); }, 0, 1, 0.25f)
                // a tween made by a completion starts one frame later too
                .OnComplete(() => Tweens.To(_ => frames.Add(-Time.FrameCount), 0, 1, 0));
        Frames(20);
        Assert.Equal(Enumerable.Range(2, 15), frames.Where(f => f > 0));
        Assert.Equal([-17], frames.Where(f => f < 0));
        Assert.Equal(1f, last);
    }

    [Fact]
    public void A_delay_holds_the_start_and_a_move_takes_its_origin_when_the_delay_is_over()
    {
        var go = new GameObject("Mover");
        var values = new List<float>();
        var tween = Tweens.To(values.Add, 10, 20, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        var move = Tweens.Move(go.Transform, new Vector3(4, 0, 0), 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Frames(29);
        Assert.Empty(values);
        // Moved while the delay is still running: the tween must start from 2, where the object is
        // when the delay ends, and not from 0, where it was when the tween was made.
        go.Transform.Position = new Vector3(2, 0, 0);
        Frames(1);
        // The delay ends on frame 30 exactly: 30 steps of 1/60 s sum to 0.5 s within the clock's tolerance.
        Assert.Equal(10f, Assert.Single(values), 4);
        Frames(15);
        Assert.Equal(15f, values[^1], 4);
        // Halfway from 2 to 4. An origin taken at creation would give 2.
        Assert.Equal(3f, go.Transform.Position.X, 4);
        Frames(15);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(new Vector3(4, 0, 0), go.Transform.Position);
        Assert.True(tween.IsComplete && move.IsComplete);
        // Elapsed leaves the delay out: 60 frames have passed, but only the last 30 count.
        Assert.Equal(0.5f, tween.Elapsed, 4);
    }

    [Fact]
    public void Kill_stops_without_completing_and_kill_with_completion_jumps_to_the_end()
    {
        var events = new List<string>();
        float a = 0, b = 0;
        var ta = Tweens.To(v => a = v, 0, 10, 1).OnComplete(() => events.Add("a done")).OnKill(() => events.Add("a kill"));
        var tb = Tweens.To(v => b = v, 0, 10, 1).OnComplete(() => events.Add("b done")).OnKill(() => events.Add("b kill"));
        Frames(6);
        float frozen = a;
        ta.Kill();
        tb.Kill(complete: true);
        // Both kills act at once, with no frame in between. A plain Kill calls only OnKill; with
        // complete set, OnComplete runs before it.
        Assert.Equal(["a kill", "b done", "b kill"], events);
        Assert.Equal(10f, b);
        Frames(10);
        Assert.Equal(frozen, a);
        Assert.False(ta.IsComplete);
        Assert.True(tb.IsComplete);
        // Killing again does nothing.
        ta.Kill(true);
        Assert.Equal(3, events.Count);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_tween_completed_or_killed_by_its_own_callbacks_ends_once()
    {
        var events = new List<string>();
        // Declared before it is assigned because the callbacks use the variable; it is set by the
        // time a frame first calls them.
        Tween? early = null;
        early = Tweens.To(v => events.Add("set"), 0, 1, 1).OnUpdate(() => early!.Complete())
            .OnComplete(() => { events.Add("done"); early!.Complete(); }).OnKill(() => events.Add("kill"));
        Tween? last = null;
        // With zero duration, update and completion fall in the same frame; a Kill from OnUpdate
        // must still keep the completion from running.
        last = Tweens.To(_ => { }, 0, 1, 0).OnUpdate(() => last!.Kill()).OnComplete(() => events.Add("last done"));
        Frames(3);
        // The first "set" is the normal step, the second is Complete writing the end value from
        // within OnUpdate. The Complete inside OnComplete finds the tween already ending and adds
        // nothing.
        Assert.Equal(["set", "set", "done", "kill"], events);
        Assert.True(early.IsComplete);
        Assert.False(last.IsActive || last.IsComplete);
    }

    [Fact]
    public void Kill_by_target_reaches_only_that_targets_tweens()
    {
        var one = new GameObject("One").Transform;
        var two = new GameObject("Two").Transform;
        // LocalMove and ShakePosition make the transform their target by themselves, so Kill(one)
        // finds two tweens without a SetTarget call.
        Tweens.LocalMove(one, Vector3.One, 1);
        Tweens.ShakePosition(one, 1, 0.5f);
        var other = Tweens.LocalMove(two, Vector3.One, 1);
        var keyed = Tweens.To(_ => { }, 0, 1, 1).SetTarget("menu");
        Frames(3);
        Assert.True(Tweens.IsTweening(one));
        Assert.Equal(2, Tweens.Kill(one));
        Assert.False(Tweens.IsTweening(one));
        Assert.Equal(1, Tweens.Kill("menu", complete: true));
        Assert.True(keyed.IsComplete);
        Assert.True(other.IsPlaying);
        Assert.Equal(1, Tweens.KillAll());
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 8f / 15, 1f)]
    [InlineData(LoopType.Yoyo, 2, 7f / 15, 0f)]
    [InlineData(LoopType.Yoyo, 3, 7f / 15, 1f)]
    public void Loops_repeat_the_tween_and_a_yoyo_plays_every_other_loop_backwards(LoopType type, int loops, float eighthOfSecond, float end)
    {
        var values = new List<float>();
        var tween = Tweens.To(values.Add, 0, 1, 0.25f).SetEase(Ease.Linear).SetLoops(loops, type);
        // One loop is 15 frames, so this stops one frame before the end of the last loop.
        Frames(15 * loops - 1);
        Assert.True(tween.IsActive);
        Assert.Equal(8f / 15, values[7], 4);
        // Index 22 is the eighth frame of the second loop: a restart is again at 8/15, a yoyo is
        // on its way back at 1 - 8/15 = 7/15.
        Assert.Equal(eighthOfSecond, values[15 + 7], 4);
        Frames(1);
        Assert.False(tween.IsActive);
        Assert.Equal(end, values[^1]);
        // One value per frame: the turn between two loops takes no extra call.
        Assert.Equal(15 * loops, values.Count);
    }

    [Fact]
    public void A_tween_on_unscaled_time_runs_while_game_time_stands_still()
    {
        float scaled = 0, unscaled = 0;
        Tweens.To(v => scaled = v, 0, 1, 1).SetEase(Ease.Linear);
        Tweens.To(v => unscaled = v, 0, 1, 1).SetEase(Ease.Linear).SetIgnoreTimeScale();
        // Stops game time only. Frames go on, so 30 of them still give the unscaled tween its 0.5
        // s.
        Time.TimeScale = 0;
        Frames(30);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 4);
        Time.TimeScale = 2;
        Frames(15);
        // At double speed 15 frames are 0.5 s of game time, and the scaled tween starts from 0
        // because the stopped frames did not count.
        Assert.Equal(0.5f, scaled, 4);
    }

    [Fact]
    public void A_move_reaches_its_world_or_local_target_and_snapping_rounds_on_the_way()
    {
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, false);
        var other = new GameObject("Other");
        var snapped = new List<Vector3>();
        Tweens.LocalMove(child.Transform, new Vector3(0, 2, 0), 0.5f);
        Tweens.Move(other.Transform, new Vector3(3.6f, 0, 0), 0.5f, snapping: true).OnUpdate(() => snapped.Add(other.Transform.Position));
        Frames(30);
        Assert.Equal(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        // The target is relative to the parent at x = 10, hence this world position.
        Assert.Equal(new Vector3(10, 2, 0), child.Transform.Position);
        Assert.All(snapped, p => Assert.Equal(MathF.Round(p.X), p.X));
        // The end value is rounded as well: a target of 3.6 finishes at 4.
        Assert.Equal([0f, 1f, 2f, 3f, 4f], snapped.Select(p => p.X).Distinct());
    }

    [Theory]
    [InlineData(true, 90f)]
    [InlineData(false, 90f)]
    [InlineData(true, 0f)]
    [InlineData(false, 180f)]
    public void A_shake_stays_within_its_strength_and_ends_where_it_started(bool fadeOut, float randomness)
    {
        var go = new GameObject("Shaken");
        var start = new Vector3(1.5f, -2f, -10f);
        go.Transform.Position = start;
        var strength = new Vector3(0.3f, 0.6f, 0f);
        var offsets = new List<Vector3>();
        var shake = Tweens.ShakePosition(go.Transform, 1f, strength, vibrato: 12, randomness, fadeOut: fadeOut)
            .OnUpdate(() => offsets.Add(go.Transform.Position - start));
        Frames(59);
        Assert.True(shake.IsPlaying);
        Frames(1);
        Assert.True(shake.IsComplete);
        // Compared without slack: the shake has to put the start position itself back, not one
        // that is nearly the same.
        Assert.Equal(start, go.Transform.Position);
        Assert.Equal(60, offsets.Count);
        // Offsets come from subtracting the start from a position, which can round a little, so
        // the bounds allow for that.
        const float slack = 1e-5f;
        Assert.All(offsets, o =>
        {
            Assert.InRange(MathF.Abs(o.X), 0, strength.X + slack);
            Assert.InRange(MathF.Abs(o.Y), 0, strength.Y + slack);
            Assert.Equal(0f, o.Z);
        });
        // It does swing, to and fro, and most of the way to its strength.
        var first = offsets[0];
        // A negative dot product means an offset that points away from the first one, to the other
        // side of the start.
        Assert.Contains(offsets, o => Vector3.Dot(o, first) < 0);
        Assert.True(offsets.Max(o => MathF.Max(MathF.Abs(o.X) / strength.X, MathF.Abs(o.Y) / strength.Y)) > 0.5f);
        // Sets the last ten frames against the first twenty: with a fade the swings have to
        // shrink.
        if (fadeOut) Assert.True(offsets[50..].Max(o => o.Length()) < offsets[..20].Max(o => o.Length()));
    }

    [Fact]
    public void A_value_shake_goes_round_a_fixed_origin_and_a_float_strength_leaves_depth_alone()
    {
        var origin = new Vector3(5, 5, 5);
        var values = new List<Vector3>();
        var go = new GameObject("Flat");
        go.Transform.Position = new Vector3(0, 0, -10);
        Tweens.Shake(origin, values.Add, 0.5f, new Vector3(1, 1, 1));
        // A single number shakes x and y only; the vector strength above moves z too.
        Tweens.ShakePosition(go.Transform, 0.5f, 0.4f);
        Frames(15);
        Assert.Equal(-10f, go.Transform.Position.Z);
        Assert.NotEqual(0f, go.Transform.Position.X);
        Assert.Contains(values, v => v.Z != 5);
        Frames(15);
        Assert.Equal(origin, values[^1]);
        Assert.Equal(new Vector3(0, 0, -10), go.Transform.Position);
        Assert.All(values, v => Assert.True(MathF.Abs(v.X - 5) <= 1 + 1e-5f && MathF.Abs(v.Z - 5) <= 1 + 1e-5f));
    }

    [Fact]
    public void A_target_destroyed_mid_tween_stops_its_tweens_quietly_and_the_rest_go_on()
    {
        var doomed = new GameObject("Doomed");
        var events = new List<string>();
        var move = Tweens.LocalMove(doomed.Transform, new Vector3(5, 0, 0), 1).OnComplete(() => events.Add("done")).OnKill(() => events.Add("kill"));
        var shake = Tweens.ShakePosition(doomed.Transform, 1, 1f);
        // Tied to the GameObject itself, while the two above hang on its Transform; destroying the
        // object has to stop both kinds.
        var keyed = Tweens.To(_ => events.Add("set"), 0, 1, 1).SetTarget(doomed);
        float other = 0;
        Tweens.To(v => other = v, 0, 1, 1).SetEase(Ease.Linear);
        Frames(10);
        events.Clear();
        EngineObject.Destroy(doomed);
        Frames(2);
        Assert.False(move.IsActive || shake.IsActive || keyed.IsActive);
        Assert.False(move.IsComplete);
        // Recorded since the Clear: the setter ran once more before the destruction took effect,
        // and the move was killed without completing.
        Assert.Equal(["set", "kill"], events);
        // Asked to complete once its target is gone, a tween only stops.
        var late = new GameObject("Late");
        var lateMove = Tweens.LocalMove(late.Transform, Vector3.One, 1).OnComplete(() => events.Add("late done"));
        EngineObject.DestroyImmediate(late);
        // The tween is still found under its destroyed transform and counted, though it does not
        // complete.
        Assert.Equal(1, Tweens.Kill(late.Transform, complete: true));
        Assert.False(lateMove.IsComplete);
        Assert.Equal(2, events.Count);
        Assert.Empty(_log);
        // 10 + 2 + 48 frames make up the full second of the remaining tween.
        Frames(48);
        Assert.Equal(1f, other);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_stops_only_its_own_tween()
    {
        bool completed = false;
        // The value passes 0.5 about halfway, so the setter works for a while before it throws.
        var bad = Tweens.To(v => { if (v > 0.5f) throw new InvalidOperationException("setter broke"); }, 0, 1, 0.5f)
            .SetEase(Ease.Linear).OnComplete(() => completed = true);
        float good = 0;
        Tweens.To(v => good = v, 0, 1, 0.5f);
        Frames(30);
        Assert.False(bad.IsActive);
        Assert.False(completed);
        Assert.Equal(1f, good);
        // One entry, not one for each later frame: the tween stops at its first failure.
        Assert.Single(_log, l => l.Contains("setter broke"));
    }

    [Fact]
    public void Bad_settings_are_refused_when_made()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(_ => { }, 0, 1, -1));
        // NaN needs care of its own, because a comparison such as NaN < 0 is false.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(_ => { }, 0, 1, float.NaN));
        var t = Tweens.To(_ => { }, 0, 1, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase((Ease)99));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-1));
        Assert.Throws<ArgumentNullException>(() => Tweens.LocalMove(null!, Vector3.One, 1));
    }

    [Fact]
    public void A_new_engine_run_forgets_the_tweens_of_the_last_one()
    {
        bool called = false;
        // Both callbacks set the flag, so it also shows that the old tween is dropped without its
        // OnKill. Ten seconds are too long for it to have ended by itself.
        var t = Tweens.To(_ => called = true, 0, 1, 10).OnKill(() => called = true);
        EngineHost.Shutdown();
        EngineHost.Start(new EngineOptions { Headless = true });
        Frames(3);
        Assert.False(t.IsActive);
        Assert.False(called);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var holder = new GameObject("Holder");
        float sink = 0;
        var shaken = new GameObject("Shaken");
        for (int i = 0; i < 20; i++)
        {
            // For i from 0 to 19 this gives the curves 1 to 20; adding 1 keeps it from ever being
            // 0, the unset ease.
            Tweens.To(v => sink += v, 0, 1, 30).SetEase((Ease)(i % 31 + 1)).SetLoops(-1, LoopType.Yoyo);
            Tweens.LocalMove(new GameObject("M" + i).Transform, new Vector3(i, 1, 0), 30, snapping: i % 2 == 0).SetTarget(holder);
            Tweens.Shake(Vector3.Zero, v => sink += v.X, 30, Vector3.One, vibrato: 20);
        }
        Tweens.ShakePosition(shaken.Transform, 30, new Vector3(1, 1, 1));
        // one that ends in the first window: taking it off the running list allocates nothing either
        Tweens.To(v => sink += v, 0, 1, 0.25f);
        // Lets first-time work such as JIT compilation happen before allocations are measured.
        Frames(5);
        Assert.Equal(0, AllocatedPerWindow());
        // Three tweens in each of 20 rounds plus the one shake; the 0.25 s tween has ended and no
        // longer counts.
        Assert.Equal(61, Tweens.ActiveCount);
        // Shows that the setters really ran, so the zero above is not that of idle tweens.
        Assert.NotEqual(0f, sink);
    }
}
