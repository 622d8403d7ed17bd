namespace Morvane.Engine;

/// <summary>
/// The sound output of the run: the audio backend chosen at start, opened once, on first need. Without a device
/// (no sound card, CI, headless) everything still works silently: clips load, sources keep their playing state and
/// time by the frame clock.
/// </summary>
public static class AudioDevice
{
    // The run's backend; the null one once no device opened.
    static IAudioBackend s_backend = NullAudioBackend.Instance;
    static bool s_tried, s_open;
    static float s_masterVolume = 1f;

    /// <summary>When set before first use, the device is never opened.</summary>
    public static bool Disabled { get; set; }

    /// <summary>Opens the device if that was not tried yet; true when sound can be heard.</summary>
    public static bool IsAvailable => EnsureOpen();

    /// <summary>Overall volume 0..1 on top of every source's volume.</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set
        {
            s_masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (s_open) s_backend.SetMasterVolume(s_masterVolume);
        }
    }

    /// <summary>Takes the run's backend; it is opened when sound is first needed.</summary>
    internal static void Use(IAudioBackend backend)
    {
        s_backend = backend;
        s_tried = s_open = false;
    }

    internal static bool EnsureOpen()
    {
        if (s_tried) return s_open;
        s_tried = true;
        s_open = !Disabled && s_backend.Open();
        if (s_open) s_backend.SetMasterVolume(s_masterVolume);
        else s_backend = NullAudioBackend.Instance;
        return s_open;
    }

    /// <summary>A voice for one playing copy of the clip; a silent one when the device cannot play it.</summary>
    internal static IAudioVoice CreateVoice(AudioClip clip, bool loop)
    {
        EnsureOpen();
        var backend = s_backend;
        // Noted first: a backend may have made device resources for the clip before refusing it.
        clip.VoicedOn(backend);
        try { return backend.CreateVoice(clip, loop); }
        catch (InvalidOperationException e)
        {
            EngineLog.Warning($"Audio: {clip.Name} could not be played: {e.Message}");
            return NullAudioBackend.SilentVoice.Instance;
        }
    }
}
