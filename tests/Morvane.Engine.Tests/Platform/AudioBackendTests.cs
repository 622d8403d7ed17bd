/*
 * Checks which calls audio sources and clips make on the sound output, and in what order. A
 * recording backend is handed to a new engine run, sources play on it, and each test compares the
 * lines written since it last took them. Voices write to their backend's list, so calls on the
 * device and on its voices appear in one sequence. Other tests let the backend fail to open or
 * refuse a clip, and check that playback then goes on by the frame clock. A last one starts
 * several runs in a row to show that each uses its own output.
 */
using Morvane.Engine;

namespace Morvane.Engine.Tests.Platform;

/// <summary>A sound output that plays nothing but writes down every call, one line each, in order.</summary>
sealed class RecordingAudio(bool opens = true) : IAudioBackend
{
    /// <summary>
    /// Holds the lines of the backend and of all its voices, in the order the calls came.
    /// </summary>
    public readonly List<string> Log = new();
    /// <summary>Clips whose voices the "device" refuses.</summary>
    public readonly HashSet<string> Refused = new();
    /// <summary>
    /// Counts over all clips of this backend, so a number names one voice: "bgm#1" is followed by
    /// "click#2", not "click#1".
    /// </summary>
    int _voices;

    public bool Open() { Log.Add($"open {opens}"); return opens; }
    /// <summary>
    /// Numbers are written in the invariant culture, so 0.5 never becomes "0,5" on a machine with
    /// other settings.
    /// </summary>
    public void SetMasterVolume(float volume) => Log.Add(FormattableString.Invariant($"master {volume}"));
    public void ReleaseClip(AudioClip clip) => Log.Add($"release {clip.Name}");

    public IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        // Thrown before the counter moves and before anything is logged, so a refused clip leaves
        // no trace in the list.
        if (Refused.Contains(clip.Name)) throw new InvalidOperationException("the stream did not open");
        var name = $"{clip.Name}#{++_voices}";
        Log.Add($"voice {name} {clip.LoadType} loop={loop}");
        return new Voice(this, name);
    }

    /// <summary>The lines since the last call, without the per-frame updates.</summary>
    public string[] Take()
    {
        // The array has to be built before the list is cleared, because the filter is lazy and
        // would otherwise find nothing.
        var lines = Log.Where(l => !l.EndsWith(" update", StringComparison.Ordinal)).ToArray();
        Log.Clear();
        return lines;
    }

    sealed class Voice(RecordingAudio owner, string name) : IAudioVoice
    {
        void Add(string what) => owner.Log.Add($"{name} {what}");
        public void Play() => Add("play");
        public void Pause() => Add("pause");
        public void Resume() => Add("resume");
        public void SetVolume(float volume) => Add(FormattableString.Invariant($"volume {volume}"));
        public void SetPitch(float pitch) => Add(FormattableString.Invariant($"pitch {pitch}"));
        public void Seek(float seconds) => Add(FormattableString.Invariant($"seek {seconds}"));
        public void Update() => Add("update");
        public void Dispose() => Add("dispose");
    }
}

public sealed class AudioBackendTests : EngineTest
{
    /// <summary>
    /// Encoded once and shared by the tests, each of which loads its own clip from the bytes.
    /// </summary>
    static readonly byte[] s_half = OggFixture.Tone(0.5f, 1, 22050);

    static AudioSource NewSource(AudioClip? clip = null)
    {
        var src = new GameObject("audio").AddComponent<AudioSource>();
        // Turned off before any frame runs, so a voice appears only where a test asks for one.
        src.PlayOnAwake = false;
        src.Clip = clip;
        return src;
    }

    public override void Dispose()
    {
        // The master volume is static and outlives a run. Left at 0.25 by one test, it would break
        // another that expects "master 1".
        AudioDevice.MasterVolume = 1f;
        base.Dispose();
    }

    static RecordingAudio StartWith(RecordingAudio audio)
    {
        // A headless run normally has no sound output; passing a backend gives it one.
        EngineHost.Start(new EngineOptions { Headless = true, Audio = audio });
        return audio;
    }

    [Fact]
    public void A_source_drives_its_voices_on_the_run_s_backend()
    {
        var audio = StartWith(new RecordingAudio());
        AudioDevice.MasterVolume = 0.5f;
        var src = NewSource(AudioClip.LoadOgg(s_half, "bgm"));
        src.Loop = true;
        src.Volume = 0.8f;
        Assert.Empty(audio.Log); // opened on first need, not at start

        src.Play();
        Assert.Equal(["open True", "master 0.5", "voice bgm#1 Streaming loop=True", "bgm#1 volume 0.8", "bgm#1 pitch 1", "bgm#1 play"], audio.Take());
        AudioDevice.MasterVolume = 0.25f;
        Assert.Equal(["master 0.25"], audio.Take());

        Frames(3);
        // Counted on the raw list, since taking the lines would drop the updates. One playing
        // voice over three frames gives three.
        Assert.Equal(3, audio.Log.Count(l => l == "bgm#1 update"));
        src.Pitch = 2f;
        // Muting sends volume 0 and leaves the voice running; unmuting later sends 0.8 again.
        src.Mute = true;
        src.Time = 0.25f;
        src.Pause();
        src.UnPause();
        Assert.Equal(["bgm#1 pitch 2", "bgm#1 volume 0", "bgm#1 seek 0.25", "bgm#1 pause", "bgm#1 resume"], audio.Take());

        var shot = AudioClip.LoadOgg(OggFixture.Tone(0.2f, 1), "click", AudioClipLoadType.DecompressOnLoad);
        src.Mute = false;
        // The one-shot gets a voice of its own, at the source's volume times its scale, 0.8 x 0.5
        // = 0.4, and with the source's pitch of 2.
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(["bgm#1 volume 0.8", "voice click#2 DecompressOnLoad loop=False", "click#2 volume 0.4", "click#2 pitch 2", "click#2 play"], audio.Take());

        src.Stop();
        Assert.Equal(["bgm#1 dispose", "click#2 dispose"], audio.Take());
    }

    [Fact]
    public void A_destroyed_clip_stops_its_voices_and_then_frees_its_device_resources()
    {
        var audio = StartWith(new RecordingAudio());
        var clip = AudioClip.LoadOgg(s_half, "voice-over");
        var src = NewSource(clip);
        src.Play();
        // A second voice on the same clip, so destroying the clip has two to stop.
        src.PlayOneShot(clip);
        audio.Take();
        // Takes effect during the next frame. Both voices must be disposed before the clip is
        // released, because they play from it.
        EngineObject.Destroy(clip);
        Frames(1);
        Assert.Equal(["voice-over#1 dispose", "voice-over#2 dispose", "release voice-over"], audio.Take());

        var never = AudioClip.LoadOgg(s_half, "unplayed");
        EngineObject.Destroy(never);
        Frames(1);
        Assert.Empty(audio.Take()); // a clip never voiced holds nothing on the device
    }

    [Fact]
    public void Without_a_device_the_run_falls_back_to_silence_and_keeps_time()
    {
        var audio = StartWith(new RecordingAudio(opens: false));
        var src = NewSource(AudioClip.LoadOgg(s_half, "bgm"));
        src.Play();
        src.PlayOneShot(src.Clip!);
        Frames(6);
        Assert.False(AudioDevice.IsAvailable);
        Assert.Equal(["open False"], audio.Take()); // tried once; no voice was asked of it
        Assert.True(src.IsPlaying);
        // Six frames of 1/60 s put the position at 0.1 s although no device is playing.
        Assert.Equal(6f / 60, src.Time, 3);
    }

    [Fact]
    public void A_clip_the_device_refuses_warns_and_still_plays_by_the_clock()
    {
        var audio = StartWith(new RecordingAudio());
        // The device itself opens; only this clip's voice fails.
        audio.Refused.Add("broken");
        var warnings = new List<string>();
        void OnLog(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        EngineLog.MessageLogged += OnLog;
        try
        {
            var src = NewSource(AudioClip.LoadOgg(s_half, "broken"));
            src.Play();
            Frames(3);
            Assert.True(src.IsPlaying);
            Assert.Equal(3f / 60, src.Time, 3);
            // Exactly one warning after three frames: a refused voice is not asked for again on
            // each update.
            Assert.Equal(["Audio: broken could not be played: the stream did not open"], warnings);
        }
        finally { EngineLog.MessageLogged -= OnLog; }
    }

    [Fact]
    public void Each_run_takes_its_own_backend_and_headless_runs_are_silent()
    {
        var first = StartWith(new RecordingAudio());
        NewSource(AudioClip.LoadOgg(s_half, "a")).Play();
        // Taking the lines also empties the list, so the next check sees only what ending this run
        // adds.
        Assert.Contains("voice a#1 Streaming loop=False", first.Take());

        EngineHost.Start(new EngineOptions { Headless = true });
        Assert.Equal(["a#1 dispose"], first.Take()); // the old run's scene went with it
        NewSource(AudioClip.LoadOgg(s_half, "b")).Play();
        Assert.False(AudioDevice.IsAvailable);
        // The new run has no output, and its playback must not reach the backend of the run before
        // it.
        Assert.Empty(first.Log);

        var second = StartWith(new RecordingAudio());
        NewSource(AudioClip.LoadOgg(s_half, "c")).Play();
        // Numbering starts at 1 again because each backend counts its own voices.
        Assert.Equal(["open True", "master 1", "voice c#1 Streaming loop=False", "c#1 volume 1", "c#1 pitch 1", "c#1 play"], second.Take());
    }
}
