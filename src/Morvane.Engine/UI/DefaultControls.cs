/*
 * Assembles interface controls from code, one object tree per call, and keeps no reference to what
 * it built. Node creates and parents a rectangle, Rt and Stretch place it, and Fill and Label put
 * a graphic on it. The public methods then hand those graphics and rectangles to the control
 * component on the root, so the parts have to exist before they are wired. ScrollArea is shared by
 * the scroll view and the dropdown's template. Sizes and offsets depend on each other across
 * parent and child, so changing one number usually means changing its neighbours.
 */
namespace Morvane.Engine.UI;

/// <summary>
/// Builds ready-to-use control trees with plain colours (no sprites needed). Each method returns a new root
/// object in the active scene; parent it under a canvas with <c>Transform.SetParent(canvas, false)</c>.
/// </summary>
public static class DefaultControls
{
    /// <summary>
    /// Alpha 0.4 lets the scene show through a scroll view's panel; the other colours here are
    /// opaque.
    /// </summary>
    public static readonly Color PanelColor = new(1f, 1f, 1f, 0.4f);
    public static readonly Color ControlColor = new(0.95f, 0.95f, 0.95f, 1f);
    public static readonly Color TrackColor = new(0.72f, 0.72f, 0.72f, 1f);
    public static readonly Color FillColor = new(0.35f, 0.6f, 0.95f, 1f);
    public static readonly Color CheckColor = new(0.2f, 0.2f, 0.2f, 1f);
    public static readonly Color TextColor = new(0.196f, 0.196f, 0.196f, 1f);

    /// <summary>
    /// Passing true gives the object a RectTransform, which the cast below relies on. The size is a
    /// SizeDelta: a real size while the anchors coincide, but an amount added to the anchored span
    /// once a caller spreads them.
    /// </summary>
    static GameObject Node(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, true);
        if (parent is not null) go.Transform.SetParent(parent, false);
        ((RectTransform)go.Transform).SizeDelta = size;
        return go;
    }

    static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    /// <summary>
    /// Offsets are measured from the anchors, so they are set after the anchors are spread. A
    /// positive minimum and a negative maximum both inset the rectangle.
    /// </summary>
    static void Stretch(GameObject go, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = Rt(go);
        rt.Stretch();
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }

    static Text Label(GameObject go, string text, TextAnchor align, int size = 14)
    {
        var t = go.AddComponent<Text>();
        t.Value = text;
        t.Alignment = align;
        t.FontSize = size;
        t.Color = TextColor;
        // EventSystem skips graphics with this off, so a hit lands on the image behind the label.
        t.RaycastTarget = false;
        return t;
    }

    static Image Fill(GameObject go, Color c)
    {
        var img = go.AddComponent<Image>();
        img.Color = c;
        return img;
    }

    /// <summary>A clipping "Viewport" filling <paramref name="owner"/>, holding a "Content" anchored to its top.</summary>
    static (GameObject Viewport, RectTransform Content) ScrollArea(GameObject owner, Vector2 contentPivot, float contentHeight)
    {
        var viewport = Node("Viewport", owner.Transform, Vector2.Zero);
        Stretch(viewport, Vector2.Zero, Vector2.Zero);
        Rt(viewport).Pivot = new Vector2(0, 1);
        // The mask limits pointer hits as well as drawing: EventSystem rejects a hit outside it,
        // so rows scrolled out of view cannot be clicked.
        viewport.AddComponent<RectMask2D>();
        var content = Node("Content", viewport.Transform, Vector2.Zero);
        var cr = Rt(content);
        // Both anchors sit on the top edge, so the width follows the viewport while the height is
        // fixed. Callers pass a pivot with Y = 1, which makes content grow downwards when its
        // height changes.
        cr.AnchorMin = new Vector2(0, 1); cr.AnchorMax = new Vector2(1, 1); cr.Pivot = contentPivot;
        cr.SizeDelta = new Vector2(0, contentHeight);
        return (viewport, cr);
    }

    /// <summary>A plain coloured rectangle, 100 x 100.</summary>
    public static GameObject CreateImage(Color? color = null)
    {
        var go = Node("Image", null, new Vector2(100, 100));
        Fill(go, color ?? Color.White);
        return go;
    }

    /// <summary>A label, 160 x 30.</summary>
    public static GameObject CreateText(string text = "New Text")
    {
        var go = Node("Text", null, new Vector2(160, 30));
        var t = Label(go, text, TextAnchor.UpperLeft);
        // Undoes Label's setting, because a standalone text has no background to take the hit for
        // it.
        t.RaycastTarget = true;
        return go;
    }

    /// <summary>A button with a centred label ("Text"), 160 x 30.</summary>
    public static GameObject CreateButton(string label = "Button")
    {
        var go = Node("Button", null, new Vector2(160, 30));
        var bg = Fill(go, ControlColor);
        var button = go.AddComponent<Button>();
        button.TargetGraphic = bg;
        var text = Node("Text", go.Transform, Vector2.Zero);
        Stretch(text, Vector2.Zero, Vector2.Zero);
        Label(text, label, TextAnchor.MiddleCenter);
        return go;
    }

    /// <summary>A toggle: a box ("Background") with a check mark ("Checkmark") and a label ("Label"), 160 x 20.</summary>
    public static GameObject CreateToggle(string label = "Toggle")
    {
        var go = Node("Toggle", null, new Vector2(160, 20));
        var toggle = go.AddComponent<Toggle>();
        var bg = Node("Background", go.Transform, new Vector2(20, 20));
        var bgr = Rt(bg);
        bgr.AnchorMin = bgr.AnchorMax = new Vector2(0, 1);
        bgr.AnchoredPosition = new Vector2(10, -10);
        var box = Fill(bg, ControlColor);
        var check = Node("Checkmark", bg.Transform, new Vector2(12, 12));
        var mark = Fill(check, CheckColor);
        var text = Node("Label", go.Transform, Vector2.Zero);
        // Starts 3 past the 20-wide box. At 160 x 20 the label gets 160 - 23 - 5 = 132 by 20 - 1 -
        // 2 = 17.
        Stretch(text, new Vector2(23, 1), new Vector2(-5, -2));
        Label(text, label, TextAnchor.MiddleLeft);
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.IsOn = true;
        return go;
    }

    /// <summary>A left-to-right slider 0..1: "Background", "Fill Area/Fill", "Handle Slide Area/Handle"; 160 x 20.</summary>
    public static GameObject CreateSlider()
    {
        var go = Node("Slider", null, new Vector2(160, 20));
        var bg = Node("Background", go.Transform, Vector2.Zero);
        var bgr = Rt(bg);
        bgr.AnchorMin = new Vector2(0, 0.25f); bgr.AnchorMax = new Vector2(1, 0.75f); bgr.SizeDelta = Vector2.Zero;
        Fill(bg, TrackColor);

        var fillArea = Node("Fill Area", go.Transform, Vector2.Zero);
        var far = Rt(fillArea);
        // In a 160-wide slider with centred pivots this area runs from 5 to 145. The fill is 10
        // wider than its anchors, so at value v it ends at 10 + 140v, which is exactly the
        // handle's centre.
        far.AnchorMin = new Vector2(0, 0.25f); far.AnchorMax = new Vector2(1, 0.75f);
        far.AnchoredPosition = new Vector2(-5, 0); far.SizeDelta = new Vector2(-20, 0);
        var fill = Node("Fill", fillArea.Transform, new Vector2(10, 0));
        Fill(fill, FillColor);

        var handleArea = Node("Handle Slide Area", go.Transform, Vector2.Zero);
        // The inset is half the handle's width of 20, so its centre travels from 10 to 150 and its
        // edges stop flush with the slider's ends.
        Stretch(handleArea, new Vector2(10, 0), new Vector2(-10, 0));
        var handle = Node("Handle", handleArea.Transform, new Vector2(20, 0));
        var knob = Fill(handle, Color.White);

        var slider = go.AddComponent<Slider>();
        slider.FillRect = Rt(fill);
        slider.HandleRect = Rt(handle);
        slider.TargetGraphic = knob;
        slider.Direction = SliderDirection.LeftToRight;
        return go;
    }

    /// <summary>
    /// A scroll view 200 x 200: a clipping "Viewport" holding "Content" (anchored to the top, 300 high, as wide
    /// as the view). Put rows under Content (or give it a layout group) to fill it.
    /// </summary>
    public static GameObject CreateScrollView()
    {
        var go = Node("Scroll View", null, new Vector2(200, 200));
        Fill(go, PanelColor);
        var (viewport, cr) = ScrollArea(go, new Vector2(0, 1), 300);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Viewport = Rt(viewport);
        scroll.Content = cr;
        scroll.MovementType = ScrollMovementType.Elastic;
        return go;
    }

    /// <summary>
    /// A dropdown 160 x 30 with a caption ("Label"), an arrow ("Arrow") and an inactive "Template" (a vertical
    /// scroll view whose content holds one "Item" toggle with "Item Background", "Item Checkmark" and
    /// "Item Label"), filled with three sample options.
    /// </summary>
    public static GameObject CreateDropdown(params string[] options)
    {
        var go = Node("Dropdown", null, new Vector2(160, 30));
        var bg = Fill(go, ControlColor);
        var label = Node("Label", go.Transform, Vector2.Zero);
        // The 25 on the right is kept for the arrow, which is 20 wide and centred 15 from the
        // edge, so it covers 5 to 25.
        Stretch(label, new Vector2(10, 6), new Vector2(-25, -7));
        var caption = Label(label, "", TextAnchor.MiddleLeft);
        var arrow = Node("Arrow", go.Transform, new Vector2(20, 20));
        var ar = Rt(arrow);
        ar.AnchorMin = ar.AnchorMax = new Vector2(1, 0.5f);
        ar.AnchoredPosition = new Vector2(-15, 0);
        Label(arrow, "▼", TextAnchor.MiddleCenter, 12);

        var template = Node("Template", go.Transform, Vector2.Zero);
        var tr = Rt(template);
        // Anchored along the control's bottom edge with the pivot on top, so the list hangs below
        // it at the same width, overlapping by 2.
        tr.AnchorMin = new Vector2(0, 0); tr.AnchorMax = new Vector2(1, 0); tr.Pivot = new Vector2(0.5f, 1);
        tr.AnchoredPosition = new Vector2(0, 2); tr.SizeDelta = new Vector2(0, 150);
        Fill(template, Color.White);
        // The 20-high item centred in 28 leaves gaps of 4 above and below. Dropdown.Show measures
        // these and keeps them around the real items: three options give 4 + 60 + 4 = 68, and the
        // 150-high frame shrinks to match.
        var (viewport, cr) = ScrollArea(template, new Vector2(0.5f, 1), 28);
        var content = cr.GameObject;

        // Dropdown.Show takes the first Toggle it finds below the template as the item, and needs
        // it to have a parent rectangle other than the template's own.
        var item = Node("Item", content.Transform, Vector2.Zero);
        var ir = Rt(item);
        ir.AnchorMin = new Vector2(0, 0.5f); ir.AnchorMax = new Vector2(1, 0.5f); ir.SizeDelta = new Vector2(0, 20);
        var itemToggle = item.AddComponent<Toggle>();
        // Later siblings draw on top, so the background has to come before the check mark and
        // label.
        var itemBg = Node("Item Background", item.Transform, Vector2.Zero);
        Stretch(itemBg, Vector2.Zero, Vector2.Zero);
        var itemBgImg = Fill(itemBg, ControlColor);
        var check = Node("Item Checkmark", item.Transform, new Vector2(10, 10));
        var chr = Rt(check);
        chr.AnchorMin = chr.AnchorMax = new Vector2(0, 0.5f);
        chr.AnchoredPosition = new Vector2(10, 0);
        var checkImg = Fill(check, CheckColor);
        var itemLabel = Node("Item Label", item.Transform, Vector2.Zero);
        Stretch(itemLabel, new Vector2(20, 1), new Vector2(-10, -2));
        var itemText = Label(itemLabel, "Option", TextAnchor.MiddleLeft);
        itemToggle.TargetGraphic = itemBgImg;
        itemToggle.Graphic = checkImg;
        itemToggle.IsOn = true;
        itemToggle.Colors = ColorBlock.Default with { HighlightedColor = new Color(0.78f, 0.85f, 1f, 1f) };

        var scroll = template.AddComponent<ScrollRect>();
        scroll.Content = cr;
        scroll.Viewport = Rt(viewport);
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        // Dropdown clones this object and activates the copy, so the template itself stays hidden.
        template.SetActive(false);

        var dropdown = go.AddComponent<Dropdown>();
        dropdown.TargetGraphic = bg;
        dropdown.Template = tr;
        dropdown.CaptionText = caption;
        // Show turns this label into a path of child indices and follows it in each copied item,
        // so the label must stay inside the item.
        dropdown.ItemText = itemText;
        // The samples are used only when no options are passed; CreateDropdown("A") lists just A.
        // Adding options also refreshes the caption, which then shows the first one.
        dropdown.AddOptions((options.Length > 0 ? options : new[] { "Option A", "Option B", "Option C" }).ToList());
        return go;
    }
}
