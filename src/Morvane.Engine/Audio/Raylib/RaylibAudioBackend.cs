using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Morvane.Engine;

/// <summary>
/// Sound through Raylib's device. The device belongs to the process: it is opened once, on first need, and the
/// answer holds for every later run.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public static readonly RaylibAudioBackend Shared = new();

    /// <summary>What the device holds for one clip, shared by all its voices.</summary>
    sealed class ClipData
    {
        public byte* Ogg;
        public Sound Sound;
        public bool HasSound;
    }

    // Weak, as the clip's own fields were: a clip dropped without being destroyed does not stay alive here.
    readonly ConditionalWeakTable<AudioClip, ClipData> _clips = new();
    bool _tried, _open;

    RaylibAudioBackend() { }

    public bool Open()
    {
        if (_tried) return _open;
        _tried = true;
        try
        {
            Raylib.InitAudioDevice();
            _open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"Audio: the sound library could not be loaded ({e.Message}); sound is silent.");
            return false;
        }
        if (!_open) EngineLog.Warning("Audio: no playback device could be opened; sound is silent.");
        return _open;
    }

    public void SetMasterVolume(float volume) => Raylib.SetMasterVolume(volume);

    public IAudioVoice CreateVoice(AudioClip clip, bool loop) =>
        clip.LoadType == AudioClipLoadType.Streaming ? new MusicVoice(OpenMusic(clip), loop) : new SoundVoice(DeviceSound(clip), loop);

    public void ReleaseClip(AudioClip clip)
    {
        if (!_clips.TryGetValue(clip, out var d)) return;
        _clips.Remove(clip);
        if (d.HasSound) Raylib.UnloadSound(d.Sound);
        if (d.Ogg is not null) NativeMemory.Free(d.Ogg);
    }

    /// <summary>A fresh device stream over the clip's data; each playing copy of a streamed clip gets its own.</summary>
    Music OpenMusic(AudioClip clip)
    {
        var d = _clips.GetOrCreateValue(clip);
        var ogg = clip.OggData;
        if (d.Ogg is null)
        {
            // Raylib reads the Ogg data while the stream plays, so it must stay put: copy it out of the managed heap.
            d.Ogg = (byte*)NativeMemory.Alloc((nuint)ogg.Length);
            ogg.CopyTo(new Span<byte>(d.Ogg, ogg.Length));
        }
        fixed (byte* t = ".ogg\0"u8)
            return Raylib.LoadMusicStreamFromMemory((sbyte*)t, d.Ogg, ogg.Length);
    }

    /// <summary>The decoded sound on the device, made once per clip; plays go through aliases of it.</summary>
    Sound DeviceSound(AudioClip clip)
    {
        var d = _clips.GetOrCreateValue(clip);
        if (d.HasSound) return d.Sound;
        var pcm = clip.Pcm ?? Array.Empty<float>();
        fixed (float* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)(pcm.Length / Math.Max(1, clip.Channels)), SampleRate = (uint)clip.Frequency, SampleSize = 32, Channels = (uint)clip.Channels, Data = p };
            d.Sound = Raylib.LoadSoundFromWave(wave);
        }
        d.HasSound = true;
        return d.Sound;
    }

    sealed class MusicVoice : IAudioVoice
    {
        Music _music;
        bool _alive = true;

        public MusicVoice(Music music, bool loop)
        {
            _music = music;
            if (!Raylib.IsMusicValid(_music)) throw new InvalidOperationException("the stream did not open");
            _music.Looping = loop;
        }

        public void Play() { if (_alive) Raylib.PlayMusicStream(_music); }
        public void Pause() { if (_alive) Raylib.PauseMusicStream(_music); }
        public void Resume() { if (_alive) Raylib.ResumeMusicStream(_music); }
        public void SetVolume(float v) { if (_alive) Raylib.SetMusicVolume(_music, v); }
        public void SetPitch(float p) { if (_alive) Raylib.SetMusicPitch(_music, Math.Max(p, 0.01f)); }
        public void Seek(float seconds) { if (_alive) Raylib.SeekMusicStream(_music, seconds); }
        public void Update() { if (_alive) Raylib.UpdateMusicStream(_music); }
        public float? Played => _alive ? Raylib.GetMusicTimePlayed(_music) : null;

        public void Dispose()
        {
            if (!_alive) return;
            _alive = false;
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
        }
    }

    sealed class SoundVoice : IAudioVoice
    {
        readonly Sound _alias;
        readonly bool _loop;
        bool _alive = true, _paused;

        public SoundVoice(Sound sound, bool loop)
        {
            _alias = Raylib.LoadSoundAlias(sound);
            _loop = loop;
        }

        public void Play() { if (_alive) Raylib.PlaySound(_alias); }
        public void Pause() { if (_alive) { Raylib.PauseSound(_alias); _paused = true; } }
        public void Resume() { if (_alive) { Raylib.ResumeSound(_alias); _paused = false; } }
        public void SetVolume(float v) { if (_alive) Raylib.SetSoundVolume(_alias, v); }
        public void SetPitch(float p) { if (_alive) Raylib.SetSoundPitch(_alias, Math.Max(p, 0.01f)); }
        public void Seek(float seconds) { }

        // A decoded sound has no loop flag on the device: start it again when it ran out.
        public void Update()
        {
            if (_alive && _loop && !_paused && !Raylib.IsSoundPlaying(_alias)) Raylib.PlaySound(_alias);
        }

        public void Dispose()
        {
            if (!_alive) return;
            _alive = false;
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
        }
    }
}
