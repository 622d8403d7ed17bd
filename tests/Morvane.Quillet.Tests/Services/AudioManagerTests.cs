using Morvane.Engine;
using Vantoro.Pack.Media;

namespace Morvane.Quillet.Tests.Services;

/// <summary>A sound device that plays nothing and keeps every voice it made: what it is, and whether it still sounds.</summary>
sealed class VoiceLog : IAudioBackend
{
    public sealed class Voice(string clip, bool loop) : IAudioVoice
    {
        public string Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public bool Playing { get; private set; }
        public bool Disposed { get; private set; }
        public float Volume { get; private set; }
        public void Play() => Playing = true;
        public void Pause() => Playing = false;
        public void Resume() => Playing = true;
        public void SetVolume(float volume) => Volume = volume;
        public void SetPitch(float pitch) { }
        public void Seek(float seconds) { }
        public void Update() { }
        public void Dispose() { Disposed = true; Playing = false; }
    }

    public readonly List<Voice> Voices = new();

    public bool Open() => true;
    public void SetMasterVolume(float volume) { }
    public void ReleaseClip(AudioClip clip) { }

    public IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        var v = new Voice(clip.Name, loop);
        Voices.Add(v);
        return v;
    }

    /// <summary>The clips sounding now, one entry per voice.</summary>
    public List<string> Sounding => Voices.Where(v => v.Playing).Select(v => v.Clip).ToList();
}

public sealed class AudioManagerTests : ServicesTest
{
    readonly VoiceLog _device = new();
    readonly AudioManager _audio;

    public AudioManagerTests()
    {
        EngineHost.Start(new EngineOptions { Headless = true, Width = 1334, Height = 750, Audio = _device });
        AppConst.AppName = "Vantoro";
        AppConst.AssetDir = "StreamingAssets";
        DebugManager.Instance.Init();
        _audio = new GameObject("GameManager").AddComponent<AudioManager>();
        _audio.Init();
        // The music folder of the package: a 1 s track, a 0.5 s one, a 0.2 s effect and a file that is not Ogg.
        Write("bgm_a.ogg", Tone(1f, 440));
        Write("bgm_b.ogg", Tone(0.5f, 330));
        Write("click.ogg", Tone(0.2f, 880));
        Write("fx/boom.ogg", Tone(0.3f, 110));
        File.WriteAllText(Location("broken.ogg"), "RIFF....WAVEfmt not a vorbis stream");
    }

    static byte[] Tone(float seconds, double hz)
    {
        const int rate = 22050;
        var samples = new float[(int)(seconds * rate)];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return OggWriter.Encode([samples], rate, serial: (int)hz);
    }

    static string Location(string name) => FileUtil.Instance.GetWWWFilePath(AudioManager.MusicFolder + name, true);

    static void Write(string name, byte[] ogg)
    {
        var path = FileUtil.Instance.SavePath + AudioManager.MusicFolder + name;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ogg);
    }

    static void Until(Func<bool> condition, string what) =>
        Assert.True(EngineHost.StepUntil(condition, TimeSpan.FromSeconds(60)), "never: " + what);

    /// <summary>Steps until the device has made this many voices.</summary>
    void Settle(int voices) => Until(() => _device.Voices.Count >= voices, $"{voices} voices");

    /// <summary>Steps until no file is loading (one that was asked for has been played, logged or dropped), then a frame more.</summary>
    void Idle()
    {
        Until(() => !_audio.IsLoading, "the loads to finish");
        Frames(2);
    }

    [Fact]
    public void The_same_track_twice_plays_once_and_after_Stop_it_starts_again()
    {
        _audio.Play("bgm_a.ogg", true);
        Settle(1);
        Frames(30);
        _audio.Play("bgm_a.ogg", true);
        Idle();
        var first = Assert.Single(_device.Voices);
        Assert.True(first.Playing && first.Loop);
        Assert.True(_audio.BgSource!.Time > 0.45f, "the track was started over");

        _audio.Stop();
        Assert.Equal("", _audio.BgURL);
        Assert.True(first.Disposed);
        Assert.Empty(_device.Sounding);
        _audio.Play("bgm_a.ogg", false);
        Settle(2);
        Assert.Equal(["bgm_a"], _device.Sounding);
        Assert.False(_device.Voices[1].Loop);
        AssertErrors();
    }

    [Fact]
    public void Of_two_tracks_asked_for_at_once_only_the_second_plays_and_a_Stop_while_loading_keeps_it_silent()
    {
        _audio.Play("bgm_a.ogg", true);
        _audio.Play("bgm_b.ogg", true);
        Settle(1);
        Idle();
        Assert.Equal(["bgm_b"], _device.Voices.Select(v => v.Clip));
        Assert.Equal(["bgm_b"], _device.Sounding);

        // Turned off before the file arrived: it does not start when it does.
        _audio.Play("bgm_a.ogg", true);
        _audio.Stop();
        Idle();
        Assert.Single(_device.Voices);
        Assert.Empty(_device.Sounding);
        Assert.False(_audio.BgSource!.IsPlaying);
    }

    [Fact]
    public void A_track_played_once_ends_keeps_its_name_and_another_name_replaces_it()
    {
        _audio.Play("bgm_b.ogg", false);
        Settle(1);
        Until(() => !_audio.BgSource!.IsPlaying, "the end of the track");
        Assert.Equal("bgm_b.ogg", _audio.BgURL);
        _audio.Play("bgm_b.ogg", false); // the same name: still ignored
        Idle();
        Assert.Single(_device.Voices);

        _audio.Play("bgm_a.ogg", true);
        Settle(2);
        Assert.Equal(["bgm_a"], _device.Sounding);
    }

    [Theory]
    [InlineData(false, 3)] // overlapping: all three sound together
    [InlineData(true, 1)]  // each one cuts off the one before
    public void Three_effects_within_a_second_overlap_or_break_each_other(bool isBreak, int together)
    {
        for (int i = 1; i <= 3; i++)
        {
            _audio.PlayEffect("fx/boom.ogg", false, isBreak);
            Settle(i);
            Frames(2);
        }
        Assert.True(Time.UnscaledTime < 1f);
        Assert.Equal(together, _device.Sounding.Count);
        Assert.Equal(3, _device.Voices.Count);
        if (isBreak) Assert.True(_device.Voices[0].Disposed && _device.Voices[1].Disposed);
        Until(() => _device.Sounding.Count == 0, "the effects to end");
        Assert.False(_audio.EffectSource!.IsPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_looping_effect_stops_after_one_pass(bool isBreak)
    {
        _audio.PlayEffect("click.ogg", true, isBreak);
        Settle(1);
        var voice = _device.Voices[0];
        Assert.True(voice.Playing);
        float started = Time.UnscaledTime;
        Until(() => voice.Disposed, "the effect to stop");
        // One pass of 0.2 s (the released clip goes at the end of the frame that passes it), and no second one.
        Assert.InRange(Time.UnscaledTime - started, 0.18f, 0.26f);
        Frames(60);
        Assert.Single(_device.Voices);
        Assert.False(_audio.EffectSource!.IsPlaying);
    }

    [Fact]
    public void Blank_names_are_ignored()
    {
        _audio.Play("  ", true);
        _audio.PlayEffect("", false, false);
        Idle();
        Assert.Empty(_device.Voices);
        Assert.Equal("", _audio.BgURL);
        AssertErrors();
    }

    [Fact]
    public void Missing_files_and_files_that_are_not_Ogg_are_logged_with_their_location_and_change_nothing_else()
    {
        _audio.PlayEffect("click.ogg", true, true);
        Settle(1);
        _audio.SetVolume(0.4f);
        _audio.Play("none.ogg", true);
        _audio.PlayEffect("missing.ogg", false, false);
        Until(() => Errors.Count == 2, "the errors");
        _audio.Play("broken.ogg", true);
        Until(() => Errors.Count == 3, "the third error");
        _audio.PlayEffect("broken.ogg", false, true);
        Until(() => Errors.Count == 4, "the fourth error");
        AssertErrors("LoadBGAudio Error:" + Location("none.ogg"), "LoadEffectAudio Error:" + Location("missing.ogg"),
            "LoadBGAudio Error:" + Location("broken.ogg"), "LoadEffectAudio Error:" + Location("broken.ogg"));

        // The failed name is kept: asking for it again is ignored until a Stop.
        Assert.Equal("broken.ogg", _audio.BgURL);
        _audio.Play("broken.ogg", true);
        Idle();
        Assert.Equal(4, Errors.Count);
        Assert.Single(_device.Voices);
        Assert.Null(_audio.BgSource!.Clip);
        Assert.Equal(0.4f, _audio.GetVolume());
        Assert.Equal(1f, _audio.GetEffectVolume());
    }

    [Fact]
    public void Volumes_start_full_are_kept_apart_clamped_and_read_zero_without_sources()
    {
        Assert.Equal((1f, 1f), (_audio.GetVolume(), _audio.GetEffectVolume()));
        _audio.SetVolume(0.25f);
        _audio.SetEffectVolume(3f);
        Assert.Equal((0.25f, 1f), (_audio.GetVolume(), _audio.GetEffectVolume()));
        _audio.SetEffectVolume(-1f);
        _audio.Play("bgm_a.ogg", true);
        Settle(1);
        Assert.Equal(0.25f, _device.Voices[0].Volume);
        Assert.Equal(0f, _audio.GetEffectVolume());

        _audio.Init(); // a second Init keeps the sources and what they were set to
        Assert.Equal(2, _audio.GameObject.Components.OfType<AudioSource>().Count());
        Assert.Equal(0.25f, _audio.GetVolume());

        _audio.Dispose();
        Assert.True(_device.Voices[0].Disposed);
        Assert.Equal((0f, 0f), (_audio.GetVolume(), _audio.GetEffectVolume()));
        _audio.PlayEffect("click.ogg", false, false);
        Idle();
        Assert.Single(_device.Voices);
    }

    [Fact]
    public void StopEffect_silences_every_effect_and_leaves_the_music()
    {
        _audio.Play("bgm_a.ogg", true);
        Settle(1);
        _audio.PlayEffect("fx/boom.ogg", false, false);
        Settle(2);
        _audio.PlayEffect("click.ogg", false, false);
        Settle(3);
        _audio.StopEffect();
        Assert.Equal(["bgm_a"], _device.Sounding);
    }
}
