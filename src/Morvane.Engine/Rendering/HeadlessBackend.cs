namespace Morvane.Engine.Rendering;

/// <summary>No window and no GPU: frames go nowhere, input comes only from the simulator.</summary>
public sealed class HeadlessBackend : IRenderBackend
{
    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool CloseRequested => false;

    public void Open(int width, int height, string title) { Width = width; Height = height; }
    public void Resize(int width, int height, bool fullScreen) { Width = width; Height = height; }
    public void BeginFrame(Color clear) { }
    public void EndFrame() { }
    public void Poll(InputFrame frame) { }
    public void Dispose() { }
}
