using Raylib_cs;

namespace Morvane.Engine;

/// <summary>
/// The sound output. Opened once, on first need. Without a device (no sound card, CI) everything still works
/// silently: clips load, sources keep their playing state and time by the frame clock.
/// </summary>
public static class AudioDevice
{
    static bool s_tried, s_open;
    static float s_masterVolume = 1f;

    /// <summary>When set before first use, the device is never opened (headless runs).</summary>
    public static bool Disabled { get; set; }

    /// <summary>Opens the device if that was not tried yet; true when sound can be heard.</summary>
    public static bool IsAvailable => EnsureOpen();

    internal static bool IsOpen => s_open;

    /// <summary>Overall volume 0..1 on top of every source's volume.</summary>
    public static float MasterVolume
    {
        get => s_masterVolume;
        set
        {
            s_masterVolume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (s_open) Raylib.SetMasterVolume(s_masterVolume);
        }
    }

    internal static bool EnsureOpen()
    {
        if (s_tried) return s_open;
        s_tried = true;
        if (Disabled) return false;
        try
        {
            Raylib.InitAudioDevice();
            s_open = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            EngineLog.Warning($"Audio: the sound library could not be loaded ({e.Message}); sound is silent.");
            return false;
        }
        if (!s_open) EngineLog.Warning("Audio: no playback device could be opened; sound is silent.");
        else Raylib.SetMasterVolume(s_masterVolume);
        return s_open;
    }
}
