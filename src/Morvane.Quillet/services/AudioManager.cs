using System.Collections;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// One background track and any number of sound effects, streamed from Ogg Vorbis files below "res/music/" (the
/// writable copy first, else the package's). Volumes start at full and are not kept: the scripts set them.
/// </summary>
public class AudioManager : ComponentSingleton<AudioManager>, IManager
{
    /// <summary>The folder below the application's files that music and effect names are relative to.</summary>
    public const string MusicFolder = "res/music/";

    AudioSource? _bgSource;
    AudioSource? _effectSource;
    string _bgURL = "";

    readonly Load _bgLoad = new();
    readonly Load _effectLoad = new();

    /// <summary>A load in progress: its routine and the request it waits on, so a newer one can cancel both.</summary>
    sealed class Load
    {
        public Routine? Routine;
        public UrlRequest? Request;

        public void Cancel(Component host)
        {
            host.StopRoutine(Routine);
            Routine = null;
            Request?.Abort();
            Request = null;
        }
    }

    /// <summary>Adds the background and effect sources to the manager's object (once).</summary>
    public void Init()
    {
        _bgSource ??= NewSource();
        _effectSource ??= NewSource();
    }

    AudioSource NewSource()
    {
        var source = AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    /// <summary>Stops both sources and forgets them; loads still running are dropped.</summary>
    public void Dispose()
    {
        _bgLoad.Cancel(this);
        _effectLoad.Cancel(this);
        if (_bgSource is { IsDestroyed: false }) _bgSource.Stop();
        if (_effectSource is { IsDestroyed: false }) _effectSource.Stop();
        _bgSource = null;
        _effectSource = null;
    }

    /// <summary>The background track last asked for; empty after <see cref="Stop"/>.</summary>
    internal string BgURL => _bgURL;

    internal AudioSource? BgSource => _bgSource;

    /// <summary>Whether a file is still being loaded for the music or an effect.</summary>
    internal bool IsLoading => _bgLoad.Routine is { IsDone: false } || _effectLoad.Routine is { IsDone: false };

    internal AudioSource? EffectSource => _effectSource;

    /// <summary>
    /// Starts the background track <paramref name="url"/> (a name below "res/music/"), looping or once. A blank
    /// name is ignored, and so is the name already asked for since the last <see cref="Stop"/>, even when that
    /// track has ended or could not be loaded.
    /// </summary>
    public void Play(string url, bool isLoop)
    {
        if (string.IsNullOrWhiteSpace(url) || url == _bgURL) return;
        _bgURL = url;
        if (_bgSource is { IsDestroyed: false } source)
        {
            if (source.IsPlaying) source.Stop();
            var old = source.Clip;
            source.Clip = null;
            if (old is not null) DestroyImmediate(old);
        }
        _bgLoad.Cancel(this);
        _bgLoad.Routine = StartRoutine(LoadRoutine(url, _bgLoad, "LoadBGAudio Error:", clip =>
        {
            if (_bgSource is not { IsDestroyed: false } bg) { DestroyImmediate(clip); return; }
            bg.Loop = isLoop;
            bg.Clip = clip;
            bg.Play();
        }));
    }

    /// <summary>Forgets the background track and stops it, a track still loading included.</summary>
    public void Stop()
    {
        _bgURL = "";
        // A track that arrives after the player turned the music off must not start.
        _bgLoad.Cancel(this);
        if (_bgSource is { IsDestroyed: false } source) source.Stop();
    }

    /// <summary>The background volume, 0 to 1.</summary>
    public void SetVolume(float value)
    {
        if (_bgSource is { IsDestroyed: false } source) source.Volume = value;
    }

    /// <summary>The background volume; 0 when there is no source.</summary>
    public float GetVolume() => _bgSource is { IsDestroyed: false } source ? source.Volume : 0f;

    /// <summary>
    /// Plays the effect <paramref name="url"/> (a name below "res/music/"). With <paramref name="isBreak"/> it cuts
    /// off the effect playing; without, it sounds over it. Either way it is heard at most once through: the clip
    /// goes when its length has passed, whatever <paramref name="isLoop"/> says. A blank name is ignored.
    /// </summary>
    public void PlayEffect(string url, bool isLoop, bool isBreak)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        _effectLoad.Cancel(this);
        _effectLoad.Routine = StartRoutine(LoadRoutine(url, _effectLoad, "LoadEffectAudio Error:", clip =>
        {
            if (_effectSource is not { IsDestroyed: false } fx) { DestroyImmediate(clip); return; }
            fx.Loop = isLoop;
            if (isBreak)
            {
                if (fx.IsPlaying) fx.Stop();
                fx.Clip = clip;
                fx.Play();
            }
            else fx.PlayOneShot(clip);
            StartRoutine(ReleaseAfter(clip, clip.Length));
        }));
    }

    /// <summary>Stops every effect sounding.</summary>
    public void StopEffect()
    {
        if (_effectSource is { IsDestroyed: false } source) source.Stop();
    }

    /// <summary>The effect volume, 0 to 1.</summary>
    public void SetEffectVolume(float value)
    {
        if (_effectSource is { IsDestroyed: false } source) source.Volume = value;
    }

    /// <summary>The effect volume; 0 when there is no source.</summary>
    public float GetEffectVolume() => _effectSource is { IsDestroyed: false } source ? source.Volume : 0f;

    /// <summary>Loads "res/music/" + <paramref name="url"/> as a streamed clip and hands it on; a file missing or not Ogg Vorbis is logged.</summary>
    IEnumerator LoadRoutine(string url, Load load, string error, Action<AudioClip> loaded)
    {
        var location = FileUtil.Instance.GetWWWFilePath(MusicFolder + url, true);
        var request = UrlRequest.Get(location);
        load.Request = request;
        yield return request;
        load.Request = null;
        load.Routine = null;
        AudioClip? clip = null;
        if (request.IsSuccess)
        {
            try { clip = AudioClip.LoadOgg(request.Bytes!, Path.GetFileNameWithoutExtension(url), AudioClipLoadType.Streaming); }
            catch (InvalidDataException) { }
        }
        if (clip is null) DebugManager.Instance.LogError(error + location);
        else loaded(clip);
    }

    // The clip goes with every copy of it still sounding, so a looping effect ends after its first pass.
    static IEnumerator ReleaseAfter(AudioClip clip, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        if (!clip.IsDestroyed) DestroyImmediate(clip);
    }
}
