namespace Morvane.Engine;

/// <summary>
/// Where sound goes: a device, or nowhere (the null backend). Sources keep their playing state and time by the
/// frame clock themselves; a backend only makes the sound, through one voice per playing copy of a clip.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Opens the device the first time; true when it is ready to play. Later calls give the same answer.</summary>
    bool Open();

    /// <summary>Overall volume 0..1 on top of every voice's.</summary>
    void SetMasterVolume(float volume);

    /// <summary>
    /// A new, not yet started, copy of the clip: a stream for a <see cref="AudioClipLoadType.Streaming"/> clip,
    /// the decoded sound otherwise. Throws <see cref="InvalidOperationException"/> when the device cannot play it.
    /// </summary>
    IAudioVoice CreateVoice(AudioClip clip, bool loop);

    /// <summary>Frees what the device holds for a clip that is going away (its voices are already disposed).</summary>
    void ReleaseClip(AudioClip clip);
}

/// <summary>One playing copy of a clip. Pitch is 0..3; the volume already includes the source's mute and scale.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    void Seek(float seconds);

    /// <summary>Called once a frame while the voice lives: feeds a stream, restarts a looping sound.</summary>
    void Update();

    /// <summary>Seconds of the clip the device has played (its own clock); null when the voice cannot tell.</summary>
    float? Played => null;
}
