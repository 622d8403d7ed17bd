namespace Morvane.Engine.UI;

/// <summary>An interface element that draws inside its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the pointer passes through this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas this element draws in: the nearest ancestor canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Set by buttons and toggles for their pressed/hover/disabled look; multiplies <see cref="Color"/>.</summary>
    [NotSetting]
    public Color StateTint { get; set; } = Color.White;

    public Color EffectiveColor => Color * StateTint;

    /// <summary>
    /// Whether a screen point (pixels, origin lower left) falls inside this element's rectangle as drawn.
    /// <paramref name="cam"/> is the camera of the element's canvas (null for an overlay canvas). Masks are not
    /// considered here; see <see cref="RectMask2D.PassesMasks"/>.
    /// </summary>
    public bool IsRaycastHit(Vector2 screenPoint, Camera? cam)
    {
        if (Transform is not RectTransform rt) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return ScreenQuadContains(c, screenPoint, cam);
    }

    /// <summary>Projects world corners (lower-left, upper-left, upper-right, lower-right) to the screen and tests a point.</summary>
    internal static bool ScreenQuadContains(ReadOnlySpan<Vector3> world, Vector2 p, Camera? cam)
    {
        Span<Vector2> s = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            if (cam is null) s[i] = new Vector2(world[i].X, world[i].Y);
            else
            {
                var sp = cam.WorldToScreenPoint(world[i]);
                if (!cam.Orthographic && sp.Z <= 0) return false;
                s[i] = new Vector2(sp.X, sp.Y);
            }
        }
        // Inside a convex quad: the point is on the same side of all four edges (either winding).
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = s[i]; var b = s[(i + 1) & 3];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
            if (cross == 0) continue;
            int sg = cross > 0 ? 1 : -1;
            if (sign == 0) sign = sg;
            else if (sg != sign) return false;
        }
        return sign != 0 || (s[0] == p);
    }
}
