namespace Morvane.Engine;

/// <summary>No device (headless runs, or none could be opened): every voice is silent, so sources only keep time.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public bool Open() => false;
    public void SetMasterVolume(float volume) { }
    public IAudioVoice CreateVoice(AudioClip clip, bool loop) => SilentVoice.Instance;
    public void ReleaseClip(AudioClip clip) { }

    internal sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();

        public void Play() { }
        public void Pause() { }
        public void Resume() { }
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Seek(float seconds) { }
        public void Update() { }
        public void Dispose() { }
    }
}
