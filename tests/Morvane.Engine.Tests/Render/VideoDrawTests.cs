/*
 * Plays small generated AVI files through a VideoPlayer and checks what the recording backend was
 * asked to draw. The constructor sets up an orthographic camera and one tinted sprite as the
 * world, and Playing adds a video that has already started. Tests then compare the order and
 * position of the recorded quads, while the aspect rules are checked directly on
 * Renderer.VideoPlacement.
 */
using System.Numerics;
using Morvane.Engine.Rendering;
using Morvane.Engine.Tests.Platform;
using static Morvane.Engine.Tests.Render.UiBuilder;

namespace Morvane.Engine.Tests.Render;

/// <summary>A playing video on its target camera's planes: over or under the world the camera draws, fitted to its rectangle.</summary>
public sealed class VideoDrawTests : RecordingTest, IDisposable
{
    readonly Platform.TempFolder _dir = new();
    readonly Camera _camera;

    public VideoDrawTests()
    {
        var camGo = new GameObject("Main Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        _camera = camGo.AddComponent<Camera>();
        _camera.Orthographic = true;
        var sprite = new GameObject("World").AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.FromTexture(new Texture2D(100, 100));
        sprite.Color = Shade(10);
    }

    /// <summary>
    /// Hides the base method, and because the class lists IDisposable again, a call through that
    /// interface arrives here; the base cleanup therefore has to be called by hand.
    /// </summary>
    public new void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    VideoPlayer Playing(VideoRenderMode mode, int frames = 3, int width = 32, int height = 16)
    {
        var path = _dir.File($"v{Guid.NewGuid():N}.avi");
        File.WriteAllBytes(path, AviFixture.Write(frames: frames, fps: 10, width: width, height: height));
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        // Starting by itself is turned off so that playback begins only once the mode, camera and
        // file are set. The further frame after the wait lets the tests look at a frame drawn with
        // the video already playing.
        player.PlayOnAwake = false;
        player.RenderMode = mode;
        player.TargetCamera = _camera;
        player.Url = path;
        player.Play();
        Assert.True(EngineHost.StepUntil(() => player.IsPlaying, TimeSpan.FromSeconds(60)), "the video never started");
        Frames(1);
        return player;
    }

    /// <summary>
    /// The video is drawn with a white tint, which tells its quad from the sprite's, tinted
    /// Shade(10).
    /// </summary>
    static readonly Rgba32 Picture = Rgba32.White;

    [Theory]
    [InlineData(VideoRenderMode.CameraNearPlane, true)]
    [InlineData(VideoRenderMode.CameraFarPlane, false)]
    public void The_picture_covers_the_world_on_the_near_plane_and_lies_under_it_on_the_far_plane(VideoRenderMode mode, bool onTop)
    {
        Playing(mode);
        var world = Rgba32.From(Shade(10));
        // Tints are recorded in drawing order, so the last one lies on top.
        Assert.Equal(onTop ? new[] { world, Picture } : new[] { Picture, world }, Backend.Tints);

        // Fitted to the screen height, its aspect kept: 32 x 16 becomes 1500 x 750 on 1334 x 750, the sides cut off.
        var q = Backend.Quads.Single(d => d.Quad.Tint == Picture).Quad;
        // The extra width is 1500 - 1334 = 166, so 83 pixels hang over on each side. The texture
        // coordinates still span the whole picture.
        Assert.Equal(new Vector2(-83, 0), q.P0);
        Assert.Equal(new Vector2(1417, 750), q.P2);
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 1)), (q.T0, q.T2));
    }

    [Fact]
    public void The_last_frame_stays_after_the_end_until_stopped_and_other_cameras_and_modes_show_nothing()
    {
        var player = Playing(VideoRenderMode.CameraNearPlane, frames: 2);
        Assert.True(EngineHost.StepUntil(() => !player.IsPlaying, 120));
        Frames(1);
        Assert.Contains(Picture, Backend.Tints);
        // Frames count from 0, so 1 is the last of two.
        Assert.Equal(1, player.Frame);

        player.Stop();
        Frames(1);
        Assert.DoesNotContain(Picture, Backend.Tints);

        // One player has no camera and the other has a camera but a mode that draws nothing; both
        // must go on playing all the same.
        var elsewhere = Playing(VideoRenderMode.CameraNearPlane);
        elsewhere.TargetCamera = null;
        var apiOnly = Playing(VideoRenderMode.ApiOnly);
        Frames(1);
        Assert.True(elsewhere.IsPlaying && apiOnly.IsPlaying);
        Assert.DoesNotContain(Picture, Backend.Tints);
    }

    [Theory]
    [InlineData(VideoAspectRatio.FitVertically, 50, 0, 100, 100)]
    [InlineData(VideoAspectRatio.FitHorizontally, 0, -50, 200, 200)]
    [InlineData(VideoAspectRatio.FitInside, 50, 0, 100, 100)]
    [InlineData(VideoAspectRatio.FitOutside, 0, -50, 200, 200)]
    [InlineData(VideoAspectRatio.Stretch, 0, 0, 200, 100)]
    public void Each_aspect_rule_places_a_square_picture_in_a_wide_rectangle(VideoAspectRatio fit, float x, float y, float w, float h)
    {
        // The square either keeps its size, centred at (200 - 100) / 2 = 50, or doubles to fill
        // the width, centred at (100 - 200) / 2 = -50. FitInside takes the smaller of these and
        // FitOutside the larger.
        var (px, py, pw, ph) = Renderer.VideoPlacement(fit, 100, 100, new PixelRect(0, 0, 200, 100));
        Assert.Equal((x, y, w, h), (px, py, pw, ph));
    }
}
