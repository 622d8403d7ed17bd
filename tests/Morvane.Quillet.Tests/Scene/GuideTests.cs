/*
 * Exercises the guide overlay as scripts drive it: a control is highlighted by a live copy above a
 * dark shade, a transition layer can cover both, and guides are replaced or removed. The
 * constructor builds a small canvas by hand, makes it the current scene and publishes two of its
 * objects as Lua globals. Tests then call `mgr` and `guide` in Lua and inspect the resulting
 * object tree from C#. A guide must be shown before `guide` can be used, because its OnAwake
 * assigns that global. Recorded callbacks append to the Lua table `seen`, whose entries Seen()
 * returns as one text.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Color = Morvane.Engine.Color;

namespace Morvane.Quillet.Tests.Scene;

/// <summary>A game's own control type: the guide fires event 6 for controls that carry it.</summary>
public sealed class ScrollRectButton : Component;

/// <summary>
/// xUnit makes a new instance for each test, so the canvas, the scene and the handlers are rebuilt
/// by the constructor and a test may freely alter or destroy them.
/// </summary>
public class GuideTests : ScriptSceneTest
{
    readonly GameObject _guideLayer;
    readonly GameObject _panel;
    readonly GameObject _buy;

    /// <summary>
    /// The design of a scene on an overlay canvas (world units are screen pixels): a shop window whose panel is
    /// scaled by 2 holds the button BuyBtn (its own scale 1.5); the guide layer holds a designed hint.
    /// </summary>
    public GuideTests()
    {
        AppConst.DesignWidth = 1334;
        AppConst.DesignHeight = 750;
        var canvas = new GameObject("Canvas", ui: true);
        canvas.AddComponent<Canvas>();
        // The canvas has the screen's size and is centred on half of it, which puts its lower left
        // corner at the origin. Tests can therefore pass world corners to the raycaster and the
        // input simulator as screen points without converting them.
        canvas.RectTransform!.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        canvas.RectTransform.AnchoredPosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var uiLayer = Stretched("UILayer", canvas);
        _guideLayer = Stretched("GuideLayer", canvas);
        var hint = Stretched("Hint", _guideLayer);
        hint.AddComponent<Button>();
        var shop = Stretched("Shop", uiLayer);
        _panel = new GameObject("Panel", ui: true);
        _panel.Transform.SetParent(shop.Transform, false);
        _panel.RectTransform!.AnchoredPosition = new Vector2(-200, 50);
        _panel.Transform.LocalScale = new Vector3(2, 2, 1);
        _buy = new GameObject("BuyBtn", ui: true);
        _buy.Transform.SetParent(_panel.Transform, false);
        var rt = _buy.RectTransform!;
        // The horizontal anchors span 0.4 to 0.6 of the panel while the vertical ones coincide, so
        // the width is a fifth of the panel's width plus 60 and the height is just 40. Together
        // with the off-centre pivot and the two scales, this makes a copy that takes over only
        // some of the layout values land in the wrong place or at the wrong size.
        rt.AnchorMin = new Vector2(0.4f, 0.5f);
        rt.AnchorMax = new Vector2(0.6f, 0.5f);
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.SizeDelta = new Vector2(60, 40);
        rt.AnchoredPosition = new Vector2(30, 20);
        _buy.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        _buy.AddComponent<Image>();
        _buy.AddComponent<Button>();

        // The id "Home" matters later: the hint's event is registered under it, and that
        // registration has to vanish when the guide layer is cleared.
        var scene = new BaseScene("Home", null, null, null, false) { GuideLayer = _guideLayer };
        scene.SetUIRoot(canvas);
        Ex.CurrScene = scene;
        // The globals refer to the same objects as the fields, so record() can compare its target
        // with `buy` by identity. That tells the original from its copy, which has the same name:
        // a click delivered with the original is recorded as "buy:BuyBtn:true".
        State.SetGlobal("buy", _buy);
        State.SetGlobal("hint", hint);
        Lua("""
            Guide = { OnAwake = function(self, view) guide = view end }
            function record(tag) return function(target) seen[#seen + 1] = tag .. ':' .. target.Name .. ':' .. tostring(target == buy) end end
            """);
    }

    static GameObject Stretched(string name, GameObject parent)
    {
        var go = new GameObject(name, ui: true);
        go.Transform.SetParent(parent.Transform, false);
        go.RectTransform!.Stretch();
        return go;
    }

    /// <summary>
    /// Looks the global up on each use, so after a second ShowGuide it yields the newer guide. A
    /// test that still needs the earlier one must store it in another global first.
    /// </summary>
    BaseGuide Guide => Global<BaseGuide>("guide");

    /// <summary>The script's usual start: BuyBtn's click registered in its window, then highlighted by a new guide.</summary>
    const string HighlightBuy = "mgr:AddEvent('Shop', 1, buy, record('buy')) mgr:ShowGuide(Guide) copy = guide:SetMaskTarget('Shop', buy)";

    /// <summary>
    /// Averages two opposite corners instead of using the object's position, because the position
    /// follows the pivot, and BuyBtn's pivot of (0.25, 0.75) is not its middle.
    /// </summary>
    static Vector2 Centre(GameObject go)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        go.RectTransform!.GetWorldCorners(c);
        return new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
    }

    /// <summary>
    /// The first hit is the object that would receive a tap at that point; the result is null where
    /// nothing is hit.
    /// </summary>
    static GameObject? Top(Vector2 screen) => EventSystem.RaycastAll(screen) is { Count: > 0 } hits ? hits[0].GameObject : null;

    /// <summary>
    /// A click is only queued by the simulator, so the engine is stepped until the queue is empty,
    /// within a limit that fails the test instead of hanging it. One further frame runs before the
    /// caller looks at the results.
    /// </summary>
    static void Tap(Vector2 screen)
    {
        InputSimulator.Click(screen);
        Assert.True(EngineHost.StepUntil(() => !InputSimulator.HasPending, 10_000));
        Frames(1);
    }

    [Fact]
    public void The_copy_covers_the_target_exactly_above_the_shade()
    {
        Lua("mgr:ShowGuide(Guide) copy = guide:SetMaskTarget('Shop', buy)");
        var copy = Obj("copy");
        Assert.NotSame(_buy, copy);
        Assert.Equal("BuyBtn", copy.Name);
        Assert.Same(_guideLayer.Transform, copy.Transform.Parent);
        // Children are listed in drawing order, so a later name lies above an earlier one: the
        // shade covers the designed hint, and the copy lies above the shade.
        Assert.Equal(["Hint", "ModalLayer", "BuyBtn"], Children(_guideLayer));

        // Twice the target's own scale (its parent's one level), its rectangle, where it is, as large as it shows.
        Assert.Equal(new Vector3(3, 3, 1), copy.Transform.LocalScale);
        var (from, to) = (_buy.RectTransform!, copy.RectTransform!);
        Assert.Equal((from.Pivot, from.AnchorMin, from.AnchorMax), (to.Pivot, to.AnchorMin, to.AnchorMax));
        // The anchors stretch across the panel, not the guide layer: the copy takes the target's size, not its size delta.
        Assert.Equal(from.Rect, to.Rect);
        // Both rectangles have the same anchors but different parents, so an equal size needs a
        // different size delta: a fifth of the guide layer's width contributes another amount than
        // a fifth of the panel's.
        Assert.NotEqual(from.SizeDelta, to.SizeDelta);
        Assert.True(Vector3.Distance(from.Position, to.Position) < 1e-3f, $"{to.Position} is not at {from.Position}");
        Assert.True(Vector3.Distance(from.LossyScale, to.LossyScale) < 1e-5f);
        Span<Vector3> a = stackalloc Vector3[4], b = stackalloc Vector3[4];
        from.GetWorldCorners(a);
        to.GetWorldCorners(b);
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(a[i], b[i]) < 1e-3f, $"corner {i}: {b[i]} is not {a[i]}");

        // The shade: screen-sized, black at 0.5, under the copy and over everything else.
        var shade = Guide.ModalLayer!;
        Assert.Equal(new Color(0, 0, 0, 0.5f), shade.GetComponent<Image>()!.Color);
        Assert.Equal(Util.GetScreenSize(), shade.RectTransform!.SizeDelta);
        Assert.Same(copy, Top(Centre(_buy)));
        // A point near the screen's corner, away from the copy, shows that the shade catches taps
        // everywhere else.
        Assert.Same(shade, Top(new Vector2(40, 40)));
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_tap_on_the_copy_runs_the_targets_click_function_and_a_tap_on_the_shade_the_click_callback()
    {
        Lua(HighlightBuy + " guide:setClickDelegate(function() seen[#seen + 1] = 'shade' end)");
        Tap(Centre(_buy));
        // Once, with the registered target: the copy carries none of the target's listeners.
        Assert.Equal("buy:BuyBtn:true", Seen());
        // Only this tap adds "shade"; the earlier tap on the copy did not reach the click callback
        // as well. With the callback set to nil, the third tap leaves the record unchanged.
        Tap(new Vector2(40, 40));
        Assert.Equal("buy:BuyBtn:true shade", Seen());
        Lua("guide:setClickDelegate(nil)");
        Tap(new Vector2(40, 40));
        Assert.Equal("buy:BuyBtn:true shade", Seen());
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_control_of_a_ScrollRectButton_type_is_fired_as_event_6()
    {
        _buy.AddComponent<ScrollRectButton>();
        Lua("""
            mgr:AddEvent('Shop', 1, buy, record('click'))
            mgr:AddEvent('Shop', 6, buy, record('six'))
            mgr:ShowGuide(Guide)
            copy = guide:SetMaskTarget('Shop', buy)
            """);
        // Both event 1 and event 6 are registered for the button, so the single recorded entry
        // shows that 6 is fired instead of 1 and not in addition to it.
        Obj("copy").GetComponent<Button>()!.Press();
        Assert.Equal("six:BuyBtn:true", Seen());
    }

    [Fact]
    public void Moving_the_highlight_replaces_the_copy_and_keeps_the_shade_as_it_was()
    {
        var other = new GameObject("Sell", ui: true);
        other.Transform.SetParent(_panel.Transform, false);
        // The rotation gives the second target a value that differs from the first, so the check
        // on the new copy cannot pass with a rotation left over from the old one.
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        State.SetGlobal("sell", other);
        Lua("mgr:ShowGuide(Guide) first = guide:SetMaskTarget('Shop', buy) guide:ShowModal(0.3)");
        // A registration under the guide's own id that bears the copy's name goes when the copy is replaced.
        Ex.AddEvent("GuideLayer", 1, Obj("first"), State.GetFunction("print")!);
        Lua("second = guide:SetMaskTarget('Shop', sell)");
        Assert.Empty(Keys("GuideLayer"));
        // Destruction is deferred to the end of the frame. The old copy is still in the tree here,
        // and Children() leaves it out because it is pending.
        Assert.True(Obj("first").IsDestroyPending);
        Assert.Equal(["Hint", "ModalLayer", "Sell"], Children(_guideLayer));
        Assert.Equal(new Color(0, 0, 0, 0.3f), Guide.ModalLayer!.GetComponent<Image>()!.Color);
        Assert.Equal(other.Transform.LocalRotation, Obj("second").Transform.LocalRotation);

        // A hidden shade is shown again at 0.5; removing the copy destroys it without a report.
        Lua("guide:HideModal() third = guide:SetMaskTarget('Shop', buy)");
        Ex.AddEvent("GuideLayer", 1, Obj("third"), State.GetFunction("print")!);
        Lua("guide:RemoveMasktarget()");
        // The key is the control's name and the event number. It survives RemoveMasktarget,
        // whereas replacing the copy above emptied the same list, so the two paths must not be
        // merged without keeping this difference.
        Assert.Equal(["BuyBtn_1"], Keys("GuideLayer"));
        // Removing the copy does not hide the shade. Its alpha is 0.5 and not the earlier 0.3,
        // because it had been hidden before the last highlight.
        Assert.True(Guide.ModalLayer!.ActiveSelf);
        Assert.Equal(new Color(0, 0, 0, 0.5f), Guide.ModalLayer.GetComponent<Image>()!.Color);
        Assert.Null(Guide.CopyTarget);
        Frames(1);
        Assert.True(Obj("third").IsDestroyed);
        Assert.Equal(["Hint", "ModalLayer"], Children(_guideLayer));

        Lua("missing = guide:SetMaskTarget('Shop', nil)");
        Assert.Null(Global<object>("missing"));
        Assert.Equal(["SetMaskTarget Error:target is nil!"], WarningMessages);
    }

    [Fact]
    public void The_transition_layer_covers_the_copy_without_taking_taps_and_sends_the_shade_to_the_bottom()
    {
        Lua(HighlightBuy + " layer = guide:ShowTransition({ R = 1, G = 1, B = 1, A = 0.25 })");
        // Without a transition the order was hint, shade, copy. Showing one moves the shade to
        // index 0 and appends the transition layer on top.
        Assert.Equal(["ModalLayer", "Hint", "BuyBtn", "TransitionLayer"], Children(_guideLayer));
        var layer = Obj("layer");
        Assert.Same(Guide.TransitionLayer, layer);
        Assert.Equal(new Color(1, 1, 1, 0.25f), layer.GetComponent<Image>()!.Color);
        // The transition layer lies over the copy at this point, so the recorded click proves that
        // it lets taps through.
        Tap(Centre(_buy));
        Assert.Equal("buy:BuyBtn:true", Seen());

        // The second call reuses the hidden object and moves nothing. Its table has no A, and the
        // colour comes out fully opaque black, so a missing alpha counts as 1.
        Lua("guide:HideTransition() again = guide:ShowTransition({ R = 0, G = 0, B = 0 })");
        Assert.Same(layer, Obj("again"));
        Assert.True(layer.ActiveSelf);
        Assert.Equal(Color.Black, layer.GetComponent<Image>()!.Color);
        Assert.Equal(["ModalLayer", "Hint", "BuyBtn", "TransitionLayer"], Children(_guideLayer));
    }

    [Fact]
    public void Showing_a_guide_again_replaces_it_and_removing_it_clears_the_layer_through_the_scene()
    {
        // ShowGuide(nil) is refused with one error, and the next call works normally. The first
        // guide is kept in `firstGuide` because the last ShowGuide overwrites `guide`.
        Lua("""
            mgr:AddEvent('Home', 1, hint, record('hint'))
            mgr:ShowGuide(nil)
            mgr:ShowGuide(Guide)
            firstGuide = guide
            guide:SetMaskTarget('Shop', buy)
            mgr:ShowGuide(Guide)
            """);
        Assert.Equal(["ShowGuide Error:luaGuideClass is nil！"], ErrorMessages);
        Assert.NotSame(Global<BaseGuide>("firstGuide"), Guide);
        Assert.Null(Global<BaseGuide>("firstGuide").UiRoot);
        Assert.Equal("GuideLayer", Guide.Id);
        Assert.Same(_guideLayer, Guide.UiRoot);
        // Each call leaves one more script component on the layer.
        Assert.Equal(2, _guideLayer.GetComponents<LuaComponent>().Count);
        // Everything below the layer went through the scene, which reported it with its own id.
        Assert.Empty(Children(_guideLayer));
        // The designed hint was removed with the layer's other children, and its registration
        // under the scene's id went with it.
        Assert.Empty(Keys("Home"));

        Lua("guide:ShowModal(0.7) mgr:RemoveGuide()");
        Assert.Empty(Children(_guideLayer));
        Assert.Null(Ex.CurrScene!.Guide);
        Assert.Null(Guide.ModalLayer);
        // Before this frame the children are only pending destruction, so the raw child list is
        // checked afterwards. The layer itself has to survive, since it belongs to the scene and
        // not to the guide.
        Frames(1);
        Assert.False(_guideLayer.IsDestroyed);
        Assert.Empty(_guideLayer.Transform.Children);
    }
}
