/*
 * Each test drives VideoPlayerEx from Lua, as a script would, and checks the engine components
 * behind it from C#. The constructor starts a host with an empty Main and defines the Lua
 * callbacks, which append to the global events table. A test then writes a generated AVI file,
 * runs New, Init and Play in Lua, and steps the engine until something is observed. Playback only
 * advances while the engine is stepped, so checks that something does not happen step a fixed
 * number of extra frames first.
 */
using Morvane.Engine;
using Morvane.Quillet.Tests.Lua;
using Vantoro.Pack.Media;

namespace Morvane.Quillet.Tests.Services;

/// <summary>
/// Videos as the scripts play them: AVI files the packer's writer makes (Motion-JPEG pictures and a PCM track)
/// below "res/avi/", with the end and error callbacks given to Play.
/// </summary>
public sealed class VideoPlayerExTests : LuaHostTest
{
    const int Fps = 10;

    /// <summary>
    /// The order matters: main.lua must exist before Startup, and the callbacks can only be defined
    /// once the host has a Lua state.
    /// </summary>
    public VideoPlayerExTests()
    {
        WriteSource("GameApp/Lua/code/main.lua", "function Main() end");
        CreateHost(editor: true).Startup();
        State.DoString("""
            events = {}
            function onEnd() events[#events + 1] = "end" end
            function onError(message) events[#events + 1] = "error " .. tostring(message) end
            """);
    }

    /// <summary>
    /// Has to be called before the script's Init, which looks the camera up; a test that leaves it
    /// out runs without a target camera.
    /// </summary>
    static Camera MainCamera() => new GameObject(SceneSkeleton.MainCamera).AddComponent<Camera>();

    /// <summary>A video of <paramref name="frames"/> solid pictures, 0.1 s each, with a quiet tone for its sound.</summary>
    static byte[] Video(int frames)
    {
        var jpegs = Enumerable.Range(0, frames).Select(i =>
        {
            var rgb = new byte[16 * 8 * 3];
            // The red part grows by 40 per picture so that the frames differ; the cast to byte
            // wraps it from the eighth picture on (280 becomes 24).
            for (int p = 0; p < rgb.Length; p += 3) { rgb[p] = (byte)(40 * i); rgb[p + 1] = 120; rgb[p + 2] = 200; }
            return ImageFiles.Jpeg(16, 8, rgb);
        }).ToList();
        // 800 samples per picture at 8000 Hz are 0.1 s, the duration of one picture at 10 per
        // second, so sound and pictures end together.
        var tone = Enumerable.Range(0, frames * 800).Select(i => 0.2f * MathF.Sin(i * 0.3f)).ToArray();
        return AviWriter.Write(16, 8, Fps, jpegs, PcmTrack.FromChannels([tone], 8000));
    }

    /// <summary>
    /// Stores the bytes where Play looks for the bare name, creating the folder first and replacing
    /// a file of the same name.
    /// </summary>
    string Write(string name, byte[] bytes)
    {
        var path = SavePath + VideoFolderName + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    const string VideoFolderName = VideoPlayerEx.VideoFolder;

    List<string> Events()
    {
        // The conversion accepts whichever number type Eval returns. Lua counts from 1, hence the
        // range, and an empty table gives an empty list.
        var n = Convert.ToInt32(Eval("#events"));
        return Enumerable.Range(1, n).Select(i => (string)Eval($"events[{i}]")!).ToList();
    }

    /// <summary>
    /// Steps the engine until the condition holds, and fails with the given text if that takes more
    /// than 60 seconds.
    /// </summary>
    static void Until(Func<bool> condition, string what) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(60)), "never: " + what);

    /// <summary>
    /// The object is made by the script, so it is looked up in the scene, inactive ones included.
    /// The argument only goes into the failure message.
    /// </summary>
    static VideoPlayerEx Player(string global = "player") =>
        GameObject.FindFirst<VideoPlayerEx>(includeInactive: true) ?? throw new Xunit.Sdk.XunitException("no " + global);

    [Fact]
    public void A_video_plays_with_its_sound_on_the_main_cameras_near_plane_and_calls_the_end_once()
    {
        var camera = MainCamera();
        Write("intro.avi", Video(5));
        State.DoString("""
            player = VideoPlayerEx.New()
            player:Init()
            result = player:Play("intro.avi", onEnd, onError, true)
            """);
        var ex = Player();
        Assert.Equal(VideoPlayerEx.ObjectName, ex.GameObject.Name);
        var video = ex.Player!;
        Assert.Same(video, Eval("result"));
        // Init was called without an argument, and that selects the near plane.
        Assert.Equal((VideoRenderMode.CameraNearPlane, VideoAspectRatio.FitVertically), (video.RenderMode, video.AspectRatio));
        Assert.Same(camera, video.TargetCamera);
        Assert.Same(ex.AudioSource, video.TargetAudioSource);

        // Play returns before playback has begun, so the engine must be stepped before the sound
        // can be checked.
        Until(() => video.IsPlaying, "the video to start");
        Assert.True(ex.AudioSource!.IsPlaying, "the sound track is not playing");
        // Five pictures of 0.1 s each make a clip of 0.5 s.
        Assert.Equal(0.5f, ex.AudioSource.Clip!.Length, 2);
        State.DoString("player:SetVolume(0.3)");
        Assert.Equal(0.3f, ex.AudioSource.Volume);

        Until(() => Events().Count > 0, "the end");
        Assert.False(video.IsPlaying); // isLoop has no effect: once through
        // The extra frames would reveal a second call of the end callback or a restart.
        Frames(60);
        Assert.Equal(["end"], Events());
        Assert.Empty(Errors);
    }

    [Fact]
    public void Play_again_starts_over_with_the_new_callbacks_and_Dispose_takes_the_object_away()
    {
        MainCamera();
        Write("intro.avi", Video(8));
        State.DoString("""
            player = VideoPlayerEx.New()
            player:Init()
            player:Play("intro.avi", function() events[#events + 1] = "first end" end, onError)
            """);
        var video = Player().Player!;
        // Playback has to be past frame 1, or the range check after the restart would prove
        // nothing.
        Until(() => video.Frame >= 3, "the video to be under way");
        State.DoString("player:Play('intro.avi', onEnd, onError)");
        Frames(1);
        Assert.True(video.IsPlaying);
        Assert.InRange(video.Frame, 0, 1);
        Until(() => Events().Count > 0, "the end");
        // The callback of the interrupted first play must not run, neither at the restart nor at
        // the end.
        Assert.Equal(["end"], Events());

        State.DoString("player:Play('intro.avi', onEnd, onError)");
        Until(() => video.Frame >= 2, "the third play");
        State.DoString("player:Pause()");
        // Taken after Pause, so any later step of the video would show as a difference.
        int frame = video.Frame;
        Frames(30);
        Assert.Equal(frame, video.Frame);
        var audio = Player().AudioSource!;
        Assert.False(audio.IsPlaying);
        // The references are fetched before Dispose, since the scene lookup could not find the
        // object afterwards.
        var go = Player().GameObject;
        State.DoString("player:Dispose()");
        Frames(1);
        Assert.True(go.IsDestroyed);
        Assert.True(audio.IsDestroyed);
        // Still the single entry from the second play: disposing a paused video does not count as
        // reaching its end.
        Assert.Equal(["end"], Events());
    }

    /// <summary>
    /// Each kind fails at a different stage: opening the file, recognising it, reading its header,
    /// and decoding a picture during playback. The case "missing" has no branch in the switch, so
    /// no file is written for it.
    /// </summary>
    [Theory]
    [InlineData("missing", "Cannot load the video")]
    [InlineData("not-avi", "Not an AVI file.")]
    [InlineData("cut-header", "The AVI file is cut short")]
    [InlineData("damaged-frame", "Frame 2 of ")]
    public void A_video_that_cannot_be_played_reaches_the_error_callback_and_the_log_and_never_the_end(string kind, string reason)
    {
        MainCamera();
        var good = Video(4);
        switch (kind)
        {
            case "not-avi": Write("bad.avi", "this is a text file, not a video"u8.ToArray()); break;
            case "cut-header": Write("bad.avi", good[..100]); break;
            case "damaged-frame":
                // The third picture loses its JPEG start: the file reads, that picture does not decode.
                int at = -1;
                // IndexOf counts from the start of the slice, so at + 1 is added back to get a
                // position in the file. Each round starts one byte behind the last hit, and after
                // three rounds at is the third picture chunk.
                for (int n = 0; n < 3; n++) at = good.AsSpan(at + 1).IndexOf("00dc"u8) + at + 1;
                // A chunk begins with a four-byte id and a four-byte size, so its data starts at
                // 8. The message counts from zero and therefore names frame 2.
                good[at + 8] = 0;
                Write("bad.avi", good);
                break;
        }
        State.DoString("""
            player = VideoPlayerEx.New()
            player:Init()
            player:Play("bad.avi", onEnd, onError)
            """);
        Until(() => Events().Count > 0, "the error");
        // Further frames give a wrong end callback or a repeated error the chance to appear before
        // the single event is asserted.
        Frames(60);
        var error = Assert.Single(Events());
        Assert.StartsWith("error ", error);
        Assert.Contains(reason, error);
        var logged = Assert.Single(Errors);
        // The log line must carry the same text as the callback; the slice takes off the "error "
        // that onError puts in front.
        Assert.EndsWith("VideoPlayer Play Error!" + error["error ".Length..], logged);
        Assert.False(Player().Player!.IsPlaying);
        Assert.False(Player().AudioSource!.IsPlaying);
    }

    [Fact]
    public void Play_before_Init_answers_nothing_and_changes_nothing()
    {
        MainCamera();
        Write("intro.avi", Video(2));
        State.DoString("""
            player = VideoPlayerEx.New()
            result = player:Play("intro.avi", onEnd, onError)
            """);
        // New alone creates the object with its VideoPlayerEx, but the video and audio components
        // come from Init, so Play has nothing to work with and returns nil.
        Assert.Null(Eval("result"));
        Frames(60);
        Assert.Empty(Events());
        Assert.Null(Player().GetComponent<VideoPlayer>());
        Assert.Null(Player().GetComponent<AudioSource>());
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first call with 1 selects the far plane. The later calls, with 0 and without an
    /// argument, must neither change that nor add a second pair of components.
    /// </summary>
    [Fact]
    public void A_second_Init_keeps_the_first_far_plane_set_up()
    {
        MainCamera();
        State.DoString("""
            player = VideoPlayerEx.New()
            player:Init(1)
            player:Init(0)
            player:Init()
            """);
        Assert.Equal(VideoRenderMode.CameraFarPlane, Player().Player!.RenderMode);
        Assert.Single(Player().GameObject.Components.OfType<VideoPlayer>());
        Assert.Single(Player().GameObject.Components.OfType<AudioSource>());
    }

    [Fact]
    public void Without_a_main_camera_the_set_up_is_logged_and_the_video_still_plays_to_its_end()
    {
        Write("intro.avi", Video(2));
        State.DoString("""
            player = VideoPlayerEx.New()
            player:Init()
            player:Play("intro.avi", onEnd, onError)
            """);
        // The message says that no main camera was found in the scene. It is the only error, so
        // playing without a target camera logs nothing more.
        Assert.EndsWith("VideoPlayerEx Init Error:场景上找不到Main Camera!", Assert.Single(Errors));
        Assert.Null(Player().Player!.TargetCamera);
        Until(() => Events().Count > 0, "the end");
        Assert.Equal(["end"], Events());
    }
}
