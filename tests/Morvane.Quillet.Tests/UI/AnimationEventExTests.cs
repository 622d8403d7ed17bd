/*
 * Checks how AnimationEventEx puts a script callback on an animation clip. Effect builds a looping
 * clip that already carries two events; AddEvent then has to drop both, leave one event that names
 * OnEvent, and hold the Lua function which OnEvent runs. The Lua functions append to the table
 * calls and Calls joins it, so the results build up over a test.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.UI;

public class AnimationEventExTests : WidgetTest
{
    /// <summary>An object that plays a looping one-second clip, with the widget on it; the clip already has events.</summary>
    (Animation Anim, AnimationEventEx Ex, AnimationClip Clip) Effect()
    {
        var go = new GameObject("Fx");
        var clip = new AnimationClip("burst") { Length = 1, WrapMode = AnimationWrapMode.Loop };
        // This event calls OnEvent too, so if AddEvent left it in place, its "old" would turn up
        // among the recorded calls.
        clip.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "OnEvent", StringParameter = "old" });
        clip.AddEvent(new AnimationEvent { Time = 0.6f, FunctionName = "Elsewhere" });
        var ex = go.AddComponent<AnimationEventEx>();
        var anim = go.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;
        return (anim, ex, clip);
    }

    [Fact]
    public void AddEvent_leaves_the_clip_only_the_new_event_and_it_reaches_the_script_with_its_parameter()
    {
        var (anim, ex, clip) = Effect();
        var target = new GameObject("Target");
        // select('#', ...) counts the arguments, so "1:boom" also shows that the function gets the
        // string parameter and nothing else.
        ex.AddEvent(target, clip, 0.25f, "boom", Fn("function(...) calls[#calls + 1] = select('#', ...) .. ':' .. tostring((...)) end"));
        var e = Assert.Single(clip.Events);
        Assert.Equal(("OnEvent", 0.25f, "boom"), (e.FunctionName, e.Time, e.StringParameter));
        Assert.Same(target, e.ObjectReferenceParameter);

        anim.Play();
        Frames(30);
        Assert.Equal("1:boom", Calls());
        Frames(60);
        Assert.Equal("1:boom 1:boom", Calls());   // once per pass of the loop

        // A second call replaces the event and the function.
        ex.AddEvent(target, clip, 0.5f, "again", Fn("function(p) calls[#calls + 1] = 'second:' .. p end"));
        Assert.Equal("again", Assert.Single(clip.Events).StringParameter);
        Frames(60);
        Assert.Equal("1:boom 1:boom second:again", Calls());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_missing_clip_or_a_bad_time_is_logged_and_leaves_the_clip_as_it_was()
    {
        var (_, ex, clip) = Effect();
        ex.AddEvent(null, null, 0.5f, "p", Fn("function() end"));
        Assert.Contains(Errors, l => l.Contains("AnimationEventEx AddEvent Error:"));
        // The function is taken over even though the clip is missing.
        Assert.True(ex.HoldsCallback);
        // The null function still replaces the held one, which is why HoldsCallback turns false
        // although the call fails on the time.
        ex.AddEvent(null, clip, float.NaN, "p", null);
        Assert.Equal(2, Errors.Count(l => l.Contains("AnimationEventEx AddEvent Error:")));
        Assert.Equal(2, clip.EventCount);
        Assert.False(ex.HoldsCallback);
        ex.OnEvent("nobody listens");   // no function: nothing happens
    }
}
