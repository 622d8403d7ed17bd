namespace Morvane.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a plain colour) stretched over the element's rectangle. Sliced images keep the
/// sprite's borders unscaled; filled images show <see cref="FillAmount"/> of the image (FillOrigin 0 starts at the
/// left / bottom, 1 at the right / top; for radial fills 0..3 is bottom, right, top, left). Tiled draws as sliced.
/// </summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; }
    /// <summary>0..1 of the image shown when <see cref="Type"/> is Filled.</summary>
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    public int FillOrigin { get; set; }

    float _fill = 1f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.SizeDelta = Sprite.Rect.Size * PixelScale(Sprite);
    }

    // Canvas units per sprite pixel: 1 at the usual 100 pixels per unit.
    internal static float PixelScale(Sprite s) => s.PixelsPerUnit > 0 ? 100f / s.PixelsPerUnit : 1f;

    /// <summary>The rectangle the sprite fills: the element's, or with <see cref="PreserveAspect"/> the largest one of the sprite's shape centred in it.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite is not { } s || s.Rect.Width <= 0 || s.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = s.Rect.Width / s.Rect.Height;
            if (r.Width / r.Height > aspect)
            {
                float w = r.Height * aspect;
                return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
            }
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
        }
    }

    public float MinWidth => Type is ImageType.Sliced or ImageType.Tiled && Sprite is { } s ? (s.Border.X + s.Border.Z) * PixelScale(s) : 0;
    public float PreferredWidth => Sprite is { } s ? s.Rect.Width * PixelScale(s) : 0;
    public float FlexibleWidth => -1;
    public float MinHeight => Type is ImageType.Sliced or ImageType.Tiled && Sprite is { } s ? (s.Border.Y + s.Border.W) * PixelScale(s) : 0;
    public float PreferredHeight => Sprite is { } s ? s.Rect.Height * PixelScale(s) : 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
