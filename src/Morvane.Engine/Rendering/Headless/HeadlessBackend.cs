/*
 * Satisfies the backend contract without drawing: Open and Resize record the surface size, texture
 * creation hands out numbered handles that carry only a size, and draw calls discard their input.
 */
namespace Morvane.Engine.Rendering;

/// <summary>
/// No window and no GPU: frames go nowhere. Textures only keep their sizes. Tools and tests derive from it to
/// watch frames.
/// </summary>
public class HeadlessBackend : IRenderBackend
{
    /// <summary>
    /// Starts at 1 because TextureHandle.IsValid treats id 0 as no texture; it only counts up, so
    /// deleting a texture does not free its id.
    /// </summary>
    int _nextTexture = 1;
    int _clipDepth;

    public virtual bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool CloseRequested => false;

    /// <summary>
    /// Until this runs WhiteTexture is a default handle with id 0, so not valid.
    /// </summary>
    public void Open(int width, int height, string title) { Width = width; Height = height; WhiteTexture = new TextureHandle(_nextTexture++, 1, 1); }
    public void Resize(int width, int height, bool fullScreen) { Width = width; Height = height; }
    public virtual void BeginFrame(Color clear) { _clipDepth = 0; }
    public void EndFrame() { }
    public void Dispose() { }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool filter) => new(_nextTexture++, width, height);
    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba) { }
    public void SetTextureFilter(TextureHandle texture, bool filter) { }
    public void DeleteTexture(TextureHandle texture) { }
    public TextureHandle WhiteTexture { get; private set; }
    public void DrawQuad(TextureHandle texture, in Quad quad) { }
    public void DrawQuads(TextureHandle texture, ReadOnlySpan<Quad> quads, in QuadEffect effect) { }
    public void FillRect(float x, float y, float width, float height, Rgba32 color) { }
    public void PushClip(PixelRect rect) => _clipDepth++;
    /// <summary>
    /// An unmatched pop leaves the depth at 0; pushes left open are dropped by the next BeginFrame.
    /// </summary>
    public void PopClip() { if (_clipDepth > 0) _clipDepth--; }
    /// <summary>
    /// The sizes are filled in even though the result is null, so callers must test the array.
    /// </summary>
    public byte[]? ReadScreen(out int width, out int height) { width = Width; height = Height; return null; }
    public BitmapFontData? ReadBuiltinFont() => null;
}
