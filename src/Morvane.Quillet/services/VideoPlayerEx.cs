using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// A video for the scripts: files below "res/avi/" (the writable copy first, else the package's) drawn through
/// "Main Camera" on its near plane (over the world) or far plane (behind it), fitted to the screen height, its
/// sound through an audio source of its own. It tells the scripts when a video ends or fails.
/// </summary>
public class VideoPlayerEx : Component
{
    /// <summary>The folder below the application's files that video names are relative to.</summary>
    public const string VideoFolder = "res/avi/";

    /// <summary>The name of the object <see cref="New"/> makes.</summary>
    public const string ObjectName = "VideoPlayerEx";

    VideoPlayer? _player;
    AudioSource? _audioSource;
    LuaFunction? _endCallback;
    LuaFunction? _errorCallback;

    /// <summary>A player on an object of its own, in the current scene.</summary>
    public static VideoPlayerEx New() => new GameObject(ObjectName).AddComponent<VideoPlayerEx>();

    internal VideoPlayer? Player => _player;

    internal AudioSource? AudioSource => _audioSource;

    /// <summary>
    /// Sets the player up, once: <paramref name="renderMode"/> 0 draws on the main camera's near plane, anything
    /// else on its far plane. A second call keeps the first set-up.
    /// </summary>
    public void Init(int renderMode = 0)
    {
        if (_player is not null) return;
        _audioSource = AddComponent<AudioSource>();
        _audioSource.PlayOnAwake = false;
        _audioSource.Pause();
        _player = AddComponent<VideoPlayer>();
        _player.PlayOnAwake = false;
        _player.AspectRatio = VideoAspectRatio.FitVertically;
        _player.TargetAudioSource = _audioSource;
        _player.RenderMode = renderMode == 0 ? VideoRenderMode.CameraNearPlane : VideoRenderMode.CameraFarPlane;
        var camera = GameObject.Find(SceneSkeleton.MainCamera)?.GetComponent<Camera>();
        if (camera is null) DebugManager.Instance.LogError("VideoPlayerEx Init Error:场景上找不到Main Camera!");
        _player.TargetCamera = camera;
        _player.Prepared += p => p.Play();
        _player.ErrorReceived += (_, message) =>
        {
            DebugManager.Instance.LogError("VideoPlayer Play Error!" + message);
            LuaCallbacks.Call(_errorCallback, "VideoPlayer Play", message);
        };
        _player.LoopPointReached += _ => LuaCallbacks.Call(_endCallback, "VideoPlayer End");
    }

    /// <summary>
    /// Plays "res/avi/" + <paramref name="path"/> from its start once it is loaded; the callbacks replace those of
    /// an earlier call. <paramref name="isLoop"/> has no effect: a video plays once. Null when not initialised.
    /// </summary>
    public VideoPlayer? Play(string path, LuaFunction? endCallback, LuaFunction? errorCallback, bool isLoop = false)
    {
        _ = isLoop;
        if (_player is null)
        {
            // Nothing is kept: the references made for this call go at once.
            LuaCallbacks.ReleaseReplaced([endCallback, errorCallback], []);
            return null;
        }
        LuaCallbacks.ReleaseReplaced([_endCallback, _errorCallback], [endCallback, errorCallback]);
        _endCallback = endCallback;
        _errorCallback = errorCallback;
        _player.Stop();
        _player.Url = FileUtil.Instance.GetWWWFilePath(VideoFolder + path, true);
        // The same file again is prepared already: it starts over at once.
        if (_player.IsPrepared) _player.Play();
        else _player.Prepare();
        return _player;
    }

    public void Pause() => _player?.Pause();

    public void Stop() => _player?.Stop();

    /// <summary>The volume of the video's sound, 0 to 1.</summary>
    public void SetVolume(float v)
    {
        if (_audioSource is not null) _audioSource.Volume = v;
    }

    /// <summary>Stops the video and its sound and removes the player's object with both callbacks.</summary>
    public void Dispose()
    {
        if (_player is { IsPlaying: true }) _player.Stop();
        if (_audioSource is { IsPlaying: true }) _audioSource.Stop();
        Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        LuaCallbacks.Dispose(ref _endCallback);
        LuaCallbacks.Dispose(ref _errorCallback);
    }
}
