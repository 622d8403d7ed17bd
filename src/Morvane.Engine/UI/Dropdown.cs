namespace Morvane.Engine.UI;

/// <summary>
/// A control that shows the chosen option in its caption and, when clicked, opens a list of all options built
/// from <see cref="Template"/> (an inactive child shaped like the list, holding one item toggle with a label).
/// A blocker over the rest of the canvas closes the list on a click outside it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One option: a text and an optional image.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text) { Text = text; }
        public OptionData(Sprite? image) { Image = image; }
        public OptionData(string text, Sprite? image) { Text = text; Image = image; }

        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    RectTransform? _template;
    Text? _captionText;
    Image? _captionImage;
    List<OptionData> _options = new();
    int _value;
    GameObject? _list, _blocker;
    readonly List<Toggle> _items = new();

    /// <summary>The inactive object the list is cloned from.</summary>
    public RectTransform? Template
    {
        get => _template;
        set
        {
            _template = value;
            if (_awoken && value is { IsDestroyed: false } && value.GameObject.ActiveSelf) value.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get => _captionText; set { _captionText = value; RefreshShownValue(); } }

    /// <summary>Shows the chosen option's image; hidden when the option has none.</summary>
    public Image? CaptionImage { get => _captionImage; set { _captionImage = value; RefreshShownValue(); } }

    /// <summary>The label inside the template's item that each item's text goes to.</summary>
    public Text? ItemText { get; set; }

    /// <summary>The image inside the template's item that each item's image goes to.</summary>
    public Image? ItemImage { get; set; }

    // Options come before the value so a stored value is restored against its options.
    public List<OptionData> Options
    {
        get => _options;
        set { _options = value ?? new(); if (_awoken) SetValue(_value, true); }
    }

    /// <summary>Index of the chosen option, kept within the options.</summary>
    public int Value
    {
        get => _value;
        set => SetValue(value, true);
    }

    /// <summary>Raised with the new index when the chosen option changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Whether the list is open.</summary>
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>The item toggles of the open list, in option order.</summary>
    public IReadOnlyList<Toggle> Items => _items;

    public void SetValueWithoutNotify(int value) => SetValue(value, false);

    void SetValue(int value, bool notify)
    {
        if (!_awoken) { _value = value; return; }
        int v = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(List<OptionData> options) { _options.AddRange(options); RefreshShownValue(); }

    public void AddOptions(List<string> options) { foreach (var s in options) _options.Add(new OptionData(s ?? "")); RefreshShownValue(); }

    public void AddOptions(List<Sprite> options) { foreach (var s in options) _options.Add(new OptionData(s)); RefreshShownValue(); }

    public void ClearOptions()
    {
        _options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var data = _value >= 0 && _value < _options.Count ? _options[_value] : null;
        if (_captionText is { IsDestroyed: false } t) t.Value = data?.Text ?? "";
        if (_captionImage is { IsDestroyed: false } img)
        {
            img.Sprite = data?.Image;
            img.Enabled = data?.Image is not null;
        }
    }

    public override void Awake()
    {
        base.Awake();
        if (_template is { IsDestroyed: false } t && t.GameObject.ActiveSelf) t.GameObject.SetActive(false);
        _value = _options.Count == 0 ? 0 : Math.Clamp(_value, 0, _options.Count - 1);
        RefreshShownValue();
    }

    public override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public override void OnDestroy() => Hide();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Show();
    }

    /// <summary>Opens the list of options.</summary>
    public void Show()
    {
        if (!IsActiveAndEnabled || !IsInteractable() || IsExpanded) return;
        var canvas = GetComponentInParent<Canvas>();
        if (canvas is null) { EngineLog.Warning($"Dropdown {Name}: not inside a canvas, the list cannot open."); return; }
        var root = UIGeometry.RootCanvas(canvas);
        if (_template is not { IsDestroyed: false } template || template.Parent is null)
        {
            EngineLog.Warning($"Dropdown {Name}: no template, the list cannot open.");
            return;
        }
        var itemTemplate = template.GameObject.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemTemplate is null || itemTemplate.Transform == template || itemTemplate.Transform.Parent is not RectTransform)
        {
            EngineLog.Warning($"Dropdown {Name}: the template has no item toggle inside a content object, the list cannot open.");
            return;
        }
        var labelPath = PathTo(itemTemplate.Transform, (ItemText ?? itemTemplate.GetComponentInChildren<Text>(true))?.Transform);
        var imagePath = PathTo(itemTemplate.Transform, ItemImage?.Transform);
        var itemPath = PathTo(template, itemTemplate.Transform)!;

        // The blocker goes first so the list, added after it, lies on top.
        _blocker = CreateBlocker(root);

        // Cloned beside the template so its anchors resolve as the template's do, then sized and moved up.
        var list = EngineObject.Instantiate(template.GameObject, template.Parent, false);
        list.Name = "Dropdown List";
        list.SetActive(true);
        _list = list;
        var listRect = (RectTransform)list.Transform;
        var item = (RectTransform)Follow(listRect, itemPath)!;
        var content = (RectTransform)item.Parent!;

        var itemRect = item.Rect;
        float itemH = itemRect.Height;
        var contentRect = content.Rect;
        float itemTop = item.LocalPosition.Y + itemRect.YMax, itemBottom = item.LocalPosition.Y + itemRect.YMin;
        float topGap = contentRect.YMax - itemTop, bottomGap = itemBottom - contentRect.YMin;

        _items.Clear();
        for (int i = 0; i < _options.Count; i++)
        {
            var data = _options[i];
            var go = EngineObject.Instantiate(item.GameObject, content, false);
            go.Name = $"Item {i}: {data.Text}";
            go.SetActive(true);
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = new Vector2(rt.AnchorMin.X, 1);
            rt.AnchorMax = new Vector2(rt.AnchorMax.X, 1);
            rt.SizeDelta = new Vector2(rt.SizeDelta.X, itemH);
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -(topGap + i * itemH) - itemH * (1 - rt.Pivot.Y));
            var toggle = go.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            if (Follow(rt, labelPath)?.GameObject.GetComponent<Text>() is { } label) label.Value = data.Text;
            if (Follow(rt, imagePath)?.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = data.Image;
                image.Enabled = data.Image is not null;
            }
            int index = i;
            toggle.OnValueChanged.AddListener(_ => OnSelectItem(index, toggle));
            _items.Add(toggle);
        }
        item.GameObject.SetActive(false);
        EngineObject.Destroy(item.GameObject);

        content.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, topGap + _options.Count * itemH + bottomGap);
        // A short list shrinks the frame instead of leaving empty space under the last item.
        var view = list.GetComponent<ScrollRect>()?.Viewport ?? content.Parent as RectTransform;
        if (view is not null)
        {
            float extra = view.Rect.Height - content.Rect.Height;
            if (extra > 0)
            {
                listRect.SizeDelta -= new Vector2(0, extra);
                listRect.AnchoredPosition += new Vector2(0, extra * (1 - listRect.Pivot.Y));
            }
        }

        MoveKeepingRect(listRect, root.Transform);
        KeepOnCanvas(listRect, (RectTransform)root.Transform);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        foreach (var go in new[] { _list, _blocker })
        {
            if (go is null || go.IsDestroyed) continue;
            go.SetActive(false);
            EngineObject.Destroy(go);
        }
        _list = _blocker = null;
        _items.Clear();
    }

    void OnSelectItem(int index, Toggle toggle)
    {
        if (!toggle.IsOn) toggle.SetIsOnWithoutNotify(true);
        Value = index;
        Hide();
    }

    GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject("Blocker", true);
        go.Transform.SetParent(root.Transform, false);
        ((RectTransform)go.Transform).Stretch();
        var img = go.AddComponent<Image>();
        img.Color = Color.Clear;
        var b = go.AddComponent<Button>();
        b.Transition = SelectableTransition.None;
        b.OnClick.AddListener(Hide);
        return go;
    }

    /// <summary>Moves <paramref name="rt"/> under <paramref name="parent"/> so it keeps the same place and size on screen.</summary>
    static void MoveKeepingRect(RectTransform rt, Transform parent)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var min = parent.InverseTransformPoint(c[0]);
        var max = parent.InverseTransformPoint(c[2]);
        rt.SetParent(parent, false);
        var size = new Vector2(MathF.Abs(max.X - min.X), MathF.Abs(max.Y - min.Y));
        var lo = new Vector2(MathF.Min(min.X, max.X), MathF.Min(min.Y, max.Y));
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.LocalPosition = new Vector3(lo + size * rt.Pivot, 0);
    }

    /// <summary>Opens the list upwards when it would run off the bottom of the canvas, and keeps it inside sideways.</summary>
    void KeepOnCanvas(RectTransform list, RectTransform canvas)
    {
        var area = canvas.Rect;
        var lr = LocalRect(list, canvas);
        var dr = LocalRect((RectTransform)Transform, canvas);
        var shift = Vector2.Zero;
        if (lr.YMin < area.YMin)
        {
            float gap = dr.YMin - lr.YMax;
            float flippedBottom = dr.YMax + gap;
            if (flippedBottom + lr.Height <= area.YMax) shift.Y = flippedBottom - lr.YMin;
        }
        if (lr.XMax > area.XMax) shift.X = area.XMax - lr.XMax;
        if (lr.XMin + shift.X < area.XMin) shift.X = area.XMin - lr.XMin;
        if (shift != Vector2.Zero) list.AnchoredPosition += shift;
    }

    static Rect LocalRect(RectTransform rt, Transform space)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        var a = space.InverseTransformPoint(c[0]);
        var b = space.InverseTransformPoint(c[2]);
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>Child indices from <paramref name="root"/> down to <paramref name="target"/>, or null when it is not below it.</summary>
    static List<int>? PathTo(Transform root, Transform? target)
    {
        if (target is null) return null;
        var path = new List<int>();
        for (var t = target; t != root; t = t.Parent)
        {
            if (t is null) return null;
            path.Add(t.GetSiblingIndex());
        }
        path.Reverse();
        return path;
    }

    static Transform? Follow(Transform root, List<int>? path)
    {
        if (path is null) return null;
        var t = root;
        foreach (var i in path)
        {
            if (i < 0 || i >= t.ChildCount) return null;
            t = t.GetChild(i);
        }
        return t;
    }
}
