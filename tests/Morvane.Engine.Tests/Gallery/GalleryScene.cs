/*
 * Lays out a fixed screen of controls in the active scene, in three columns that start at x = 40,
 * 430 and 860. Build makes the canvas first, since the rest is parented to it or to something
 * under it. The helpers name and parent an object, place it from a corner, and style its text.
 * Object names and colours matter outside this code: the tests save the scene as text, look
 * controls up by path and sample their pixels.
 */
using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.Gallery;

/// <summary>
/// Builds the controls gallery: every interface control in one screen. The engine ships the result as the
/// built-in scene "Gallery"; <see cref="GalleryFileTests"/> keeps that file in step with this code.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    /// <summary>Colours of the swatch grid, row by row; the window test samples them.</summary>
    public static readonly Color[] Swatches =
    {
        new(0.90f, 0.22f, 0.21f), new(0.26f, 0.63f, 0.28f), new(0.12f, 0.53f, 0.90f),
        new(0.98f, 0.75f, 0.18f), new(0.56f, 0.14f, 0.67f), new(0.00f, 0.59f, 0.53f),
    };

    public const string ChineseLine = "你好，世界！中文文字渲染";

    /// <summary>
    /// Adds to whatever scene is active and clears nothing, so the caller opens an empty scene
    /// first.
    /// </summary>
    public static void Build()
    {
        var canvasGo = new GameObject("Canvas", true);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = UIScaleMode.ScaleWithScreenSize;
        // The size that EngineTest starts with by default, at which one canvas unit is one pixel.
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.ScreenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        scaler.MatchWidthOrHeight = 0.5f;
        new GameObject("EventSystem").AddComponent<EventSystem>();

        var background = Place(DefaultControls.CreateImage(new Color(0.93f, 0.94f, 0.96f)), canvasGo, "Background");
        ((RectTransform)background.Transform).Stretch();
        background.GetComponent<Image>()!.RaycastTarget = false;

        var title = Place(DefaultControls.CreateText("Morvane engine · controls gallery"), canvasGo, "Title");
        At(title, new Vector2(0, 1), new Vector2(40, -30), new Vector2(800, 44));
        Style(title, 30, TextAnchor.MiddleLeft);

        // Left column: the value controls, each with a caption above it.
        float y = -110;
        void Row(string caption, GameObject control, Vector2 size)
        {
            var label = Place(DefaultControls.CreateText(caption), canvasGo, caption + " Caption");
            At(label, new Vector2(0, 1), new Vector2(40, y), new Vector2(320, 24));
            Style(label, 18, TextAnchor.MiddleLeft);
            // The caption becomes the control's object name, so changing one also changes paths
            // such as "Button/Text" below and "Toggle group/Toggle A" in the window test.
            Place(control, canvasGo, caption);
            // Raises small text to 18 and leaves larger text alone; inactive children are included
            // so that hidden parts get the same minimum.
            foreach (var t in control.GetComponentsInChildren<Text>(includeInactive: true)) t.FontSize = Math.Max(t.FontSize, 18);
            // The caption is 24 high, so starting 30 lower leaves a gap of 6.
            At(control, new Vector2(0, 1), new Vector2(40, y - 30), size);
            y -= 100;
        }
        Row("Button", DefaultControls.CreateButton("Press me / 按我"), new Vector2(320, 44));
        // Comes after Row, because the path exists only once the button has been named and
        // parented there.
        Style(Find(canvasGo, "Button/Text"), 20, TextAnchor.MiddleCenter);

        var toggles = new GameObject("Toggles", true);
        var group = toggles.AddComponent<ToggleGroup>();
        var a = Place(DefaultControls.CreateToggle("Music / 音乐"), toggles, "Toggle A");
        var b = Place(DefaultControls.CreateToggle("Effects / 音效"), toggles, "Toggle B");
        // Two toggles of 150 with a gap of 20 fill the row's width of 320.
        At(a, new Vector2(0, 1), new Vector2(0, 0), new Vector2(150, 24));
        At(b, new Vector2(0, 1), new Vector2(170, 0), new Vector2(150, 24));
        // Both toggles join the group before one is switched on, so the change happens with the
        // group already in place.
        a.GetComponent<Toggle>()!.Group = group;
        b.GetComponent<Toggle>()!.Group = group;
        a.GetComponent<Toggle>()!.IsOn = true;
        foreach (var box in new[] { a, b }) box.Transform.Find("Background")!.GetComponent<Image>()!.Color = DefaultControls.TrackColor;
        Row("Toggle group", toggles, new Vector2(320, 24));

        var slider = DefaultControls.CreateSlider();
        // The window test samples the centre of the fill, so the fill needs some width.
        slider.GetComponent<Slider>()!.Value = 0.6f;
        Row("Slider", slider, new Vector2(320, 24));

        var input = DefaultInputControls.CreateInputField();
        Row("Input field", input, new Vector2(320, 40));

        var dropdown = DefaultControls.CreateDropdown("简体中文", "English", "日本語");
        Row("Dropdown", dropdown, new Vector2(320, 40));

        // Middle: a scroll view whose content is a vertical layout group sized by its rows.
        var scrollCaption = Place(DefaultControls.CreateText("Scroll view / 滚动列表"), canvasGo, "Scroll Caption");
        At(scrollCaption, new Vector2(0, 1), new Vector2(430, -110), new Vector2(360, 24));
        Style(scrollCaption, 18, TextAnchor.MiddleLeft);
        var scroll = Place(DefaultControls.CreateScrollView(), canvasGo, "Scroll View");
        At(scroll, new Vector2(0, 1), new Vector2(430, -140), new Vector2(360, 420));
        scroll.GetComponent<ScrollRect>()!.Horizontal = false;
        var content = scroll.Transform.Find("Viewport/Content")!.GameObject;
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.Padding = new RectOffset { Left = 10, Right = 10, Top = 10, Bottom = 10 };
        list.Spacing = 6;
        // The rows keep the height of 40 set on them below, and the fitter takes the content's
        // height from their total: 30 * 40 + 29 * 6 + 20 = 1394, far more than the view's 420, so
        // there is something to scroll.
        list.ChildControlHeight = false;
        list.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 1; i <= 30; i++)
        {
            var rowGo = Place(DefaultControls.CreateButton($"Item {i} / 项目 {i}"), content, $"Item {i}");
            ((RectTransform)rowGo.Transform).SizeDelta = new Vector2(0, 40);
            Style(Find(rowGo, "Text"), 18, TextAnchor.MiddleCenter);
        }

        // Right: a grid of colour swatches and a horizontal row.
        var gridCaption = Place(DefaultControls.CreateText("Grid and row layouts"), canvasGo, "Grid Caption");
        At(gridCaption, new Vector2(0, 1), new Vector2(860, -110), new Vector2(420, 24));
        Style(gridCaption, 18, TextAnchor.MiddleLeft);
        var grid = new GameObject("Swatch Grid", true);
        Place(grid, canvasGo, "Swatch Grid");
        At(grid, new Vector2(0, 1), new Vector2(860, -140), new Vector2(420, 260));
        var gl = grid.AddComponent<GridLayoutGroup>();
        // Three columns take 10 + 3 * 120 + 2 * 20 = 410 of the 420 available, and two rows take
        // 10 + 2 * 110 + 20 = 250 of the 260. A larger cell or a seventh swatch would run out of
        // the box.
        gl.CellSize = new Vector2(120, 110);
        gl.Spacing = new Vector2(20, 20);
        gl.Padding = new RectOffset { Left = 10, Top = 10 };
        gl.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        gl.ConstraintCount = 3;
        // The index in the name ties a swatch to its entry in Swatches; the window test finds both
        // by it.
        for (int i = 0; i < Swatches.Length; i++)
            Place(DefaultControls.CreateImage(Swatches[i]), grid, $"Swatch {i}");

        var row = new GameObject("Chip Row", true);
        Place(row, canvasGo, "Chip Row");
        At(row, new Vector2(0, 1), new Vector2(860, -420), new Vector2(420, 60));
        var hl = row.AddComponent<HorizontalLayoutGroup>();
        hl.Spacing = 10;
        // The four chips share the width evenly: (420 - 3 * 10) / 4 = 97.5 each.
        hl.ChildForceExpandWidth = true;
        hl.ChildControlWidth = true;
        // Dividing by 3f gives 0, 1/3, 2/3 and 1, so the last chip reaches the end colour; integer
        // division would give 0 for the first three.
        for (int i = 0; i < 4; i++)
            Place(DefaultControls.CreateImage(Color.Lerp(new Color(0.2f, 0.2f, 0.3f), new Color(0.7f, 0.75f, 0.9f), i / 3f)), row, $"Chip {i}");

        var chinese = Place(DefaultControls.CreateText(ChineseLine), canvasGo, "Chinese Line");
        // Anchored at the lower left but with the pivot at the top, so the box reaches from 150
        // down to 30 above the bottom edge.
        At(chinese, new Vector2(0, 0), new Vector2(860, 150), new Vector2(440, 120));
        Style(chinese, 40, TextAnchor.MiddleLeft);
        // Dark enough for the window test, which counts a pixel as ink when all three channels are
        // below 90; these come to about 26, 26 and 31.
        chinese.GetComponent<Text>()!.Color = new Color(0.1f, 0.1f, 0.12f);
    }

    /// <summary>
    /// Passes the object back so that creating, naming and parenting fit in one expression.
    /// </summary>
    static GameObject Place(GameObject go, GameObject parent, string name)
    {
        go.Name = name;
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The ! checks nothing at run time: a path that finds nothing throws here.
    /// </summary>
    static GameObject Find(GameObject root, string path) => root.Transform.Find(path)!.GameObject;

    /// <summary>Anchors at a corner of the parent with the pivot at the element's upper left.</summary>
    static void At(GameObject go, Vector2 anchor, Vector2 position, Vector2 size)
    {
        // The cast needs an object made as a UI element; a plain transform would throw.
        var rt = (RectTransform)go.Transform;
        // With both anchors on one point, the size delta below is the element's actual size.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    static void Style(GameObject go, int size, TextAnchor align)
    {
        var t = go.GetComponent<Text>()!;
        t.FontSize = size;
        t.Alignment = align;
    }
}
