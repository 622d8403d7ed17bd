/*
 * Checks how a playing Animation turns elapsed time into event calls, and how AnimationClip curves
 * are evaluated, sampled onto a hierarchy and driven by a component. The event tests take an
 * animation that waits for Play, and a receiver on the same object, from Player(). They then move
 * time either with Frames, which goes through the engine's game time, or with Advance, which takes
 * an exact number of seconds, and compare the receiver's Calls list, where order matters as much
 * as content. The curve tests compare computed values or the resulting pose instead. Warnings and
 * errors come from the log capture of the base class.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Clips;

public class AnimationEventTests : AnimationTest
{
    [Fact]
    public void A_clip_played_once_fires_each_event_once_in_time_order_with_those_outside_at_the_nearer_end()
    {
        var (anim, receiver) = Player();
        // Added out of order; -1 counts as the start and 5 as the end of the one-second clip.
        var clip = MarkClip(1f, AnimationWrapMode.Once, (1f, "end"), (0.5f, "middle"), (0f, "start"), (-1f, "early"), (5f, "late"), (0.5f, "middle2"));
        Assert.True(anim.Play(clip));
        // 59 frames of 1/60 s reach about 0.983 s, just short of the end, so "end" and "late" must
        // still be waiting. "early" comes before "start" although both fire at 0, because events
        // sort by the time they were given; "middle" and "middle2" share a time and keep the order
        // they were added in.
        Frames(59);
        Assert.Equal(["early", "start", "middle", "middle2"], receiver.Calls);
        Assert.True(anim.IsPlaying);
        // One frame would reach 1 s on paper; three leave room for rounding in the summed frame
        // times.
        Frames(3);
        Assert.Equal(["early", "start", "middle", "middle2", "end", "late"], receiver.Calls);
        Assert.False(anim.IsPlaying);
        // Two more seconds show that a finished clip stays finished and repeats none of its six
        // calls.
        Frames(120);
        Assert.Equal(6, receiver.Calls.Count);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void A_looping_clip_fires_its_events_once_per_pass_across_the_wrap()
    {
        var (anim, receiver) = Player();
        anim.Play(MarkClip(1f, AnimationWrapMode.Loop, (0f, "s"), (0.5f, "m"), (1f, "e")));
        anim.Advance(0.25f);
        Assert.Equal("s", string.Join(" ", receiver.Calls));
        anim.Advance(1f);      // 0.25 -> 1.25: the end of the first pass, the start of the second
        Assert.Equal("s m e s", string.Join(" ", receiver.Calls));
        anim.Advance(0.75f);   // lands exactly on the end: the next pass has not begun
        Assert.Equal("s m e s m e", string.Join(" ", receiver.Calls));
        // The time already reads 0 here, yet the "s" at 0 has not fired; it comes with the next
        // advance, so the position alone does not tell which events are done.
        Assert.Equal(0f, anim.PlaybackTime);
        anim.Advance(0.1f);
        Assert.Equal("s m e s m e s", string.Join(" ", receiver.Calls));
        // From 0.1 to 2.1 the frame crosses "m e", then "s m e", then "s": six calls on top of the
        // seven before.
        anim.Advance(2f);      // two whole passes in one frame
        Assert.Equal("s m e s m e s m e s m e s", string.Join(" ", receiver.Calls));
        Assert.True(anim.IsPlaying);
    }

    [Fact]
    public void A_frame_spanning_many_passes_fires_at_most_the_cap()
    {
        var (anim, receiver) = Player();
        // One event per pass makes the number of calls equal to the number of passes played.
        anim.Play(MarkClip(0.01f, AnimationWrapMode.Loop, (0.005f, "x")));
        // Ten seconds of a 0.01 s clip would be about 1000 passes.
        anim.Advance(10f);
        Assert.Equal(Animation.MaxPassesPerFrame, receiver.Calls.Count);
        // A step of 0.006 s reaches the mark at 0.005 once. Exactly one more call shows that the
        // passes cut off by the cap are dropped, not caught up in the next frame.
        anim.Advance(0.006f);
        Assert.Equal(Animation.MaxPassesPerFrame + 1, receiver.Calls.Count);
    }

    [Theory]
    [InlineData(AnimationWrapMode.Once)]
    [InlineData(AnimationWrapMode.Loop)]
    public void A_clip_without_length_fires_its_events_once_and_stops(AnimationWrapMode wrap)
    {
        var (anim, receiver) = Player();
        // With length 0 both times, 0 and 2, fall on the same instant, so the first step fires
        // both in time order. Loop has to stop as well, since a pass without length could repeat
        // without end.
        anim.Play(MarkClip(0f, wrap, (0f, "a"), (2f, "b")));
        Frames(10);
        Assert.Equal(["a", "b"], receiver.Calls);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Game_time_drives_the_playback_and_speed_scales_it()
    {
        var (anim, receiver) = Player();
        anim.Play(MarkClip(1f, AnimationWrapMode.Once, (0.5f, "half")));
        // At scale 0 the 120 frames carry no game time, so playback stands at the start.
        Time.TimeScale = 0;
        Frames(120);
        Assert.Empty(receiver.Calls);
        Time.TimeScale = 1;
        anim.Speed = 2;
        // At speed 2 each frame moves the clip by 2/60 s: 14 frames reach about 0.467, short of
        // the event at 0.5, and 16 reach about 0.533.
        Frames(14);
        Assert.Empty(receiver.Calls);
        Frames(2);
        Assert.Equal(["half"], receiver.Calls);
        Assert.Throws<ArgumentOutOfRangeException>(() => anim.Speed = -1);
    }

    [Fact]
    public void A_handler_that_stops_or_restarts_the_playback_ends_the_old_pass()
    {
        var (anim, receiver) = Player();
        var clip = MarkClip(1f, AnimationWrapMode.Once, (0.1f, "a"), (0.2f, "b"), (0.3f, "c"));
        // The count of 2 limits the restart to the first "b". In the second pass "b" is the fourth
        // call, so that pass runs on to "c"; without the check the clip would restart at every
        // "b".
        receiver.OnHit = r => { if (r.Calls[^1] == "b" && r.Calls.Count == 2) anim.Play(clip); };
        anim.Play(clip);
        anim.Advance(0.5f);
        Assert.Equal("a b", string.Join(" ", receiver.Calls));   // c belonged to the pass that was restarted
        // The new pass starts from 0 with this step. The 0.3 s left over after "b" in the previous
        // one was not spent on it, or a further "a" would already have shown.
        anim.Advance(0.5f);
        Assert.Equal("a b a b c", string.Join(" ", receiver.Calls));

        receiver.Calls.Clear();
        // The step of 1 s spans all three events, but stopping inside the first handler keeps "b"
        // and "c" from firing.
        receiver.OnHit = r => anim.Stop();
        anim.Play(clip);
        anim.Advance(1f);
        Assert.Equal(["a"], receiver.Calls);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Events_changed_during_playback_take_effect_in_the_same_pass()
    {
        var (anim, receiver) = Player();
        var clip = MarkClip(1f, AnimationWrapMode.Once, (0.1f, "a"), (0.6f, "b"));
        anim.Play(clip);
        anim.Advance(0.2f);
        // Swapped at 0.2 s: "b" at 0.6 is gone before it is reached, while "z" at 0.8 still lies
        // ahead and fires in the running pass.
        clip.Events = [new AnimationEvent { Time = 0.8f, FunctionName = "Mark", StringParameter = "z" }];
        anim.Advance(1f);
        Assert.Equal(["a", "z"], receiver.Calls);
    }

    /// <summary>
    /// Each row pairs a method of EventReceiver with the text that method writes for the event
    /// built in the test below. "Both" has an overload for the string and one for the event, and
    /// the row expects the event overload to win.
    /// </summary>
    public static TheoryData<string, string> Receivers => new()
    {
        { "Plain", "plain" },
        { "Text", "text:hello" },
        { "Number", "number:2.5" },
        { "Count", "count:7" },
        { "Whole", "event:Whole@0.25:hello" },
        { "Target", "target:Player" },
        { "Both", "both-event" },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void An_event_calls_the_named_method_with_the_parameter_it_takes(string function, string expected)
    {
        var (anim, receiver) = Player();
        var clip = new AnimationClip { Length = 1 };
        // The string, float, int and object parameters are all filled, so only the signature of
        // the called method decides which value arrives.
        clip.AddEvent(new AnimationEvent
        {
            Time = 0.25f, FunctionName = function, StringParameter = "hello", FloatParameter = 2.5f, IntParameter = 7,
            ObjectReferenceParameter = anim.GameObject,
        });
        anim.Play(clip);
        anim.Advance(0.5f);
        Assert.Equal([expected], receiver.Calls);
    }

    [Fact]
    public void An_object_parameter_of_another_type_arrives_as_null()
    {
        var (anim, receiver) = Player();
        var clip = new AnimationClip { Length = 1 };
        // A clip is accepted as an object parameter but is no GameObject; the method is still
        // called, with null, rather than skipped.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Target", ObjectReferenceParameter = clip });
        anim.Play(clip);
        anim.Advance(0.5f);
        Assert.Equal(["target:null"], receiver.Calls);
    }

    [Fact]
    public void Every_component_with_the_method_is_called_and_a_failing_one_is_logged()
    {
        var (anim, receiver) = Player();
        var other = anim.GameObject.AddComponent<OtherReceiver>();
        // Both receivers write into one list, so the order of calls across the two components can
        // be compared.
        other.Calls = receiver.Calls;
        var clip = new AnimationClip { Length = 1 };
        // EventReceiver throws here, and that must stop neither the second component's Fails nor
        // the later "Text" event.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Fails" });
        clip.AddEvent(new AnimationEvent { Time = 0.2f, FunctionName = "Text", StringParameter = "after" });
        anim.Play(clip);
        anim.Advance(0.5f);
        Assert.Equal(["other-still-called", "text:after", "other:after"], receiver.Calls);
        // The type name in the message tells which component failed.
        Assert.Contains(Errors, e => e.Contains("receiver broke") && e.Contains(nameof(EventReceiver)));
    }

    [Fact]
    public void An_event_nobody_receives_is_warned_about_once()
    {
        var (anim, _) = Player();
        var clip = new AnimationClip { Length = 1, WrapMode = AnimationWrapMode.Loop };
        clip.AddEvent(new AnimationEvent { Time = 0.5f, FunctionName = "Nobody" });
        anim.Play(clip);
        // Five seconds of a one-second loop meet the event more than once, yet only one warning
        // may be logged.
        anim.Advance(5f);
        Assert.Single(Warnings, w => w.Contains("\"Nobody\"") && w.Contains("no receiver"));
    }

    [Fact]
    public void Bad_events_are_refused_and_the_events_list_holds_copies()
    {
        var clip = new AnimationClip();
        // Refused because the event names no function; the next one is refused for a time that is
        // not a number.
        Assert.Throws<ArgumentException>(() => clip.AddEvent(new AnimationEvent { Time = 1 }));
        Assert.Throws<ArgumentException>(() => clip.AddEvent(new AnimationEvent { Time = float.NaN, FunctionName = "F" }));
        var e = new AnimationEvent { Time = 1, FunctionName = "F" };
        clip.AddEvent(e);
        // Neither the event handed in nor one read back through Events is the clip's own, so both
        // changes are lost and the stored time stays 1.
        e.Time = 3;
        clip.Events[0].Time = 4;
        Assert.Equal(1f, Assert.Single(clip.Events).Time);
        clip.ClearEvents();
        Assert.Empty(clip.Events);
        Assert.Equal(0, clip.EventCount);
    }
}

public class AnimationCurveTests : AnimationTest
{
    /// <summary>
    /// Takes the keys as a flat run of time and value pairs: 0, 0, 1, 10 gives the keys (0, 0) and
    /// (1, 10). A last number without a partner would be dropped by the integer division.
    /// </summary>
    static AnimationCurve Curve(CurveInterpolation mode, params float[] tv) =>
        AnimationCurve.FromPoints(Enumerable.Range(0, tv.Length / 2).Select(i => new Vector2(tv[2 * i], tv[2 * i + 1])), mode);

    /// <summary>
    /// Columns are the curve kind, the time and the expected value. Linear gives 2.5 at 0.25 and
    /// holds 0 and 10 outside its keys; constant keeps the left value until the next key is
    /// reached, 0 at 0.99 and 10 at 1. "jump" has two keys at time 1, where the later one counts
    /// from 1 onwards.
    /// </summary>
    public static TheoryData<string, float, float> Cases => new()
    {
        { "linear", 0.5f, 5f }, { "linear", -1f, 0f }, { "linear", 2f, 10f }, { "linear", 0.25f, 2.5f },
        { "constant", 0.99f, 0f }, { "constant", 1f, 10f },
        { "smooth", 0.5f, 5f }, { "smooth", 1f, 10f }, { "smooth", 1.5f, 5f },
        { "jump", 0.999f, 0f }, { "jump", 1f, 5f }, { "jump", 1.5f, 5f },
        { "single", -3f, 4f }, { "single", 3f, 4f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Curves_interpolate_between_keys_and_hold_the_ends(string kind, float time, float expected)
    {
        // "single" falls to the last arm: one key of value 4, which applies on both sides of its
        // time.
        var curve = kind switch
        {
            "linear" => Curve(CurveInterpolation.Linear, 0, 0, 1, 10),
            "constant" => Curve(CurveInterpolation.Constant, 0, 0, 1, 10),
            "smooth" => Curve(CurveInterpolation.Smooth, 0, 0, 1, 10, 2, 0),
            "jump" => Curve(CurveInterpolation.Linear, 0, 0, 1, 0, 1, 5, 2, 5),
            _ => new AnimationCurve(new Keyframe(1, 4)),
        };
        Assert.Equal(expected, curve.Evaluate(time), 3);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step_and_bad_keys_are_refused()
    {
        var curve = AnimationCurve.Linear(0, 0, 1, 10);
        // An infinite tangent on the first key holds its value up to the next key, so 0.9 gives 0
        // where the straight line would give 9.
        curve.SetKeyTangents(0, 0, float.PositiveInfinity);
        Assert.Equal(0f, curve.Evaluate(0.9f));
        Assert.Throws<ArgumentException>(() => curve.AddKey(float.NaN, 1));
        Assert.Throws<ArgumentException>(() => curve.AddKey(1, float.PositiveInfinity));
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
    }

    [Fact]
    public void Sampling_sets_transforms_and_colours_of_the_object_and_its_children()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Child", true);
        child.Transform.SetParent(root.Transform, false);
        var image = child.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0.25f, 1);
        // The y and z values, like the colour channels above, have no curve; they are there to
        // show that sampling leaves them alone.
        root.Transform.LocalPosition = new Vector3(0, 7, 3);

        var clip = new AnimationClip();
        // The first argument is the path from the sampled object: empty for the object itself,
        // "Child" for the child of that name.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 100));
        // Scale steps from 1 to 2 at 0.5 s, so the sample at 0.25 sees 1 and the one at 0.5 sees
        // 2.
        clip.SetCurve("", "localScale.y", Curve(CurveInterpolation.Constant, 0, 1, 0.5f, 2));
        clip.SetCurve("Child", "localEulerAngles.z", AnimationCurve.Linear(0, 0, 1, 90));
        clip.SetCurve("Child", "color.a", AnimationCurve.Linear(0, 1, 1, 0));
        clip.SetCurve("Child", "anchoredPosition.y", AnimationCurve.Linear(0, 0, 1, 20));
        // No child has this name; the curve is accepted, and sampling passes over it.
        clip.SetCurve("Missing", "localPosition.y", AnimationCurve.Linear(0, 0, 1, 1));
        Assert.Equal(1f, clip.Length);

        clip.SampleAnimation(root, 0.25f);
        Assert.Equal(1f, root.Transform.LocalScale.Y);
        clip.SampleAnimation(root, 0.5f);
        Assert.Equal(new Vector3(50, 7, 3), root.Transform.LocalPosition);   // only x is animated
        Assert.Equal(new Vector3(1, 2, 1), root.Transform.LocalScale);
        Assert.Equal(45f, child.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), image.Color);
        Assert.Equal(10f, child.RectTransform!.AnchoredPosition.Y);

        // Setting a curve again replaces it; null removes it.
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 2, 10));
        // The length follows the latest key: the new curve ends at 2 s, the others at 1 s or
        // before.
        Assert.Equal(2f, clip.Length);
        clip.SetCurve("", "localPosition.x", null);
        // Six curves were set; the replacement added none and the null took one away.
        Assert.Equal(5, clip.Curves.Count);
        // An unknown property is refused as soon as it is set, unlike a path that finds no object.
        Assert.Throws<ArgumentException>(() => clip.SetCurve("", "position.w", AnimationCurve.Linear(0, 0, 1, 1)));
    }

    [Fact]
    public void A_component_plays_its_clip_by_itself_on_game_time_and_keeps_the_last_pose()
    {
        var go = new GameObject("Mover");
        var clip = new AnimationClip("move");
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0, 0, 1, 60));
        var anim = go.AddComponent<Animation>();
        // The clip is assigned after the component was added and Play is not called; automatic
        // playback still picks it up.
        anim.Clip = clip;
        // 30 frames are 0.5 s, half of the way to 60.
        Frames(30);
        Assert.True(anim.IsPlayingClip("move"));
        Assert.Equal(30f, go.Transform.LocalPosition.X, 2);
        // This runs to 1.5 s, past the end, so the object must rest at the last key's value.
        Frames(60);
        Assert.False(anim.IsPlaying);
        Assert.Equal(60f, go.Transform.LocalPosition.X);
        Assert.False(anim.Play("nothing"));
        Assert.Contains(Warnings, w => w.Contains("no clip named \"nothing\""));
        // Replaying moves the object from 60 back to 0 inside Play, with no frame in between.
        Assert.True(anim.Play("move"));
        Assert.Equal(0f, go.Transform.LocalPosition.X);   // the first pose shows at once
    }
}
