namespace Morvane.Engine.UI;

/// <summary>Ready-made trees of text entry controls, set up the way a designer would build them.</summary>
public static class DefaultInputControls
{
    static readonly Vector2 s_fieldSize = new(160, 30);

    /// <summary>
    /// A single-line text field: a white background image holding a clipped "Text Area" with a grey italic
    /// "Placeholder" and the "Text" label. Placed under <paramref name="parent"/>, or at the root of the active scene.
    /// </summary>
    public static GameObject CreateInputField(Transform? parent = null)
    {
        var root = new GameObject("InputField", true);
        if (parent is not null) root.Transform.SetParent(parent, false);
        root.RectTransform!.SizeDelta = s_fieldSize;
        var background = root.AddComponent<Image>();
        background.Color = Color.White;

        var area = Child("Text Area", root.Transform);
        area.AddComponent<RectMask2D>();
        var areaRect = area.RectTransform!;
        areaRect.Stretch();
        areaRect.OffsetMin = new Vector2(10, 6);
        areaRect.OffsetMax = new Vector2(-10, -7);

        var placeholder = Label("Placeholder", area.Transform);
        placeholder.Value = "Enter text...";
        placeholder.FontStyle = FontStyle.Italic;
        placeholder.Color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 0.5f);
        placeholder.RaycastTarget = false;

        var text = Label("Text", area.Transform);
        text.Color = new Color(50 / 255f, 50 / 255f, 50 / 255f, 1f);
        text.RaycastTarget = false;

        var field = root.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return root;
    }

    static GameObject Child(string name, Transform parent)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent, false);
        return go;
    }

    static Text Label(string name, Transform parent)
    {
        var go = Child(name, parent);
        go.RectTransform!.Stretch();
        var t = go.AddComponent<Text>();
        t.FontSize = 14;
        t.Alignment = TextAnchor.MiddleLeft;
        // One line that runs on past the edge: the field scrolls it and the text area clips it.
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.SupportRichText = false;
        return t;
    }
}
