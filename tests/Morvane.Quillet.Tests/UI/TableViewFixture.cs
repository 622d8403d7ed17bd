using Morvane.Engine;
using Morvane.Engine.UI;

namespace Morvane.Quillet.Tests.UI;

/// <summary>
/// Scroll views as window designs have them, on an overlay canvas over the 1334 x 750 screen: "List" (a scroll
/// view placed by its lower-left corner at (100, 100)) > "Viewport" > "Content" with a layout group and a
/// content size fitter, and row templates "Item".
/// </summary>
public static class TableViewFixture
{
    public enum Layout { Vertical, Horizontal, Grid }

    public static GameObject Canvas()
    {
        var go = new GameObject("Canvas", true);
        go.AddComponent<Canvas>();
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rt.AnchoredPosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        return go;
    }

    /// <summary>
    /// A scroll view whose visible length along its axis is <paramref name="length"/>: by its own size, or
    /// (<paramref name="stretched"/>) stretched over the canvas height with offsets that leave that length.
    /// </summary>
    public static GameObject ScrollView(GameObject canvas, Layout layout = Layout.Vertical, float length = 500, float spacing = 10,
        bool stretched = false, int columns = 3, float cell = 90)
    {
        var go = DefaultControls.CreateScrollView();
        go.Name = "List";
        go.Transform.SetParent(canvas.Transform, false);
        var rt = (RectTransform)go.Transform;
        bool vertical = layout != Layout.Horizontal;
        if (stretched)
        {
            // Stretched between the canvas's top and bottom: 750 less 150 at the top and 100 at the bottom.
            rt.AnchorMin = new Vector2(0, 0); rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = Vector2.Zero;
            rt.OffsetMin = new Vector2(100, 100);
            rt.OffsetMax = new Vector2(400, -(750 - 100 - length));
        }
        else
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(100, 100);
            rt.SizeDelta = vertical ? new Vector2(300, length) : new Vector2(length, 300);
        }
        var scroll = go.GetComponent<ScrollRect>()!;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        var content = scroll.Content!;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        switch (layout)
        {
            case Layout.Vertical:
            {
                var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
                g.Spacing = spacing;
                g.ChildControlHeight = false; g.ChildForceExpandHeight = false;
                g.Padding = new RectOffset(4, 6, 0, 0);
                fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
                break;
            }
            case Layout.Horizontal:
            {
                content.AnchorMin = new Vector2(0, 0); content.AnchorMax = new Vector2(0, 1);
                content.Pivot = new Vector2(0, 1);
                content.SizeDelta = Vector2.Zero;
                var g = content.GameObject.AddComponent<HorizontalLayoutGroup>();
                g.Spacing = spacing;
                g.ChildControlWidth = false; g.ChildForceExpandWidth = false;
                g.Padding = new RectOffset(0, 0, 5, 7);
                fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
                break;
            }
            case Layout.Grid:
            {
                var g = content.GameObject.AddComponent<GridLayoutGroup>();
                g.CellSize = new Vector2(cell, cell);
                g.Spacing = new Vector2(4, spacing);
                g.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
                g.ConstraintCount = columns;
                fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
                break;
            }
        }
        return go;
    }

    /// <summary>
    /// A row template "Item" (90 along the scroll axis) outside the scene with a button "BuyBtn", an icon holder
    /// "Tmp_Icon" with a child "Frame", and "Parent_Info" holding "Name" and "Count".
    /// </summary>
    public static GameObject Skin(string name = "Item", float size = 90, bool vertical = true)
    {
        var skin = GameObject.CreateTemplate(name, ui: true);
        ((RectTransform)skin.Transform).SizeDelta = vertical ? new Vector2(300, size) : new Vector2(size, 300);
        skin.AddComponent<Image>();
        GameObject Child(string n, GameObject parent)
        {
            var c = GameObject.CreateTemplate(n, ui: true);
            c.Transform.SetParent(parent.Transform, false);
            return c;
        }
        Child("BuyBtn", skin).AddComponent<Button>();
        Child("Frame", Child("Tmp_Icon", skin));
        var info = Child("Parent_Info", skin);
        Child("Name", info);
        Child("Count", info);
        return skin;
    }

    /// <summary>Drags from the middle of the 500-high list by <paramref name="dy"/> screen pixels, lets go and waits for it to settle.</summary>
    public static void Drag(float dy)
    {
        var from = new Vector2(250, 350);
        InputSimulator.PointerDown(from);
        InputSimulator.MoveTo(from + new Vector2(0, MathF.Sign(dy) * 20));
        for (int i = 1; i <= 6; i++) InputSimulator.MoveTo(from + new Vector2(0, dy * i / 6));
        InputSimulator.PointerUp(from + new Vector2(0, dy));
        Assert.True(EngineHost.StepUntil(() => !InputSimulator.HasPending, 10_000));
        EngineHost.Step(90);
    }
}
