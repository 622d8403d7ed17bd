namespace Morvane.Engine;

/// <summary>
/// Plays clips: one main clip (<see cref="Play"/>, looping or once) and any number of overlapping one-shots.
/// State and time follow the frame clock (unscaled, times <see cref="Pitch"/>), with or without a device, so
/// scripts see the same thing on a silent machine. Disabling the component stops it.
/// </summary>
public class AudioSource : Component
{
    static readonly HashSet<AudioSource> s_live = new();

    sealed class Shot
    {
        public required AudioClip Clip;
        public float Scale;
        public float Elapsed;
        public int StartFrame;
        public required IAudioVoice Voice;
    }

    readonly List<Shot> _shots = new();
    AudioClip? _clip;
    float _volume = 1f, _pitch = 1f;
    bool _mute;
    bool _playing, _paused;
    float _time;
    int _startFrame = -1;
    IAudioVoice? _voice;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); ApplyVolume(); }
    }

    public bool Mute
    {
        get => _mute;
        set { _mute = value; ApplyVolume(); }
    }

    public bool Loop { get; set; }

    /// <summary>Playback speed, 0..3 (1 is normal).</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 3f);
            _voice?.SetPitch(_pitch);
            foreach (var s in _shots) s.Voice.SetPitch(_pitch);
        }
    }

    /// <summary>Plays <see cref="Clip"/> when the component starts.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the main clip plays (not paused) or a one-shot is sounding.</summary>
    public bool IsPlaying => (_playing && !_paused) || _shots.Count > 0;

    /// <summary>Position in the main clip, seconds.</summary>
    public float Time
    {
        get => _time;
        set
        {
            if (_clip is null) return;
            _time = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, _clip.Length);
            _voice?.Seek(_time);
        }
    }

    /// <summary>
    /// Where the device is in the main clip, by its own clock (seconds); null when no device plays it (silent runs,
    /// decoded clips). <see cref="Time"/> follows the frame clock either way.
    /// </summary>
    public float? DeviceTime => _playing ? _voice?.Played : null;

    float Gain(float scale) => _mute ? 0f : _volume * scale;

    void ApplyVolume()
    {
        _voice?.SetVolume(Gain(1f));
        foreach (var s in _shots) s.Voice.SetVolume(Gain(s.Scale));
    }

    /// <summary>Starts the main clip from the beginning (or resumes a paused one at its position).</summary>
    public void Play()
    {
        if (_clip is null || _clip.IsDestroyed) return;
        if (_playing && _paused) { UnPause(); return; }
        StopMain();
        _playing = true;
        _time = 0;
        _startFrame = Engine.Time.FrameCount;
        _voice = AudioDevice.CreateVoice(_clip, Loop);
        _voice.SetVolume(Gain(1f));
        _voice.SetPitch(_pitch);
        _voice.Play();
    }

    /// <summary>Plays a clip once on top of whatever this source plays; several may overlap.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.IsDestroyed) return;
        var shot = new Shot
        {
            Clip = clip, Scale = Math.Clamp(float.IsNaN(volumeScale) ? 0f : volumeScale, 0f, 1f), StartFrame = Engine.Time.FrameCount,
            Voice = AudioDevice.CreateVoice(clip, false),
        };
        shot.Voice.SetVolume(Gain(shot.Scale));
        shot.Voice.SetPitch(_pitch);
        shot.Voice.Play();
        _shots.Add(shot);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _shots) s.Voice.Dispose();
        _shots.Clear();
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _voice?.Pause();
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        _voice?.Resume();
    }

    void StopMain()
    {
        _voice?.Dispose();
        _voice = null;
        _playing = _paused = false;
        _time = 0;
    }

    public override void Awake() { lock (s_live) s_live.Add(this); }

    public override void Start()
    {
        if (PlayOnAwake && _clip is not null && !_playing) Play();
    }

    public override void Update()
    {
        float dt = Engine.Time.UnscaledDeltaTime * _pitch;
        int frame = Engine.Time.FrameCount;
        if (_playing && _clip is { } clip)
        {
            if (clip.IsDestroyed) StopMain();
            else if (!_paused && frame != _startFrame)
            {
                _time += dt;
                if (_time >= clip.Length)
                {
                    if (Loop && clip.Length > 0) _time %= clip.Length;
                    else StopMain();
                }
            }
            _voice?.Update();
        }
        for (int i = _shots.Count - 1; i >= 0; i--)
        {
            var s = _shots[i];
            if (frame != s.StartFrame) s.Elapsed += dt;
            if (s.Clip.IsDestroyed || s.Elapsed >= s.Clip.Length)
            {
                s.Voice.Dispose();
                _shots.RemoveAt(i);
                continue;
            }
            s.Voice.Update();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy()
    {
        Stop();
        lock (s_live) s_live.Remove(this);
    }

    /// <summary>Stops everything playing a clip that is going away.</summary>
    internal static void ReleaseClip(AudioClip clip)
    {
        AudioSource[] all;
        lock (s_live) all = s_live.ToArray();
        foreach (var src in all)
        {
            if (ReferenceEquals(src._clip, clip)) src.StopMain();
            for (int i = src._shots.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(src._shots[i].Clip, clip)) continue;
                src._shots[i].Voice.Dispose();
                src._shots.RemoveAt(i);
            }
        }
    }
}
