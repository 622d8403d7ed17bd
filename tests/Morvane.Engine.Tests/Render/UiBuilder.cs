/*
 * Builds canvases, rectangles, images and labels for the interface tests. Image and Label both go
 * through Rect, so positions and sizes mean the same in all of them.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Render;

/// <summary>Small builders for interface trees in tests.</summary>
public static class UiBuilder
{
    public static Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var go = new GameObject(name, ui: true);
        var c = go.AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A child rectangle placed by its lower-left corner in the parent's lower-left-based space.</summary>
    public static RectTransform Rect(Component parent, float x, float y, float w, float h, string name = "Node")
    {
        var go = new GameObject(name, ui: true);
        // The object is made with ui set, which gives it the RectTransform that the cast below
        // relies on.
        go.Transform.SetParent(parent.Transform, false);
        var rt = (RectTransform)go.Transform;
        // With both anchors on one point, SizeDelta is the size itself, and with a zero pivot
        // AnchoredPosition is the lower-left corner.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static Image Image(Component parent, float x, float y, float w, float h, Color color, string name = "Image")
    {
        var img = Rect(parent, x, y, w, h, name).GameObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Text Label(Component parent, float x, float y, float w, float h, string text, Font? font = null, int size = 20)
    {
        var t = Rect(parent, x, y, w, h, "Label").GameObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Value = text;
        return t;
    }

    /// <summary>
    /// Tells drawn items apart by their red channel; keep i within 0 to 255 so that shades stay
    /// distinct.
    /// </summary>
    public static Color Shade(int i) => Color.FromBytes((byte)i, 0, 0);
}
