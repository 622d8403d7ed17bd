namespace Morvane.Engine.Rendering;

/// <summary>Draws a frame of the loaded scenes through the current backend.</summary>
public static class Renderer
{
    public static IRenderBackend? Backend { get; internal set; }

    public static Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    internal static void RenderFrame()
    {
        var b = Backend;
        if (b is null) return;
        b.BeginFrame(ClearColor);
        b.EndFrame();
    }
}
