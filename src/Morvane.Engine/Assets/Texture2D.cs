using StbImageSharp;

namespace Morvane.Engine;

/// <summary>An image in memory (RGBA, 8 bits a channel, rows from the top) and, once drawn, on the GPU.</summary>
public class Texture2D : EngineObject
{
    static long s_totalMemory;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        Interlocked.Add(ref s_totalMemory, Pixels.Length);
    }

    /// <summary>Pixel bytes held by textures that have not been destroyed.</summary>
    public static long TotalTextureMemory => Interlocked.Read(ref s_totalMemory);

    /// <summary>Decodes a PNG (or another format stb_image reads) into a texture. Throws <see cref="InvalidDataException"/> for unreadable data.</summary>
    public static Texture2D FromPng(byte[] png, string name = "")
    {
        var (w, h, rgba) = DecodeImage(png);
        return new Texture2D(w, h, rgba) { Name = name };
    }

    /// <summary>Size and RGBA pixels (rows from the top) of an encoded image; safe on any thread.</summary>
    internal static (int Width, int Height, byte[] Rgba) DecodeImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        CheckDeclaredSize(data);
        ImageResult img;
        try { img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"not a readable image ({e.Message})", e);
        }
        if (img.Width <= 0 || img.Height <= 0 || img.Data is null || img.Data.Length != img.Width * img.Height * 4)
            throw new InvalidDataException("not a readable image (no pixels)");
        return (img.Width, img.Height, img.Data);
    }

    // A PNG's pixels are deflated: one stored byte gives at most about 1032, and one such byte holds up to 8 pixels
    // of 1 bit, each 4 bytes once decoded.
    const long MaxPngExpansion = 1032L * 8 * 4;

    /// <summary>
    /// Refuses an image whose header announces more pixels than its bytes can hold (or than an array can), before the
    /// decoder allocates for them.
    /// </summary>
    static void CheckDeclaredSize(byte[] data)
    {
        ImageInfo? info;
        try { info = ImageInfo.FromStream(new MemoryStream(data, writable: false)); }
        catch (Exception e) when (e is not OutOfMemoryException) { return; } // the decoder says why
        if (info is not { } i) return;
        long bytes = (long)i.Width * i.Height * 4;
        bool png = data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']);
        if (i.Width <= 0 || i.Height <= 0 || bytes > Array.MaxLength || (png && bytes > data.Length * MaxPngExpansion))
            throw new InvalidDataException($"not a readable image (its header announces {i.Width} x {i.Height} pixels in {data.Length} bytes)");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels { get; }

    public bool Filter { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/> so backends re-upload.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    internal override void DestroyNow()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Interlocked.Add(ref s_totalMemory, -Pixels.Length);
        // The GPU copy goes at the next frame instead of waiting for the periodic sweep.
        Rendering.Renderer.NoteTextureDestroyed();
    }
}

/// <summary>A rectangle of a texture drawn as an image; <see cref="Border"/> marks the sliced edges.</summary>
public class Sprite : EngineObject
{
    public Sprite(Texture2D texture, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite FromTexture(Texture2D texture, string? name = null) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height)) { Name = name ?? texture.Name };

    public Texture2D Texture { get; }

    /// <summary>Pixel rectangle in the texture, origin at the texture's lower left.</summary>
    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in pixels for sliced drawing.</summary>
    public Vector4 Border { get; set; }

    internal override void DestroyNow() => IsDestroyed = true;
}
