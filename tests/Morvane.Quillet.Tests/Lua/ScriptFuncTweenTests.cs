/*
 * Runs the script library's tween, easing, clip event and sprite calls from Lua chunks and checks
 * the outcome from C#. In the tween tests the script's callback gathers what it receives in a Lua
 * global, the test steps a set number of frames, and the gathered values are read back as text.
 * Timing is therefore checked by counting calls. Those tests also take the live reference count
 * first and expect it back at the end, which shows that a finished or killed tween has released
 * its Lua function.
 */
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>The script library's tweens, easing numbers, clip events and sprites, from a script.</summary>
public sealed class ScriptFuncTweenTests : ScriptFuncTest
{
    /// <summary>
    /// Joins the Lua array into one string and parses it back; an empty array gives an empty list
    /// because blank pieces are dropped.
    /// </summary>
    List<double> Values(string name) =>
        ((string)Lua($"return table.concat({name}, ' ')")!).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToList();

    [Fact]
    public void A_value_tween_goes_from_its_start_to_its_end_over_its_duration_and_then_lets_go_of_its_function()
    {
        int before = Live;
        Lua("""
            values = {}
            tween = ScriptFunc.Instance:DoTweenTo(function(v) values[#values + 1] = v end, 0, 100, 2)
            """);
        // The running tween holds the callback, which adds one reference.
        Assert.Equal(before + 1, State.LiveReferences);
        Frames(60);
        var half = Values("values");
        // One call a frame: 60 after 60 frames, and 120 for the whole 2 s, so the last 10 of the
        // 130 frames add nothing.
        Assert.Equal(60, half.Count);
        Assert.InRange(half[^1], 50, 99);
        Assert.True(Lua("return tween.IsPlaying") is true);
        Frames(70);
        var all = Values("values");
        Assert.Equal(120, all.Count);
        Assert.Equal(100, all[^1]);
        Assert.All(all, v => Assert.InRange(v, 0, 100));
        Assert.Equal(all.Order(), all);
        Assert.True(Lua("return tween.IsComplete") is true);
        // Read without the collection that Live forces, so the tween itself must have released the
        // function.
        Assert.Equal(before, State.LiveReferences);
    }

    [Fact]
    public void A_script_sets_an_easing_by_its_number_and_a_killed_tween_lets_go_of_its_function_too()
    {
        Assert.Equal((long)Ease.Linear, Lua("return ScriptFunc.Instance:ConvertToEaseType(1)"));
        Assert.Equal((long)Ease.InOutBounce, Lua("return ScriptFunc.Instance:ConvertToEaseType(31)"));
        int before = Live;
        Lua("""
            values = {}
            tween = ScriptFunc.Instance:DoTweenTo(function(v) values[#values + 1] = v end, 10, 20, 1)
            tween:SetEase(ScriptFunc.Instance:ConvertToEaseType(1))
            """);
        Frames(30);
        // Linear from 10 to 20 over 60 frames: after 30 the value is 10 + 10 * 30 / 60 = 15.
        Assert.Equal(15, Values("values")[^1], 3);
        Lua("tween:Kill(false)");
        Frames(5);
        // Still 30 values after five more frames: the kill neither continues the tween nor jumps
        // to its end value.
        Assert.Equal(30, Values("values").Count);
        Assert.Equal(before, State.LiveReferences);
        // A duration that is no time ends at once, on the end value.
        Lua("last = nil; ScriptFunc.Instance:DoTweenTo(function(v) last = v end, 0, 7, -1)");
        Frames(2);
        Assert.Equal(7.0, Lua("return last"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shake_moves_a_vector_around_its_origin_and_ends_on_it(bool ignoreZ)
    {
        int before = Live;
        Lua($$"""
            shaken = {}
            ScriptFunc.Instance:DoTweenShake(Vector3.New(5, 6, 7), function(v) shaken[#shaken + 1] = v end, 1, 2, 10, 90, {{(ignoreZ ? "true" : "false")}})
            """);
        Frames(70);
        var points = ((string)Lua("local t = {} for i, v in ipairs(shaken) do t[i] = v.X .. ',' .. v.Y .. ',' .. v.Z end return table.concat(t, ' ')")!)
            .Split(' ').Select(p => p.Split(',').Select(f => float.Parse(f, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToList();
        Assert.Equal(new[] { 5f, 6f, 7f }, points[^1]);
        // Proves real movement; a callback that kept reporting the origin would pass the other
        // range checks.
        Assert.Contains(points, p => MathF.Abs(p[0] - 5) > 0.2f || MathF.Abs(p[1] - 6) > 0.2f);
        Assert.All(points, p => Assert.True(MathF.Abs(p[0] - 5) <= 2.01f && MathF.Abs(p[1] - 6) <= 2.01f && MathF.Abs(p[2] - 7) <= 2.01f, string.Join(",", p)));
        // With ignoreZ every Z stays exactly 7; without it at least one must differ.
        Assert.Equal(ignoreZ, points.All(p => p[2] == 7f));
        Assert.Equal(before, State.LiveReferences);
    }

    [Fact]
    public void A_clips_events_are_cleared_and_a_texture_becomes_a_sprite_pivoted_at_its_bottom_left()
    {
        var clip = AnimationClip.Parse("""{ "length": 1, "events": [ { "time": 0.2, "function": "A" }, { "time": 0.5, "function": "B" } ] }""", "fx");
        State.SetGlobal("clip", clip);
        Lua("ScriptFunc.Instance:ClearClipEvents(clip); ScriptFunc.Instance:ClearClipEvents(nil)");
        Assert.Empty(clip.Events);

        State.SetGlobal("tex", new Texture2D(40, 24) { Name = "photo" });
        Assert.Equal("0 0 40 24 0 0 photo", LuaText("""
            local s = ScriptFunc.Instance:TextureToSprite(tex)
            return string.format("%g %g %g %g %g %g %s", s.Rect.X, s.Rect.Y, s.Rect.Width, s.Rect.Height, s.Pivot.X, s.Pivot.Y, s.Name)
            """));
        Assert.True(Lua("return ScriptFunc.Instance:TextureToSprite(nil) == nil") is true);
    }
}
