/*
 * Checks how the map cameras derive their field of view, follow a target, zoom and shake.
 * MakeCamera builds a game object with an engine camera and the camera under test; the view is set
 * up on the first frame, so design height and position are given before Frames(1) and the values
 * read after it. From then on ZoomMax is the full view, ZoomSize the current one and ZoomTarget
 * the one being approached. With frames of 1/60 s, durations turn into exact frame counts.
 */
using System.Numerics;
using Morvane.Engine;

namespace Morvane.Quillet.Tests.Map;

/// <summary>The map cameras on a 1334 × 750 headless screen, frames of exactly 1/60 s.</summary>
public class CameraTests : QuilletTest
{
    /// <summary>
    /// The angle that shows 750 pixels, 7.5 units, from 10 units away: 2 · atan(3.75 / 10).
    /// </summary>
    const float NoZoomFov = 41.11209f;

    static T MakeCamera<T>(Vector3 position) where T : BaseCamera, new()
    {
        var go = new GameObject("Main Camera");
        go.Transform.Position = position;
        go.AddComponent<Camera>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The angle is 2 · atan(half height / distance): at a depth of -5 it is 2 · atan(3.75 / 5) =
    /// 73.74 degrees, and 1000 pixels from 10 units away give 2 · atan(5 / 10) = 53.13.
    /// </summary>
    [Theory]
    [InlineData(750f, -10f, 41.11209f)]
    [InlineData(0f, -10f, 41.11209f)] // not set: the design height of 750
    [InlineData(750f, -5f, 73.7398f)]
    [InlineData(1000f, -10f, 53.1301f)]
    public void Set_up_makes_the_design_height_fill_the_screen_at_the_cameras_depth(float designHeight, float depth, float fov)
    {
        AppConst.DesignHeight = designHeight;
        var camera = MakeCamera<BaseCamera>(new Vector3(0, 0, depth));
        Frames(1);
        var engine = camera.GetCamera()!;
        Assert.Equal(fov, engine.FieldOfView, 3);
        Assert.Equal(engine.FieldOfView, camera.ZoomMax);
        Assert.Equal(engine.FieldOfView, camera.ZoomSize);
        // The top edge of the screen meets the map's plane at half the design height (world units are pixels / 100).
        float half = (designHeight > 0 ? designHeight : 750f) / 200f;
        var top = engine.ScreenToWorldPoint(new Vector3(Screen.Width / 2f, Screen.Height, -depth));
        Assert.Equal(half, top.Y, 3);
        // A touch goes to the map as the map converts it: the plane's depth on the screen, then back into the world.
        var layer = new Vector3(1.5f, -2f, 0);
        var screen = engine.WorldToScreenPoint(layer);
        Assert.Equal(-depth, screen.Z, 4);
        var back = engine.ScreenToWorldPoint(screen);
        Assert.Equal(layer.X, back.X, 3);
        Assert.Equal(layer.Y, back.Y, 3);
        Assert.Equal(0f, back.Z, 3);
    }

    [Fact]
    public void Set_up_without_a_camera_or_at_depth_0_warns_and_leaves_the_view_alone()
    {
        var bare = new GameObject("Bare").AddComponent<BaseCamera>();
        var flat = MakeCamera<BaseCamera>(Vector3.Zero);
        var fov = flat.GetCamera()!.FieldOfView;
        Frames(1);
        Assert.Null(bare.GetCamera());
        Assert.Equal(0f, bare.ZoomSize);
        Assert.Equal(fov, flat.GetCamera()!.FieldOfView);
        flat.ZoomTo(0.5f, 1);
        Frames(5);
        Assert.False(flat.IsInZoom);
        Assert.Equal(fov, flat.ZoomSize);
        // The two failed set-ups and the refused zoom together account for exactly three warnings,
        // and none of them is an error.
        Assert.Equal(3, Warnings.Count);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Half the view is 6.67 × 3.75 units. A 2000 × 1000 rectangle reaches 10 × 5 from its centre,
    /// which leaves the camera ±3.33 and ±1.25. With 1000 × 500 the upper bounds are 5 − 6.67 =
    /// −1.67 and 2.5 − 3.75 = −1.25, below the lower ones.
    /// </summary>
    [Theory]
    // The example of a 2000 × 1000 rectangle: a target at x = 10 holds the camera at 10 − 6.67.
    [InlineData(10f, 0.5f, 2000, 1000, 3.33f, 0.5f)]
    [InlineData(-10f, -10f, 2000, 1000, -3.33f, -1.25f)]
    [InlineData(1f, 1f, 2000, 1000, 1f, 1f)]
    // A rectangle smaller than the view: the upper bound wins on both axes.
    [InlineData(-5f, -5f, 1000, 500, -1.67f, -1.25f)]
    public void Centred_following_keeps_the_view_inside_the_rectangle(float tx, float ty, int rectW, int rectH, float x, float y)
    {
        var camera = MakeCamera<BaseCamera>(new Vector3(0, 0, -10));
        var target = new GameObject("Hero");
        Frames(1);
        camera.LockAtFocus(target, true, rectW, rectH);
        target.Transform.Position = new Vector3(tx, ty, 0);
        Frames(1);
        var p = camera.Transform.Position;
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.Equal(-10f, p.Z);
    }

    [Fact]
    public void Free_following_keeps_the_offset_until_stopped_and_a_destroyed_target_ends_it()
    {
        var camera = MakeCamera<BaseCamera>(new Vector3(1, 2, -10));
        var target = new GameObject("Hero");
        Frames(1);
        camera.LockAtFocus(target, false, 0, 0);
        target.Transform.Position = new Vector3(3, 1, 0);
        Frames(1);
        // The offset is taken when following starts: the camera at (1, 2) and the target at (0, 0)
        // give (1, 2), so a target at (3, 1) puts the camera at (4, 3).
        Assert.Equal(new Vector3(4, 3, -10), camera.Transform.Position);
        camera.SetCenter();
        target.Transform.Position = new Vector3(-5, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(4, 3, -10), camera.Transform.Position);
        // Following starts again here so that the null target has something to end; otherwise the
        // camera would stay still in any case.
        camera.LockAtFocus(target, false, 0, 0);
        camera.LockAtFocus(null, false, 0, 0);
        target.Transform.Position = new Vector3(7, 0, 0);
        Frames(1);
        Assert.Equal(new Vector3(4, 3, -10), camera.Transform.Position);
        camera.LockAtFocus(target, false, 0, 0);
        EngineObject.Destroy(target);
        Frames(3);
        Assert.Equal(new Vector3(4, 3, -10), camera.Transform.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_zoom_narrows_the_view_at_a_steady_speed_for_its_duration_and_stops_following()
    {
        var camera = MakeCamera<BaseCamera>(new Vector3(0, 0, -10));
        var target = new GameObject("Hero");
        Frames(1);
        camera.LockAtFocus(target, true, 4000, 4000);
        camera.ZoomTo(0.5f, 2);
        // Half the design height: 375 pixels.
        const float half = 21.23931f;
        Assert.Equal(half, camera.ZoomTarget, 3);
        Assert.True(camera.IsInZoom);
        Frames(60);
        // 60 of 120 frames bring the angle halfway: (41.11 + 21.24) / 2 = 31.18 degrees. It is the
        // angle that changes steadily, not the visible height.
        Assert.Equal((NoZoomFov + half) / 2, camera.ZoomSize, 2);
        Frames(59);
        Assert.True(camera.IsInZoom);
        Frames(1);
        Assert.False(camera.IsInZoom);
        Assert.Equal(camera.ZoomTarget, camera.ZoomSize);
        // Following ended with the zoom.
        target.Transform.Position = new Vector3(5, 5, 0);
        Frames(1);
        Assert.Equal(new Vector3(0, 0, -10), camera.Transform.Position);

        // A target wider than the view is there at the first frame; ratio 0 is no zoom.
        camera.ZoomTo(0.2f, 2);
        Frames(1);
        Assert.False(camera.IsInZoom);
        // The ratio is the part of the design height taken away: 0.2 leaves 600 pixels and 2 ·
        // atan(3 / 10) = 33.40 degrees. The view stood at 21.24, so this target is wider and is
        // taken in one step.
        Assert.Equal(33.39849f, camera.ZoomSize, 3);
        camera.ZoomTo(0, 3);
        Assert.Equal(camera.ZoomMax, camera.ZoomTarget);
        Frames(1);
        Assert.Equal(camera.ZoomMax, camera.ZoomSize);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_zoom_without_a_duration_is_done_on_the_next_frame(float duration)
    {
        var camera = MakeCamera<BaseCamera>(new Vector3(0, 0, -10));
        Frames(1);
        camera.ZoomTo(0.5f, duration);
        Frames(1);
        Assert.False(camera.IsInZoom);
        Assert.Equal(camera.ZoomTarget, camera.ZoomSize);
    }

    [Fact]
    public void A_scene_camera_is_the_maps_camera_source()
    {
        var camera = MakeCamera<SceneCamera>(new Vector3(0, 0, -10));
        ICamera source = camera;
        Assert.Same(camera.GetComponent<Camera>(), source.GetCamera());
    }

    [Fact]
    public void A_shake_without_a_function_ends_exactly_where_it_began()
    {
        var camera = MakeCamera<SceneCamera>(new Vector3(0.37f, -1.21f, -10));
        Frames(1);
        var start = camera.Transform.Position;
        camera.Shake(0.5f, 0.3f, 10, 90, false, true, null);
        var seen = new List<Vector3>();
        for (int i = 0; i < 29; i++)
        {
            Frames(1);
            seen.Add(camera.Transform.Position);
        }
        Assert.Contains(seen, p => p != start);
        Assert.All(seen, p => Assert.Equal(-10f, p.Z));
        Frames(1);
        // This is frame 30 of a 0.5 s shake; the position must match exactly, with no remainder
        // from the offsets applied on the way.
        Assert.Equal(start, camera.Transform.Position);
        Assert.False(Tweens.IsTweening(camera.Transform));
    }
}
