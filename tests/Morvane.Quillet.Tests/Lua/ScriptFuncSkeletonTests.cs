/*
 * Creates skeletons from Lua with `NewSpineAni` and `NewUISpineAni` and checks the resulting
 * components, their materials and the batches that reach the renderer. The constructor builds a
 * canvas with a node for interface skeletons and a world object for the others, and publishes both
 * as the Lua globals `node` and `stage`. Bundles load over several frames, so a script stores the
 * new component in the global `ani`, the test waits for it, then runs frames and reads `Drawn`.
 * Reference counts taken before each call show when the host drops a callback.
 */
using Morvane.Engine;
using Morvane.Engine.Tests.Render;
using Morvane.Engine.UI;

namespace Morvane.Quillet.Tests.Lua;

/// <summary>
/// Skeletons a script makes from bundles with the script library, in the world and in an interface canvas whose
/// frames go to a recording backend, so what the renderer sends of them can be read.
/// </summary>
public sealed class ScriptFuncSkeletonTests : ScriptFuncTest
{
    readonly RecordingBackend _backend;

    public ScriptFuncSkeletonTests() : this(new RecordingBackend()) { }

    /// <summary>
    /// The public constructor makes the backend and passes it through here, so the base class and
    /// the `_backend` field share one instance.
    /// </summary>
    ScriptFuncSkeletonTests(RecordingBackend backend) : base(backend)
    {
        _backend = backend;
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        canvas.RectTransform!.SizeDelta = new Vector2(1334, 750);
        // Half of the canvas size, 1334 by 750, so the canvas centre lies at the middle of an area
        // that starts at the origin.
        canvas.RectTransform.AnchoredPosition = new Vector2(667, 375);
        var node = new GameObject("Node_hero", ui: true);
        node.Transform.SetParent(canvas.Transform, false);
        node.RectTransform!.AnchoredPosition = new Vector2(-300, -100);
        State.SetGlobal("node", node);
        var world = new GameObject("Stage");
        // Away from the origin on purpose: a skeleton that moved along with its new parent would
        // end up at (3, 2, 0) and not at zero.
        world.Transform.Position = new Vector3(3, 2, 0);
        State.SetGlobal("stage", world);
    }

    /// <summary>NewUISpineAni of the doll under "Node_hero" with the action given; the component lands in the global "ani".</summary>
    void NewUI(string action, bool loop = true, bool button = false, string name = "nil")
    {
        Lua($"ScriptFunc.Instance:NewUISpineAni('hall', node, 'spine/doll', 'doll', function(a) ani = a end, '{action}', {(loop ? "true" : "false")}, {(button ? "true" : "false")}, {name})");
        UntilSet("ani");
    }

    SkeletonGraphic Graphic => (SkeletonGraphic)Lua("return ani")!;

    /// <summary>The skeleton's batch of the last frame (the canvas draws nothing else).</summary>
    RecordingBackend.DrawnBatch Drawn => Assert.Single(_backend.Batches);

    [Fact]
    public void A_world_skeleton_plays_its_action_under_its_parent_where_it_was_made_and_the_callback_is_let_go_of()
    {
        int before = Live;
        Lua("ScriptFunc.Instance:NewSpineAni('city', stage, 'spine/doll', 'doll', function(a) ani = a end, 'wave', true)");
        UntilSet("ani");
        Assert.Equal(before, State.LiveReferences);
        Assert.Equal("wave true", LuaText("local e = ani.AnimationState:GetCurrent(0) return e.AnimationName .. ' ' .. tostring(e.Loop)"));
        var ani = (SkeletonAnimation)Lua("return ani")!;
        Assert.Equal("doll", ani.GameObject.Name);
        Assert.Same(GameObject.Find("Stage")!.Transform, ani.Transform.Parent);
        // Made at the world's origin, it stays there under its parent.
        Assert.Equal(Vector3.Zero, ani.Transform.Position);
        Assert.Equal(Shader.SkeletonPremultipliedName, ani.SharedMaterial!.Shader.Name);
        Assert.Equal("doll", ani.SkeletonDataAsset!.Name);

        // `ani` is cleared so that the wait does not end on the first skeleton. An empty action
        // leaves track 0 without an entry, and a nil parent leaves the object at the root of the
        // scene.
        Lua("ani = nil; ScriptFunc.Instance:NewSpineAni('city', nil, 'spine/doll', 'doll', function(a) ani = a end, '', false)");
        UntilSet("ani");
        Assert.Equal(true, Lua("return ani.AnimationState:GetCurrent(0) == nil"));
        Assert.Null(((SkeletonAnimation)Lua("return ani")!).Transform.Parent);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_interface_skeleton_without_an_action_is_drawn_in_its_setup_pose_and_stays_still()
    {
        int before = Live;
        NewUI("");
        Assert.Equal(before, State.LiveReferences);
        var g = Graphic;
        Assert.True(Lua("return ani.AnimationState:GetCurrent(0) == nil") is true);
        Assert.Same(GameObject.Find("Canvas/Node_hero")!.Transform, g.Transform.Parent);
        Assert.Equal("doll", g.GameObject.Name);
        Assert.Equal(Vector3.Zero, g.Transform.LocalPosition);
        Assert.Null(g.GetComponent<Button>());
        // A material of its own, with the premultiplied skeleton shader.
        Assert.NotSame(SkeletonGraphic.AddTo(new GameObject("Plain", ui: true), g.SkeletonDataAsset!).Material, g.Material);
        Assert.Equal(Shader.SkeletonPremultipliedName, g.Material!.Shader.Name);

        Frames(1);
        var first = Drawn;
        Assert.Equal(2, first.Quads.Length);
        Assert.Equal(new QuadEffectView(false, 0), QuadEffectView.Of(first));
        Frames(40);
        // Nothing is on a track, so 40 frames later the quads must be equal to those of the first
        // frame.
        Assert.Equal(first.Quads, Drawn.Quads);
        Assert.Empty(Errors);
    }

    [Fact]
    public void An_interface_skeleton_with_an_action_plays_it_and_answers_taps_under_its_name()
    {
        NewUI("wave", button: true, name: "'Hero'");
        var g = Graphic;
        Assert.Equal("Hero", g.GameObject.Name);
        // The button's target is the skeleton's own graphic, so taps are answered on what is
        // drawn.
        Assert.Same(g, g.GetComponent<Button>()!.TargetGraphic);
        Assert.Equal("wave", g.AnimationState!.GetCurrent(0)!.AnimationName);
        Frames(1);
        // Kept before the next 20 frames are drawn, to compare the two quads one by one.
        var first = Drawn.Quads;
        Frames(20);
        // The arm turns: its quad moves, the body's stays.
        Assert.Equal(first[0], Drawn.Quads[0]);
        Assert.NotEqual(first[1], Drawn.Quads[1]);
    }

    [Fact]
    public void Grey_mode_reaches_the_skeletons_own_property_block_and_what_is_drawn()
    {
        NewUI("");
        Lua("ScriptFunc.Instance:SetSpineGray(ani, true, 0.75)");
        var block = Graphic.GetPropertyBlock()!;
        // The flag becomes 1 and the scale keeps the 0.75 given. The values sit in the graphic's
        // own property block, which is why the material must have no `_IsGray` afterwards.
        Assert.Equal((1f, 0.75f), (block.GetFloat("_IsGray"), block.GetFloat("_GrayScale")));
        Frames(1);
        Assert.Equal(new QuadEffectView(true, 0.75f), QuadEffectView.Of(Drawn));
        // The material shared by other skeletons is untouched.
        Assert.False(Graphic.Material!.HasFloat("_IsGray"));

        Lua("ScriptFunc.Instance:SetSpineGray(ani, false, 0.75)");
        // Switching grey off puts a new block in place and does not edit the old one, so a block
        // fetched earlier goes stale and has to be fetched again.
        Assert.NotSame(block, Graphic.GetPropertyBlock());
        Assert.Equal(0f, Graphic.GetPropertyBlock()!.GetFloat("_IsGray"));
        // Lua floats come back as doubles, hence 0.0 here and 0f in the line above.
        Assert.Equal(0.0, Lua("return ani:GetPropertyBlock():GetFloat('_IsGray')"));
        Frames(1);
        Assert.False(QuadEffectView.Of(Drawn).IsGray);

        // A world skeleton greys the same way.
        Lua("ani = nil; ScriptFunc.Instance:NewSpineAni('city', nil, 'spine/doll', 'doll', function(a) ani = a end, '', false)");
        UntilSet("ani");
        Lua("ScriptFunc.Instance:SetSpineGray(ani, true, 1)");
        var world = ((SkeletonAnimation)Lua("return ani")!).GetPropertyBlock()!;
        Assert.Equal((1f, 1f), (world.GetFloat("_IsGray"), world.GetFloat("_GrayScale")));
        Assert.Empty(Errors);
        // A transform is no skeleton, so the call is refused with an error line that names the
        // type passed. It comes after the check for no errors because it adds one.
        Lua("ScriptFunc.Instance:SetSpineGray(node.Transform, true, 1)");
        Assert.Single(Errors, e => e.EndsWith("SetSpineGray Error:not a skeleton RectTransform", StringComparison.Ordinal));
    }

    /// <summary>What a batch's effect says of grey mode.</summary>
    readonly record struct QuadEffectView(bool IsGray, float GrayScale)
    {
        public static QuadEffectView Of(RecordingBackend.DrawnBatch b) => new(b.Effect.IsGray, b.Effect.GrayScale);
    }

    [Fact]
    public void Events_of_the_state_reach_the_script_by_name_and_finished_plays_by_their_track_entry()
    {
        NewUI("wave");
        // Kind 1 hands the function the event's name, and kind 0 hands it the track entry of a
        // finished play. The call with a nil state must do nothing: no `none` in `seen` and no
        // error line.
        Lua("""
            seen = {}
            ScriptFunc.Instance:SetSpineEvent(ani.AnimationState, 1, function(name) seen[#seen + 1] = "event " .. name end)
            ScriptFunc.Instance:SetSpineEvent(ani.AnimationState, 0, function(entry) seen[#seen + 1] = "complete " .. entry.AnimationName .. " " .. entry.CompletedPlays end)
            ScriptFunc.Instance:SetSpineEvent(nil, 1, function() seen[#seen + 1] = "none" end)
            """);
        int held = Live;
        // Long enough for two plays of the looping action and too short for a third to finish.
        // Each play gives its event first and its completion second.
        Frames(130);
        Assert.Equal("event wave,complete wave 1,event wave,complete wave 2", LuaText("return table.concat(seen, ',')"));
        // The functions stay with the state.
        Assert.Equal(held, State.LiveReferences);
        Assert.Empty(Errors);
    }

    [Fact]
    public void ChangeUISpineAni_gives_the_same_graphic_another_skeleton_in_place_of_its_own()
    {
        NewUI("wave");
        var g = Graphic;
        // Kept to show that the change builds a new animation state, so script code must fetch
        // `AnimationState` again and register its event functions on the new one.
        var oldState = g.AnimationState;
        Lua("""
            ScriptFunc.Instance:LoadPrefab("hall", "spine/twin", { "twin" }, function(assets)
              ScriptFunc.Instance:ChangeUISpineAni(ani, assets[1])
              changed = ani.SkeletonDataAsset.Name
            end)
            """);
        UntilSet("changed");
        Assert.Equal("twin", Lua("return changed"));
        Assert.Same(g, Graphic);
        Assert.NotSame(oldState, g.AnimationState);
        // The `wave` that was playing is not carried over; track 0 is empty until a script starts
        // an action that the new skeleton has, here `cheer`.
        Assert.Null(g.AnimationState!.GetCurrent(0));
        Assert.Equal("cheer", LuaText("return ani.AnimationState:SetAnimation(0, 'cheer', true).AnimationName"));
        Frames(1);
        // Drawn from the new skeleton's atlas.
        Assert.Equal(2, Drawn.Quads.Length);
        Assert.Empty(Errors);

        // A nil asset is reported and the graphic keeps the skeleton it has, `twin`.
        Lua("ScriptFunc.Instance:ChangeUISpineAni(ani, nil)");
        Assert.Single(Errors, e => e.EndsWith("ChangeUISpineAni Error:no skeleton asset", StringComparison.Ordinal));
        Assert.Equal("twin", g.SkeletonDataAsset!.Name);
    }

    [Theory]
    [InlineData("NewSpineAni", "stage")]
    [InlineData("NewUISpineAni", "node")]
    public void A_parent_destroyed_while_the_bundle_loads_gets_no_skeleton_and_the_callback_is_let_go_of(string op, string parent)
    {
        int before = Live;
        // Only the interface call takes the two further arguments, the button flag and the name.
        string extra = op == "NewUISpineAni" ? ", false, 'Hero'" : "";
        Lua($"ScriptFunc.Instance:{op}('hall', {parent}, 'spine/doll', 'doll', function() called = true end, 'wave', true{extra})");
        // The window closes: its root goes, and the parent with it.
        EngineObject.Destroy(GameObject.Find(parent == "node" ? "Canvas" : "Stage")!);
        Until(() => Warnings.Any(w => w.EndsWith($"{op} Warning:the parent is gone:spine/doll,doll", StringComparison.Ordinal)), "the warning");
        Assert.Null(Lua("return called"));
        Assert.Equal(before, State.LiveReferences);
        Frames(2);
        // A skeleton made without its parent would be a root object, so the scene's roots are
        // searched for both names it could have.
        Assert.DoesNotContain(Morvane.Engine.Scenes.ActiveScene.GetRootGameObjects(), g => g.Name is "doll" or "Hero");
        Assert.Empty(Errors);
    }

    /// <summary>
    /// For each call the rows give a bundle that cannot be loaded, an asset name the bundle does
    /// not have, and an asset that is not a usable skeleton. All of them must end in the same error
    /// line.
    /// </summary>
    [Theory]
    [InlineData("NewSpineAni", "spine/none", "doll")]
    [InlineData("NewSpineAni", "spine/doll", "nothing")]
    [InlineData("NewSpineAni", "spine/doll", "notes")]
    [InlineData("NewUISpineAni", "spine/none", "doll")]
    [InlineData("NewUISpineAni", "spine/doll", "nothing")]
    [InlineData("NewUISpineAni", "spine/doll", "doll_atlas")]
    public void A_skeleton_that_cannot_be_loaded_is_the_load_failure_line_and_the_callback_is_let_go_of_uncalled(string op, string bundle, string asset)
    {
        int before = Live;
        string extra = op == "NewUISpineAni" ? ", true, 'Hero'" : "";
        Lua($"ScriptFunc.Instance:{op}('hall', node, '{bundle}', '{asset}', function() called = true end, 'wave', true{extra})");
        Until(() => ErrorsEndingWith($"{op} Error:下载资源失败!{bundle},{asset}") == 1, "the error line");
        Frames(5);
        // Exactly one error line may mention the call, so a failure is not reported a second time
        // during the five extra frames.
        Assert.Single(Errors, e => e.Contains(op, StringComparison.Ordinal));
        Assert.Null(Lua("return called"));
        Assert.Equal(before, State.LiveReferences);
        // Both calls use `node` as parent, so a half-made skeleton would be found below the
        // canvas, under the asset's name or the given one.
        Assert.DoesNotContain(BaseView.Hierarchy(GameObject.Find("Canvas")!), g => g.Name is "Hero" or "doll");
    }
}
