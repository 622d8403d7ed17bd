namespace Morvane.Engine.Rendering;

/// <summary>A GPU texture owned by a backend.</summary>
public readonly record struct TextureHandle(int Id, int Width, int Height)
{
    public bool IsValid => Id != 0;
}

/// <summary>
/// Where frames go: a window (Raylib) or nowhere (headless). Also the platform's input source.
/// Screen coordinates given to a backend are pixels with the origin at the upper left.
/// </summary>
public interface IRenderBackend : IInputSource, IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Opens the surface; the size may be changed later with <see cref="Resize"/>.</summary>
    void Open(int width, int height, string title);

    int Width { get; }
    int Height { get; }

    void Resize(int width, int height, bool fullScreen);

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    void BeginFrame(Color clear);
    void EndFrame();
}
