namespace Morvane.Engine;

/// <summary>
/// Draws a sprite in the world, one world unit per <see cref="Sprite.PixelsPerUnit"/> pixels, around the sprite's pivot
/// on the object's local XY plane. Higher sorting orders draw on top; equal orders draw far to near.
/// </summary>
public class SpriteRenderer : Component
{
    static readonly List<SpriteRenderer> s_enabled = new();

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public int SortingOrder { get; set; }

    internal static List<SpriteRenderer> EnabledList => s_enabled;

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>The sprite's rectangle in local units (pivot at the origin).</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is not { } s) return default;
            float ppu = s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 100f;
            float w = s.Rect.Width / ppu, h = s.Rect.Height / ppu;
            return new Rect(-s.Pivot.X * w, -s.Pivot.Y * h, w, h);
        }
    }
}
