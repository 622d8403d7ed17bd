/*
 * Tests the AVI reader by itself and the video player on top of it, with small files that
 * AviFixture builds in memory. Reader tests pass bytes straight to AviFile.Parse. Player tests
 * store them in the temp folder, as a file or as an archive entry, point Url at them, and step the
 * engine until playback reaches a wanted state. Events are collected in a list or variable hooked
 * up before Play, so their order and any unexpected error show up in the asserts. Frame numbers
 * count from 0.
 */
using System.IO.Compression;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

public sealed class VideoTests : EngineTest
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so file names may repeat
    /// between tests without clashing.
    /// </summary>
    readonly TempFolder _dir = new();

    public override void Dispose()
    {
        _dir.Dispose();
        base.Dispose();
    }

    string WriteFile(string name, byte[] data)
    {
        var p = _dir.File(name);
        File.WriteAllBytes(p, data);
        return p;
    }

    /// <summary>
    /// The 60-second limit turns a condition that never comes true into a failed assert instead of
    /// a hung run.
    /// </summary>
    static void StepUntil(Func<bool> done) =>
        Assert.True(EngineHost.StepUntil(done, TimeSpan.FromSeconds(60)), "condition never held");

    /// <summary>
    /// Samples the middle pixel, at four bytes a pixel: for 24 × 12 that is (6 * 24 + 12) * 4 =
    /// byte 624. JPEG is lossy, so a channel may be off by up to 8.
    /// </summary>
    static void AssertColour(Texture2D tex, (byte R, byte G, byte B) c)
    {
        int i = (tex.Height / 2 * tex.Width + tex.Width / 2) * 4;
        Assert.InRange(tex.Pixels[i], c.R - 8, c.R + 8);
        Assert.InRange(tex.Pixels[i + 1], c.G - 8, c.G + 8);
        Assert.InRange(tex.Pixels[i + 2], c.B - 8, c.B + 8);
    }

    [Fact]
    public void TheReaderFindsFramesRateSizeAndSound()
    {
        var avi = AviFile.Parse(AviFixture.Write(frames: 5, fps: 10, width: 24, height: 12, audioChannels: 2, audioRate: 8000));
        Assert.Equal(5, avi.FrameCount);
        Assert.Equal(10f, avi.FrameRate);
        Assert.Equal(0.5f, avi.Length);
        Assert.Equal((24, 12), (avi.Width, avi.Height));
        Assert.Equal((2, 8000, 16), (avi.AudioChannels, avi.AudioRate, avi.AudioBits));
        // 5 frames at 10 a second last 0.5 s; at 8000 Hz that is 800 samples a frame for one
        // channel, doubled because both channels share the array.
        Assert.Equal(5 * 800 * 2, avi.AudioSamples.Length);
        // 16-bit samples become floats by dividing by 32768, so 8000 reads as about 0.2441.
        Assert.Equal(8000 / 32768f, avi.AudioSamples[0], 4);
        Assert.Equal(0xFF, avi.Frame(3).Span[0]); // a JPEG starts FF D8
        Assert.Equal(0xD8, avi.Frame(3).Span[1]);
    }

    [Fact]
    public void ACutFileKeepsTheWholeFramesBeforeTheCut()
    {
        var bytes = AviFixture.Write(frames: 4, fps: 10);
        // Losing the last 10 bytes damages the fourth picture, so three whole ones remain. The
        // reader flags this with Truncated and does not throw, unlike a cut inside the headers.
        var avi = AviFile.Parse(bytes[..(bytes.Length - 10)]);
        Assert.True(avi.Truncated);
        Assert.Equal(3, avi.FrameCount);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("header-cut")]
    [InlineData("not-mjpeg")]
    public void BadFilesAreRefused(string kind)
    {
        var bytes = AviFixture.Write(frames: 2, fps: 10);
        // The last arm swaps the codec code for one of equal length, so sizes and offsets stay
        // valid and the refusal must come from the codec itself.
        bytes = kind switch
        {
            "garbage" => "RIFX...."u8.ToArray(),
            "header-cut" => bytes[..60],
            _ => Replace(bytes, "MJPG"u8.ToArray(), "H264"u8.ToArray()),
        };
        Assert.Throws<InvalidDataException>(() => AviFile.Parse(bytes));
    }

    /// <summary>
    /// Overwrites matches in a copy and leaves the input alone. The two patterns should have the
    /// same length, or bytes after a match would be overwritten too or left over.
    /// </summary>
    static byte[] Replace(byte[] data, byte[] from, byte[] to)
    {
        var copy = (byte[])data.Clone();
        for (int i = 0; i + from.Length <= copy.Length; i++)
            if (copy.AsSpan(i, from.Length).SequenceEqual(from)) to.CopyTo(copy, i);
        return copy;
    }

    [Fact]
    public void PlaysFramesAtTheFileRateAndReportsTheEnd()
    {
        var path = WriteFile("intro.avi", AviFixture.Write(frames: 4, fps: 10));
        var go = new GameObject("video");
        var player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = path;
        var events = new List<string>();
        player.Prepared += _ => events.Add("prepared");
        player.Started += _ => events.Add("started");
        player.LoopPointReached += _ => events.Add("end");
        player.ErrorReceived += (_, m) => events.Add("error " + m);
        player.Play();
        StepUntil(() => player.IsPlaying);
        // Comparing the whole list checks the order and also fails on a stray error event.
        Assert.Equal(new[] { "prepared", "started" }, events);
        Assert.Equal(10f, player.FrameRate);
        Assert.Equal(0, player.Frame);
        AssertColour(player.Texture!, AviFixture.ColourOf(0));

        Frames(6); // 0.1 s at 60 frames a second: the next picture
        Assert.Equal(1, player.Frame);
        AssertColour(player.Texture!, AviFixture.ColourOf(1));

        StepUntil(() => !player.IsPlaying);
        Assert.Equal(new[] { "prepared", "started", "end" }, events);
        // Without looping the player stops by itself and stays on the last picture, index 3 of 4.
        Assert.Equal(3, player.Frame);
    }

    /// <summary>A player of the file whose sound goes to an audio source on the same object; neither starts on its own.</summary>
    static (VideoPlayer Player, AudioSource Audio) WithSound(string path)
    {
        var go = new GameObject("video");
        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.TargetAudioSource = audio;
        player.Url = path;
        return (player, audio);
    }

    [Fact]
    public void LoopingStartsOverAndTheSoundTrackGoesToTheAudioSource()
    {
        // Three frames at 10 a second give the 0.3 s clip length expected below.
        var (player, audio) = WithSound(WriteFile("loop.avi", AviFixture.Write(frames: 3, fps: 10, audioChannels: 1, audioRate: 8000)));
        player.IsLooping = true;
        player.RenderMode = VideoRenderMode.CameraNearPlane;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        StepUntil(() => player.IsPlaying);
        Assert.True(audio.IsPlaying);
        Assert.Equal(0.3f, audio.Clip!.Length, 3);
        Assert.Equal(1, audio.Clip.Channels);

        // The end event fires once per pass, so a second one proves that playback really started
        // over; picture and sound must both still be running then.
        StepUntil(() => ends == 2);
        Assert.True(player.IsPlaying);
        Assert.True(audio.IsPlaying);
        // The audio source is never paused directly: the player has to pass its own pause on to
        // it.
        player.Pause();
        Assert.False(audio.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PlaysFromAnArchiveEntry()
    {
        var apk = _dir.File("app.apk");
        // Both usings must close before the player opens the file, since a zip's directory is
        // written when the archive is disposed.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var s = zip.CreateEntry("assets/res/avi/intro.avi").Open())
            s.Write(AviFixture.Write(frames: 2, fps: 5));
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        // The entry path follows the "!" with a leading slash, although the entry was created
        // without one.
        player.Url = "jar:file://" + apk + "!/assets/res/avi/intro.avi";
        StepUntil(() => player.IsPlaying); // plays on awake
        Assert.Equal(2, player.FrameCount);
    }

    [Fact]
    public void A_damaged_frame_stops_the_video_with_an_error_and_its_sound_with_it()
    {
        var bytes = AviFixture.Write(frames: 3, fps: 10, audioChannels: 1);
        // The second picture's JPEG start marker is gone: the reader still indexes it, the decoder refuses it.
        int second = IndexOf(bytes, "00dc"u8.ToArray(), IndexOf(bytes, "00dc"u8.ToArray(), 0) + 1);
        // An AVI chunk has a 4-byte id and a 4-byte size before its data, so offset 8 is the first
        // JPEG byte, the FF of FF D8.
        bytes[second + 8] = 0;
        var (player, audio) = WithSound(WriteFile("damaged.avi", bytes));
        var events = new List<string>();
        player.ErrorReceived += (_, m) => events.Add("error " + m);
        player.LoopPointReached += _ => events.Add("end");
        player.Play();
        StepUntil(() => player.IsPlaying);
        Assert.True(audio.IsPlaying);
        StepUntil(() => events.Count > 0);
        // Assert.Single also proves that no end event came along with the error. Frame 1 is the
        // second picture, counted from 0.
        Assert.StartsWith("error Frame 1 of ", Assert.Single(events));
        Assert.Contains("is not a readable JPEG", events[0]);
        Assert.False(player.IsPlaying);
        Assert.False(audio.IsPlaying);
        // The frame number stays at the last picture that could be decoded.
        Assert.Equal(0, player.Frame);
        // 30 frames are 0.5 s, longer than the 0.3 s video, so a late end event would have arrived
        // by now.
        Frames(30);
        Assert.Single(events); // no end follows an error
    }

    /// <summary>
    /// Gives the first match at or after the start index, or -1. Passing the previous hit plus 1
    /// finds the next one.
    /// </summary>
    static int IndexOf(byte[] data, byte[] what, int from)
    {
        for (int i = from; i + what.Length <= data.Length; i++)
            if (data.AsSpan(i, what.Length).SequenceEqual(what)) return i;
        return -1;
    }

    [Theory]
    [InlineData("missing", "Cannot load the video")]
    [InlineData("garbage", "Not an AVI file")]
    public void FailuresReachTheErrorEvent(string kind, string expected)
    {
        // The missing file is just a path that is never written, while the garbage file exists but
        // has no AVI header. Both must be reported through the event, not thrown from Play.
        var path = kind == "missing" ? _dir.File("none.avi") : WriteFile("bad.avi", "not a video"u8.ToArray());
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Url = path;
        string? error = null;
        bool started = false;
        player.ErrorReceived += (_, m) => error = m;
        player.Started += _ => started = true;
        player.Play();
        StepUntil(() => error is not null);
        Assert.Contains(expected, error);
        Assert.False(player.IsPlaying);
        Assert.False(started);
    }
}
