using System.IO.Compression;
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

public sealed class VideoTests : EngineTest
{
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

    static void StepUntil(Func<bool> done) =>
        Assert.True(EngineHost.StepUntil(done, TimeSpan.FromSeconds(60)), "condition never held");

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
        Assert.Equal(5 * 800 * 2, avi.AudioSamples.Length);
        Assert.Equal(8000 / 32768f, avi.AudioSamples[0], 4);
        Assert.Equal(0xFF, avi.Frame(3).Span[0]); // a JPEG starts FF D8
        Assert.Equal(0xD8, avi.Frame(3).Span[1]);
    }

    [Fact]
    public void ACutFileKeepsTheWholeFramesBeforeTheCut()
    {
        var bytes = AviFixture.Write(frames: 4, fps: 10);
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
        bytes = kind switch
        {
            "garbage" => "RIFX...."u8.ToArray(),
            "header-cut" => bytes[..60],
            _ => Replace(bytes, "MJPG"u8.ToArray(), "H264"u8.ToArray()),
        };
        Assert.Throws<InvalidDataException>(() => AviFile.Parse(bytes));
    }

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
        Assert.Equal(new[] { "prepared", "started" }, events);
        Assert.Equal(10f, player.FrameRate);
        Assert.Equal(0, player.Frame);
        AssertColour(player.Texture!, AviFixture.ColourOf(0));

        Frames(6); // 0.1 s at 60 frames a second: the next picture
        Assert.Equal(1, player.Frame);
        AssertColour(player.Texture!, AviFixture.ColourOf(1));

        StepUntil(() => !player.IsPlaying);
        Assert.Equal(new[] { "prepared", "started", "end" }, events);
        Assert.Equal(3, player.Frame);
    }

    [Fact]
    public void LoopingStartsOverAndTheSoundTrackGoesToTheAudioSource()
    {
        var path = WriteFile("loop.avi", AviFixture.Write(frames: 3, fps: 10, audioChannels: 1, audioRate: 8000));
        var go = new GameObject("video");
        var audio = go.AddComponent<AudioSource>();
        audio.PlayOnAwake = false;
        var player = go.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.IsLooping = true;
        player.TargetAudioSource = audio;
        player.RenderMode = VideoRenderMode.CameraNearPlane;
        player.Url = path;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        StepUntil(() => player.IsPlaying);
        Assert.True(audio.IsPlaying);
        Assert.Equal(0.3f, audio.Clip!.Length, 3);
        Assert.Equal(1, audio.Clip.Channels);

        StepUntil(() => ends == 2);
        Assert.True(player.IsPlaying);
        Assert.True(audio.IsPlaying);
        player.Pause();
        Assert.False(audio.IsPlaying);
        player.Stop();
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void PlaysFromAnArchiveEntry()
    {
        var apk = _dir.File("app.apk");
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var s = zip.CreateEntry("assets/res/avi/intro.avi").Open())
            s.Write(AviFixture.Write(frames: 2, fps: 5));
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.Url = "jar:file://" + apk + "!/assets/res/avi/intro.avi";
        StepUntil(() => player.IsPlaying); // plays on awake
        Assert.Equal(2, player.FrameCount);
    }

    [Theory]
    [InlineData("missing", "Cannot load the video")]
    [InlineData("garbage", "Not an AVI file")]
    public void FailuresReachTheErrorEvent(string kind, string expected)
    {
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
