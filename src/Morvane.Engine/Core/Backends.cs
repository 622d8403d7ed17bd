using Morvane.Engine.Rendering;

namespace Morvane.Engine;

/// <summary>The platform a run talks to: where frames go, where input comes from (null: only the simulator), where sound goes.</summary>
internal readonly record struct Backends(IRenderBackend Render, IInputBackend? Input, IAudioBackend Audio)
{
    /// <summary>
    /// Those the options give; otherwise the window's, or for a headless run the headless surface, no platform
    /// input and no sound device.
    /// </summary>
    public static Backends Choose(EngineOptions o) => o.Headless
        ? new(o.Backend ?? new HeadlessBackend(), o.Input, o.Audio ?? NullAudioBackend.Instance)
        : new(o.Backend ?? WindowBackends.CreateRender(), o.Input ?? WindowBackends.CreateInput(), o.Audio ?? WindowBackends.Audio);
}
