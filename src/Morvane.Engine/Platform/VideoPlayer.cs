using StbImageSharp;

namespace Morvane.Engine;

/// <summary>Where a video is drawn. The camera planes are drawn by the renderer from <see cref="VideoPlayer.Texture"/>.</summary>
public enum VideoRenderMode
{
    /// <summary>In front of everything the target camera shows.</summary>
    CameraNearPlane,
    /// <summary>Behind everything the target camera shows.</summary>
    CameraFarPlane,
    /// <summary>Not drawn; scripts use the texture themselves.</summary>
    ApiOnly,
}

/// <summary>How the picture fits the camera's view.</summary>
public enum VideoAspectRatio { FitVertically, FitHorizontally, FitInside, FitOutside, Stretch }

/// <summary>
/// Plays a Motion-JPEG AVI file (with an optional PCM sound track) from a path or URL (file://, jar:file://, http).
/// Frames follow the frame clock (unscaled), are decoded when shown and land in <see cref="Texture"/>.
/// </summary>
public class VideoPlayer : Component
{
    static readonly List<VideoPlayer> s_enabled = new();

    AviFile? _avi;
    UrlRequest? _loading;
    string _url = "";
    bool _playRequested;
    float _time;
    int _shownFrame = -1;
    int _startFrame = -1;
    // From the start of playing until Stop: the picture stays on its camera plane, the last frame after the end.
    bool _showing;
    AudioClip? _soundTrack;

    internal static List<VideoPlayer> EnabledList => s_enabled;

    /// <summary>The video's location: a path, file://, jar:file:// or http(s):// URL. Changing it stops the player.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            Stop();
            Unload();
            _url = value ?? "";
        }
    }

    public bool PlayOnAwake { get; set; } = true;
    public bool IsLooping { get; set; }
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.CameraFarPlane;
    public VideoAspectRatio AspectRatio { get; set; } = VideoAspectRatio.FitVertically;
    public Camera? TargetCamera { get; set; }

    /// <summary>Receives the video's sound track, when it has one.</summary>
    public AudioSource? TargetAudioSource { get; set; }

    public bool IsPrepared => _avi is not null;
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    /// <summary>Frames per second from the file's header (0 before preparation).</summary>
    public float FrameRate => _avi?.FrameRate ?? 0;
    public int FrameCount => _avi?.FrameCount ?? 0;
    /// <summary>Seconds.</summary>
    public float Length => _avi?.Length ?? 0;
    public int Width => _avi?.Width ?? 0;
    public int Height => _avi?.Height ?? 0;

    /// <summary>Index of the frame now shown; -1 before the first.</summary>
    public int Frame => _shownFrame;

    /// <summary>Seconds into the video.</summary>
    public float Time => _time;

    /// <summary>The picture now shown (rows from the top, as every texture); null until the first frame.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The picture a camera plane shows: the current frame from the start of playing (the last one once the end is reached) until <see cref="Stop"/>.</summary>
    internal Texture2D? ShownPicture => _showing && _shownFrame >= 0 ? Texture : null;

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? Started;
    /// <summary>Raised when the end is reached, looping or not.</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Loads the file and reads its index; <see cref="Prepared"/> follows.</summary>
    public void Prepare()
    {
        if (_avi is not null || _loading is not null) return;
        if (string.IsNullOrWhiteSpace(_url)) { Fail("No video location was given."); return; }
        var request = UrlRequest.Get(_url);
        _loading = request;
        request.Completed += _ => OnLoaded(request);
    }

    void OnLoaded(UrlRequest request)
    {
        if (!ReferenceEquals(_loading, request) || IsDestroyed) return;
        _loading = null;
        if (!request.IsSuccess) { _playRequested = false; Fail($"Cannot load the video: {request.Error}"); return; }
        try
        {
            _avi = AviFile.Parse(request.Bytes!);
            if (_avi.FrameCount == 0) throw new InvalidDataException("The video has no frames.");
        }
        catch (InvalidDataException e)
        {
            _avi = null;
            _playRequested = false;
            Fail($"{e.Message} ({_url})");
            return;
        }
        if (_avi.AudioChannels > 0 && _avi.AudioSamples.Length > 0)
            _soundTrack = AudioClip.Create(System.IO.Path.GetFileNameWithoutExtension(_url), _avi.AudioSamples, _avi.AudioChannels, _avi.AudioRate);
        Raise(Prepared);
        if (_playRequested) BeginPlaying();
    }

    /// <summary>Plays from the start (or resumes after <see cref="Pause"/>); prepares first when needed.</summary>
    public void Play()
    {
        if (IsPaused && IsPlaying)
        {
            IsPaused = false;
            TargetAudioSource?.UnPause();
            return;
        }
        if (IsPlaying) return;
        if (_avi is null) { _playRequested = true; Prepare(); return; }
        BeginPlaying();
    }

    void BeginPlaying()
    {
        _playRequested = false;
        IsPlaying = true;
        IsPaused = false;
        _showing = true;
        _time = 0;
        _startFrame = Engine.Time.FrameCount;
        if (!ShowFrame(0)) return;
        StartSound();
        Raise(Started);
    }

    void StartSound()
    {
        if (_soundTrack is null || TargetAudioSource is not { } src) return;
        src.Clip = _soundTrack;
        src.Loop = false;
        src.Play();
    }

    public void Pause()
    {
        if (!IsPlaying || IsPaused) return;
        IsPaused = true;
        TargetAudioSource?.Pause();
    }

    /// <summary>Stops and goes back to the start; the prepared file stays loaded.</summary>
    public void Stop()
    {
        _playRequested = false;
        _showing = false;
        if (!IsPlaying) return;
        IsPlaying = IsPaused = false;
        _time = 0;
        StopSound();
    }

    void StopSound()
    {
        if (_soundTrack is not null && TargetAudioSource is { } src && ReferenceEquals(src.Clip, _soundTrack)) src.Stop();
    }

    public override void Start()
    {
        if (PlayOnAwake && !string.IsNullOrWhiteSpace(_url) && !IsPlaying) Play();
    }

    public override void Update()
    {
        if (!IsPlaying || IsPaused || _avi is null) return;
        if (Engine.Time.FrameCount == _startFrame) return;
        _time += Engine.Time.UnscaledDeltaTime;
        int index = (int)(_time * _avi.FrameRate + 1e-4f);
        if (index >= _avi.FrameCount)
        {
            if (IsLooping)
            {
                _time %= _avi.Length;
                index = Math.Min((int)(_time * _avi.FrameRate + 1e-4f), _avi.FrameCount - 1);
                if (!ShowFrame(index)) return;
                StartSound();
                Raise(LoopPointReached);
                return;
            }
            IsPlaying = false;
            _time = _avi.Length;
            Raise(LoopPointReached);
            return;
        }
        if (index != _shownFrame) ShowFrame(index);
    }

    /// <summary>Decodes and shows a frame; false (playing stopped, the error raised) when it is not a readable JPEG.</summary>
    bool ShowFrame(int index)
    {
        if (_avi is null) return false;
        ImageResult image;
        try { image = ImageResult.FromMemory(_avi.Frame(index).ToArray(), ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            IsPlaying = IsPaused = false;
            StopSound();
            Fail($"Frame {index} of {_url} is not a readable JPEG ({e.Message})");
            return false;
        }
        if (Texture is null || Texture.Width != image.Width || Texture.Height != image.Height)
        {
            if (Texture is not null) DestroyImmediate(Texture);
            Texture = new Texture2D(image.Width, image.Height) { Name = System.IO.Path.GetFileNameWithoutExtension(_url) };
        }
        image.Data.CopyTo(Texture.Pixels, 0);
        Texture.Apply();
        _shownFrame = index;
        return true;
    }

    void Fail(string message)
    {
        var handlers = ErrorReceived;
        if (handlers is null) { EngineLog.Error("VideoPlayer: " + message); return; }
        try { handlers(this, message); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    void Raise(Action<VideoPlayer>? handlers)
    {
        if (handlers is null) return;
        try { handlers(this); }
        catch (Exception e) { EngineLog.Exception(e, this); }
    }

    void Unload()
    {
        _loading?.Abort();
        _loading = null;
        _avi = null;
        _shownFrame = -1;
        if (_soundTrack is not null)
        {
            if (TargetAudioSource is { } src && ReferenceEquals(src.Clip, _soundTrack)) src.Clip = null;
            DestroyImmediate(_soundTrack);
            _soundTrack = null;
        }
    }

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }

    public override void OnDisable()
    {
        s_enabled.Remove(this);
        Stop();
    }

    public override void OnDestroy()
    {
        s_enabled.Remove(this);
        Stop();
        Unload();
        if (Texture is not null) DestroyImmediate(Texture);
        Texture = null;
    }
}
