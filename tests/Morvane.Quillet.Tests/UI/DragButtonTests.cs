/*
 * Drives DragButton with simulated drags and reads back what its Lua callbacks recorded.
 * EnterWithDragButton builds the scene and the button, the test calls SetCallback, and Drag then
 * plays a gesture to its end. With a camera known to the scene the drag callback gets world
 * points; without one it gets the screen point with z 10. The class owns its Lua state, whose
 * errors are logged through DebugManager.
 */
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;
using Morvane.Quillet.Tests.Scene;

namespace Morvane.Quillet.Tests.UI;

/// <summary>Drags on an element of a scene with the standard skeleton, its canvas drawn through "UICamera".</summary>
public sealed class DragButtonTests : SceneTest
{
    readonly LuaState _lua = new(new LuaLoaderBase()) { ErrorLogger = m => DebugManager.Instance.LogError(m) };

    public DragButtonTests() => _lua.DoString("calls = {}");

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The added "return" makes the code an expression, so the function is the first result of the
    /// chunk.
    /// </summary>
    LuaFunction Fn(string code) => (LuaFunction)_lua.DoString("return " + code)[0]!;

    string Calls() => (string)_lua.DoString("return table.concat(calls, ' ')")[0]!;

    /// <summary>Enters a scene, lets it know its UI camera as the script-facing scene layer does, and puts a drag button over the screen.</summary>
    DragButton EnterWithDragButton(bool knowsCamera = true)
    {
        AddScene("City");
        var scene = Enter("City");
        // SetCallback is where a missing camera is noticed, so the scene must know its camera
        // before then.
        if (knowsCamera) scene.UICamera = GameObject.Find(SceneSkeleton.UICamera);
        var go = new GameObject("Stick", true);
        go.Transform.SetParent(GameObject.Find(SceneSkeleton.SceneRoot)!.Transform, false);
        var rt = go.RectTransform!;
        // Anchors at both corners and no size delta make the button as large as the scene root, so
        // the drags start on it.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        go.AddComponent<Image>();
        return go.AddComponent<DragButton>();
    }

    static void Drag(Vector2 from, Vector2 to)
    {
        InputSimulator.Drag(from, to, steps: 4);
        // The gesture is over only when no input is pending; the assertion fails a test whose
        // input is not used up within the limit.
        Assert.True(EngineHost.StepUntil(() => !InputSimulator.HasPending, 10_000));
        Frames(1);
    }

    [Fact]
    public void A_drag_reports_its_start_its_steps_as_world_points_of_the_UI_camera_and_its_end()
    {
        var drag = EnterWithDragButton();
        drag.SetCallback(
            Fn("function(go, e) calls[#calls + 1] = 'begin:' .. go.Name end"),
            Fn("function(go, e, p) calls[#calls + 1] = string.format('drag:%.4f,%.4f,%.4f', p.X, p.Y, p.Z) end"),
            Fn("function(go, e) calls[#calls + 1] = 'end:' .. string.format('%d', e.Position.X) end"));
        var camera = GameObject.Find(SceneSkeleton.UICamera)!.GetComponent<Camera>()!;
        Assert.Same(camera, drag.DragCamera);

        Drag(new Vector2(200, 200), new Vector2(400, 300));
        // No recorded entry contains a space, so splitting gives one element per callback.
        var calls = Calls().Split(' ');
        Assert.Equal("begin:Stick", calls[0]);
        Assert.Equal("end:400", calls[^1]);
        // 10 is the z of the button's own pointer position, so the expected point is taken at the
        // same depth.
        var last = camera.ScreenToWorldPoint(new Vector3(400, 300, 10));
        Assert.Equal(FormattableString.Invariant($"drag:{last.X:0.0000},{last.Y:0.0000},{last.Z:0.0000}"), calls[^2]);
        Assert.True(calls.Count(c => c.StartsWith("drag:")) >= 2);
        Assert.Equal(new Vector3(400, 300, 10), drag.MousePosition);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Without_a_drag_callback_no_pointer_position_is_recorded()
    {
        var drag = EnterWithDragButton();
        drag.SetCallback(Fn("function(go) calls[#calls + 1] = 'begin' end"), null, Fn("function(go) calls[#calls + 1] = 'end' end"));
        Drag(new Vector2(200, 200), new Vector2(400, 300));
        Assert.Equal("begin end", Calls());
        // z is already 10, but x and y are still zero, so the drag did not write the position.
        Assert.Equal(new Vector3(0, 0, 10), drag.MousePosition);
    }

    [Fact]
    public void A_scene_that_does_not_know_its_UI_camera_gives_screen_points_and_a_warning()
    {
        var drag = EnterWithDragButton(knowsCamera: false);
        drag.SetCallback(null, Fn("function(go, e, p) calls[#calls + 1] = string.format('%d,%d,%d', p.X, p.Y, p.Z) end"), null);
        // The warning comes from SetCallback, before any drag.
        Assert.Contains(Warnings, w => w.Contains("   DragButton SetCallback Warning:") && w.EndsWith("Stick"));
        Assert.Null(drag.DragCamera);
        Drag(new Vector2(200, 200), new Vector2(400, 300));
        Assert.EndsWith("400,300,10", Calls());
    }
}
