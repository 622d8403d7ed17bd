namespace Morvane.Engine;

/// <summary>An image in memory (RGBA, 8 bits a channel, rows from the top) and, once drawn, on the GPU.</summary>
public class Texture2D : EngineObject
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top. Call <see cref="Apply"/> after changing them.</summary>
    public byte[] Pixels { get; }

    public bool Filter { get; set; } = true;

    /// <summary>Bumped by <see cref="Apply"/> so backends re-upload.</summary>
    public int Version { get; private set; }

    public void Apply() => Version++;

    internal override void DestroyNow() => IsDestroyed = true;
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
