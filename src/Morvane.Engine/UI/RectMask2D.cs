namespace Morvane.Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its descendants to its own rectangle.</summary>
public class RectMask2D : Component
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Whether a screen point (pixels, origin lower left) lies inside this mask's rectangle as drawn.</summary>
    public bool IsVisibleAt(Vector2 screenPoint)
    {
        if (Transform is not RectTransform rt) return true;
        var canvas = GetComponentInParent<Canvas>(true);
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Graphic.ScreenQuadContains(c, screenPoint, canvas?.EventCamera);
    }

    /// <summary>
    /// Whether a screen point passes every enabled mask on the element's ancestors (the element's own mask included):
    /// a pointer hit outside any of them is clipped away.
    /// </summary>
    public static bool PassesMasks(Component element, Vector2 screenPoint)
    {
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectMask2D m && m.Enabled && !m.IsDestroyed && go.ActiveInHierarchy && !m.IsVisibleAt(screenPoint)) return false;
        }
        return true;
    }
}
