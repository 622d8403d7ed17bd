namespace Morvane.Engine.Rendering;

/// <summary>The backends of a window run: Raylib's window, its input and its sound device.</summary>
internal static class WindowBackends
{
    public static IRenderBackend CreateRender() => new RaylibBackend();

    public static IInputBackend CreateInput() => new RaylibInput();

    /// <summary>The process's one sound device, opened on first need.</summary>
    public static IAudioBackend Audio => RaylibAudioBackend.Shared;
}
