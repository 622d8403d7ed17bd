using Morvane.Engine;
using Morvane.Engine.Rendering;

namespace Morvane.Engine.Tests.Platform;

/// <summary>
/// A test that needs a sound device: it is skipped, with the reason, on a machine where none opens (CI, containers).
/// The device is the process's, so it is tried once, when the tests are found.
/// </summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    static readonly Lazy<bool> s_device = new(() => WindowBackends.Audio.Open());

    public AudioDeviceFactAttribute()
    {
        if (!s_device.Value) Skip = "no sound device could be opened on this machine; the silent backend's tests cover the rest";
    }
}

public sealed class AudioDeviceTests : IDisposable
{
    public AudioDeviceTests() =>
        EngineHost.Start(new EngineOptions { Headless = true, Realtime = true, Audio = WindowBackends.Audio });

    public void Dispose() => EngineHost.Shutdown();

    [AudioDeviceFact]
    public void The_devices_clock_advances_while_a_streamed_track_plays_and_stops_with_it()
    {
        Assert.True(AudioDevice.IsAvailable);
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Loop = true;
        src.Clip = AudioClip.LoadOgg(OggFixture.Tone(2f, 2, 44100), "tone");
        src.Play();
        Assert.True(EngineHost.StepUntil(() => src.DeviceTime > 0.3f, TimeSpan.FromSeconds(30)), $"the device's clock stood at {src.DeviceTime}");
        float at = src.DeviceTime!.Value;
        Assert.True(EngineHost.StepUntil(() => src.DeviceTime > at + 0.3f, TimeSpan.FromSeconds(30)), $"the device's clock stood at {src.DeviceTime}");
        Assert.True(src.IsPlaying);

        src.Stop();
        Assert.Null(src.DeviceTime);
    }
}
