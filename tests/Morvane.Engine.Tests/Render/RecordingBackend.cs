using System.Numerics;
using Morvane.Engine.Rendering;

namespace Morvane.Engine.Tests.Render;

/// <summary>A backend that draws nowhere but remembers every call in order, so tests can check what the renderer sent.</summary>
public sealed class RecordingBackend : IRenderBackend
{
    public record struct DrawnQuad(int Texture, Quad Quad);
    /// <summary>One DrawQuads call: its texture, a copy of its quads and its effect.</summary>
    public record DrawnBatch(int Texture, Quad[] Quads, QuadEffect Effect);

    int _next = 2;
    public readonly List<DrawnQuad> Quads = new();
    public readonly List<DrawnBatch> Batches = new();
    /// <summary>Every draw in order: the index into <see cref="Quads"/> (zero or more) or into <see cref="Batches"/> (negative, -1 - index).</summary>
    public readonly List<int> DrawOrder = new();
    public readonly List<PixelRect> Clips = new();
    public readonly List<(int Texture, int Y, int Height)> Updates = new();
    public readonly List<int> Created = new();
    public readonly List<int> Deleted = new();
    public int OpenClips;
    public int Frames;

    public RecordingBackend(int width = 1334, int height = 750) { Width = width; Height = height; }

    public bool IsHeadless => false;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool CloseRequested => false;
    public TextureHandle WhiteTexture { get; } = new(1, 1, 1);

    public void Open(int width, int height, string title) { }
    public void Resize(int width, int height, bool fullScreen) { Width = width; Height = height; }
    public void BeginFrame(Color clear) { Quads.Clear(); Batches.Clear(); DrawOrder.Clear(); Clips.Clear(); Updates.Clear(); }
    public void EndFrame() { Frames++; if (OpenClips != 0) UnbalancedFrames++; }
    public int UnbalancedFrames;
    public void Dispose() { }

    public TextureHandle CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, bool filter)
    {
        var h = new TextureHandle(_next++, width, height);
        Created.Add(h.Id);
        return h;
    }

    public void UpdateTexture(TextureHandle texture, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        Assert.Equal(width * height * 4, rgba.Length);
        Updates.Add((texture.Id, y, height));
    }

    public void SetTextureFilter(TextureHandle texture, bool filter) { }
    public void DeleteTexture(TextureHandle texture) => Deleted.Add(texture.Id);
    public void DrawQuad(TextureHandle texture, in Quad quad) { DrawOrder.Add(Quads.Count); Quads.Add(new DrawnQuad(texture.Id, quad)); }

    public void DrawQuads(TextureHandle texture, ReadOnlySpan<Quad> quads, in QuadEffect effect)
    {
        DrawOrder.Add(-1 - Batches.Count);
        Batches.Add(new DrawnBatch(texture.Id, quads.ToArray(), effect));
    }
    public void FillRect(float x, float y, float width, float height, Rgba32 color) { }
    public void PushClip(PixelRect rect) { Clips.Add(rect); OpenClips++; }
    public void PopClip() => OpenClips--;
    public byte[]? ReadScreen(out int width, out int height) { width = Width; height = Height; return new byte[Width * Height * 4]; }
    /// <summary>What the backend offers as its built-in font.</summary>
    public BitmapFontData? BuiltinFont;
    public BitmapFontData? ReadBuiltinFont() => BuiltinFont;

    /// <summary>The quads' tints in drawing order.</summary>
    public List<Rgba32> Tints => Quads.Select(q => q.Quad.Tint).ToList();
}

/// <summary>An engine test whose frames go to a <see cref="RecordingBackend"/> instead of nowhere.</summary>
public abstract class RecordingTest : IDisposable
{
    protected readonly RecordingBackend Backend;

    protected RecordingTest(int width = 1334, int height = 750)
    {
        Backend = new RecordingBackend(width, height);
        EngineHost.Start(new EngineOptions { Headless = true, Width = width, Height = height, Backend = Backend });
    }

    public void Dispose()
    {
        EngineHost.Shutdown();
        GC.SuppressFinalize(this);
    }

    protected static void Frames(int n = 1) => EngineHost.Step(n);
}
