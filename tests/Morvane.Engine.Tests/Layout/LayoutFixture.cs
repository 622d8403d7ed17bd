using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Layout;

/// <summary>Builds interface objects and reads where layout put them.</summary>
internal static class LayoutFixture
{
    public static RectTransform Box(string name, Vector2 size, Transform? parent = null)
    {
        var go = new GameObject(name, true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A child with a layout element asking for the given preferred size (and the same minimum when asked).</summary>
    public static RectTransform Item(Transform parent, float prefW, float prefH, float minW = -1, float minH = -1, float flexW = -1, float flexH = -1)
    {
        var rt = Box("Item" + parent.ChildCount, new Vector2(10, 10), parent);
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = prefW; le.PreferredHeight = prefH;
        le.MinWidth = minW; le.MinHeight = minH;
        le.FlexibleWidth = flexW; le.FlexibleHeight = flexH;
        return rt;
    }

    /// <summary>The child's rectangle measured from its parent's upper-left corner: x to the right, y downward.</summary>
    public static (float X, float Y, float W, float H) Place(RectTransform child)
    {
        var parent = (RectTransform)child.Parent!;
        var pr = parent.Rect;
        var lp = child.LocalPosition;
        var r = child.Rect;
        return (lp.X + r.XMin - pr.XMin, pr.YMax - (lp.Y + r.YMax), r.Width, r.Height);
    }

    public static void AssertPlace(RectTransform child, float x, float y, float w, float h)
    {
        var p = Place(child);
        const float eps = 0.01f;
        Assert.True(MathF.Abs(p.X - x) < eps && MathF.Abs(p.Y - y) < eps && MathF.Abs(p.W - w) < eps && MathF.Abs(p.H - h) < eps,
            $"{child.Name}: expected ({x}, {y}, {w}, {h}), got ({p.X}, {p.Y}, {p.W}, {p.H})");
    }
}
