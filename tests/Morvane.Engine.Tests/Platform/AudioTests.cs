/*
 * Checks what clips and audio sources report about themselves: stream facts, position, playing
 * state and the limits on volume and pitch. The sound data are generated tones, and time moves
 * only when a test steps frames of 1/60 s, so expected positions are computed from frame counts.
 * Clips are loaded from bytes or a file and given to a source, which is then played, paused,
 * stopped or disabled between steps. The checks read the source's own state and not the calls made
 * on a device.
 */
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

public sealed class AudioTests : EngineTest
{
    /// <summary>
    /// The encoded length can fall a little short of 0.5 s, so the tests compute with the clip's
    /// reported length.
    /// </summary>
    static readonly byte[] s_half = OggFixture.Tone(0.5f, 1, 22050);
    const float Frame = 1f / 60;

    AudioSource NewSource(AudioClip? clip = null)
    {
        var src = new GameObject("audio").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        return src;
    }

    [Theory]
    [InlineData(1.0f, 2, 22050, AudioClipLoadType.Streaming)]
    [InlineData(0.25f, 1, 44100, AudioClipLoadType.DecompressOnLoad)]
    [InlineData(2.5f, 2, 48000, AudioClipLoadType.DecompressOnLoad)]
    [InlineData(2.5f, 2, 48000, AudioClipLoadType.Streaming)]
    public void ClipFactsComeFromTheStream(float seconds, int channels, int rate, AudioClipLoadType type)
    {
        var clip = AudioClip.LoadOgg(OggFixture.Tone(seconds, channels, rate), "tone", type);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        // The encoder drops up to one block at the end (see the fixture).
        Assert.InRange(clip.Length, seconds - 1100f / rate, seconds + 0.001f);
        // Samples are counted per channel, so dividing by the rate alone gives seconds. The buffer
        // below needs that count times the channels.
        Assert.Equal(clip.Samples / (double)rate, clip.Length, 4);
        // The requested load type decides this, not the length: the 2.5 s tone appears once
        // decoded and once streamed.
        Assert.Equal(type == AudioClipLoadType.DecompressOnLoad, clip.IsDecoded);
        if (clip.IsDecoded)
        {
            var data = new float[clip.Samples * channels];
            Assert.True(clip.GetData(data, 0));
            Assert.InRange(data.Max(), 0.2f, 0.4f); // the tone's amplitude is 0.3
        }
    }

    [Fact]
    public void ClipFromFileTakesTheFileName()
    {
        // The random part keeps parallel runs from using the same file.
        var path = Path.Combine(Path.GetTempPath(), $"bgm-{Guid.NewGuid():N}.ogg");
        File.WriteAllBytes(path, s_half);
        try { Assert.Equal(Path.GetFileNameWithoutExtension(path), AudioClip.LoadOggFile(path).Name); }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The rows are no data at all, a stream that starts with the Ogg signature but breaks off, and
    /// bytes without the signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 2, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    public void NonOggDataIsRefusedWithTheName(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadOgg(data, "broken"));
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void PlaysOnceByTheFrameClockThenStops()
    {
        var src = NewSource(AudioClip.LoadOgg(s_half));
        src.Play();
        Assert.True(src.IsPlaying);
        Frames(6);
        Assert.Equal(6 * Frame, src.Time, 3);
        Assert.True(src.IsPlaying);
        // At most half a second remains, about 30 frames, so a limit of 60 fails the test if the
        // source never stops.
        Assert.True(EngineHost.StepUntil(() => !src.IsPlaying, 60));
        // The clip ends in the first frame whose clock reaches its length: 0.48 s would need 28.8
        // frames, so 29. One more is allowed for rounding in the summed steps.
        int expected = (int)MathF.Ceiling(src.Clip!.Length / Frame);
        Assert.InRange(Time.FrameCount, expected, expected + 1);
        // Running out resets the position, just as stopping does.
        Assert.Equal(0, src.Time);
    }

    [Fact]
    public void LoopsPausesAndStops()
    {
        var src = NewSource(AudioClip.LoadOgg(s_half));
        src.Loop = true;
        src.Play();
        Frames(75); // more than two passes
        Assert.True(src.IsPlaying);
        var length = src.Clip!.Length;
        Assert.InRange(length, 0.4f, 0.5f);
        // 75 frames are 1.25 s. With a length of 0.48 s, two passes take 0.96 s and leave the
        // position at 0.29 s.
        Assert.Equal(75 * Frame - 2 * length, src.Time, 3);

        // Pausing also reports not playing, but unlike stopping it keeps the position, and
        // playback goes on from there.
        src.Pause();
        var at = src.Time;
        Frames(10);
        Assert.False(src.IsPlaying);
        Assert.Equal(at, src.Time);
        src.UnPause();
        Frames(1);
        Assert.True(src.IsPlaying);
        Assert.Equal(at + Frame, src.Time, 3);

        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.Time);
    }

    [Fact]
    public void OneShotsOverlapAndStopWithTheSource()
    {
        var shortClip = AudioClip.LoadOgg(OggFixture.Tone(0.2f, 1), "short", AudioClipLoadType.DecompressOnLoad);
        var longClip = AudioClip.LoadOgg(s_half, "long");
        // The source has no clip of its own; each one-shot brings one.
        var src = NewSource();
        src.PlayOneShot(shortClip);
        src.PlayOneShot(shortClip, 0.5f);
        src.PlayOneShot(longClip);
        Frames(15); // 0.25 s: the short ones are over, the long one sounds
        Assert.True(src.IsPlaying);
        // About 0.25 s of the long clip is left, some 15 frames, so 30 are enough.
        Assert.True(EngineHost.StepUntil(() => !src.IsPlaying, 30));

        src.PlayOneShot(longClip);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// NaN compares false with both limits, so it needs its own row; it must end as silence.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsClamped(float set, float expected)
    {
        var src = NewSource();
        src.Volume = set;
        Assert.Equal(expected, src.Volume);
    }

    [Fact]
    public void PitchSpeedsTheClockAndIsClamped()
    {
        var src = NewSource(AudioClip.LoadOgg(s_half));
        src.Pitch = 2f;
        src.Play();
        Frames(6);
        // At pitch 2 six frames advance the position by twelve frames' worth, 0.2 s.
        Assert.Equal(12 * Frame, src.Time, 3);
        // The pitch is held between 0 and 3, so a negative value stops the clock instead of
        // playing backwards.
        src.Pitch = 10f;
        Assert.Equal(3f, src.Pitch);
        src.Pitch = -1f;
        Assert.Equal(0f, src.Pitch);
    }

    [Fact]
    public void PlayOnAwakeDisableAndDestroyedClips()
    {
        var go = new GameObject("auto");
        var src = go.AddComponent<AudioSource>();
        // Assigned after the component was added, and still in time: automatic playback begins
        // with the first frame.
        src.Clip = AudioClip.LoadOgg(s_half);
        Frames(1);
        Assert.True(src.IsPlaying);
        src.Enabled = false;
        Assert.False(src.IsPlaying);

        var clip = AudioClip.LoadOgg(s_half);
        var other = NewSource(clip);
        other.Play();
        // The destroyed clip is in use twice, as the source's main sound and as a one-shot, and
        // both must end for the source to report not playing.
        other.PlayOneShot(clip);
        EngineObject.Destroy(clip);
        Frames(1);
        Assert.True(clip.IsDestroyed);
        Assert.False(other.IsPlaying);
        other.Play(); // a destroyed clip does not play
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void TheDeviceIsTriedOnceAndTheAnswerHolds()
    {
        var warnings = new List<string>();
        // Keeps only warnings that begin with "Audio", so unrelated ones cannot spoil the count.
        void OnLog(LogLevel l, string t) { if (l == LogLevel.Warning && t.StartsWith("Audio", StringComparison.Ordinal)) warnings.Add(t); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            // The value itself is not asserted, because the test must hold with a device or
            // without; it only has to be the same after playing.
            bool first = AudioDevice.IsAvailable;
            var src = NewSource(AudioClip.LoadOgg(s_half));
            src.Play();
            Frames(3);
            Assert.True(src.IsPlaying);
            Assert.Equal(first, AudioDevice.IsAvailable);
            // None is fine when nothing went wrong. A second one would mean that the failure was
            // reported again.
            Assert.True(warnings.Count <= 1, string.Join("\n", warnings));
        }
        finally { EngineLog.MessageLogged -= OnLog; }
    }
}
