/*
 * Drives the scene camera from Lua and checks the result on the engine side. The constructor
 * enters the main scene, lets one frame pass so that the camera sets up its view, and leaves two
 * globals for the scripts: cam, the camera component, and seen, a table the callbacks append to
 * and Seen reads back. State.LiveReferences is compared before and after a shake to show that the
 * script function is released.
 */
using System.Numerics;
using Morvane.Engine;
using Morvane.Quillet.Tests.Scene;

namespace Morvane.Quillet.Tests.Map;

/// <summary>The scene camera as scripts get it: on "Main Camera" of every scene they enter.</summary>
public class CameraScriptTests : ScriptSceneTest
{
    readonly BaseScene _scene;
    readonly SceneCamera _camera;

    public CameraScriptTests()
    {
        _scene = EnterMainScene();
        _camera = _scene.SceneCamera!.GetComponent<SceneCamera>()!;
        Frames(1);
        Lua("cam = mgr.CurrScene.SceneCamera:GetComponent('SceneCamera') seen = {}");
    }

    [Fact]
    public void Entering_a_scene_gives_its_main_camera_a_scene_camera_that_sets_up_the_view()
    {
        Assert.Equal(SceneSkeleton.MainCamera, _scene.SceneCamera!.Name);
        Assert.Single(_scene.SceneCamera.GetComponents<SceneCamera>());
        Assert.Equal(41.11f, _camera.GetCamera()!.FieldOfView, 2);
        Assert.Equal(true, State.DoString("return rawequal(cam:GetCamera(), mgr.CurrScene.SceneCamera:GetComponent('Camera'))")[0]);
        Assert.Equal(_camera.ZoomMax, Convert.ToSingle(State.DoString("return cam.ZoomMax")[0]), 4);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_scripts_shake_ends_at_its_start_calls_the_function_once_and_lets_it_go()
    {
        int refs = State.LiveReferences;
        var start = _camera.Transform.Position;
        Lua("cam:Shake(0.5, 0.3, 10, 90, false, true, function() seen[#seen + 1] = 'shaken' end)");
        Assert.Equal(refs + 1, State.LiveReferences);
        Frames(10);
        Assert.NotEqual(start, _camera.Transform.Position);
        // A second shake first finishes the first: back at the start, its function called.
        Lua("cam:Shake(0.5, 0.3, 10, 90, false, true, function() seen[#seen + 1] = 'again' end)");
        Assert.Equal("shaken", Seen());
        Assert.Equal(start, _camera.Transform.Position);
        // 0.5 s is 30 frames of 1/60 s, so the second shake is still running after 29 and ends on
        // the next.
        Frames(29);
        Assert.Equal("shaken", Seen());
        Frames(1);
        Assert.Equal("shaken again", Seen());
        Assert.Equal(start, _camera.Transform.Position);
        Assert.Equal(refs, State.LiveReferences);
    }

    [Fact]
    public void A_scripts_zoom_with_a_move_ends_both_together_and_calls_the_function()
    {
        Lua("cam:ZoomTo(0.5, 1, Vector3.New(2, 1, 99), function() seen[#seen + 1] = 'zoomed:' .. tostring(cam.IsInZoom) end)");
        Assert.True(_camera.IsInZoom);
        Frames(59);
        Assert.Equal("", Seen());
        Frames(1);
        // The function reads IsInZoom itself, so the zoom is already over when it is called.
        Assert.Equal("zoomed:false", Seen());
        // X and Y come from the requested position, while its Z of 99 is dropped and the camera
        // keeps its depth of -10.
        Assert.Equal(new Vector3(2, 1, -10), _camera.Transform.LocalPosition);
        Assert.Equal(_camera.ZoomTarget, _camera.ZoomSize);
        Assert.Equal(21.24f, _camera.ZoomSize, 2);
    }

    [Fact]
    public void Scripts_follow_zoom_without_a_move_and_set_the_zoom_state()
    {
        Lua("""
            hero = GameObject.New('Hero')
            cam:LockAtFocus(hero, true, 2000, 1000)
            hero.Transform.Position = Vector3.New(10, 0, 0)
            """);
        Frames(1);
        // The rectangle reaches 10 units to each side and the view 6.67, so the camera stops at
        // 3.33 although the hero is at 10.
        Assert.Equal(3.33f, _camera.Transform.Position.X, 2);
        Lua("cam:ZoomTo(0.5, 2)");
        Assert.True(_camera.IsInZoom);
        // Clearing the flag abandons the zoom, so the next frame shows the size set by hand
        // instead of moving on toward the target.
        Lua("cam.IsInZoom = false cam.ZoomSize = 30");
        Frames(1);
        Assert.Equal(30f, _camera.GetCamera()!.FieldOfView);
        Lua("cam:SetCenter() hero.Transform.Position = Vector3.New(-10, 0, 0)");
        Frames(1);
        // Still following, the camera would have gone to -3.33.
        Assert.Equal(3.33f, _camera.Transform.Position.X, 2);
        Assert.Equal(_camera.ZoomTarget, Convert.ToSingle(State.DoString("return cam.ZoomTarget")[0]), 4);
        Assert.Empty(Errors);
    }
}
