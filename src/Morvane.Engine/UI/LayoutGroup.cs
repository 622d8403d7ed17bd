namespace Morvane.Engine.UI;

/// <summary>
/// Base of the components that arrange their children. Children that are inactive or whose layout element
/// ignores layout are skipped. Arranged children are anchored at the group's upper-left corner and get their
/// position and size from the group. The group reports the sizes its children need (plus padding and spacing)
/// as a layout element, so groups nest and a content size fitter can size one to its contents.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutGroup, ILayoutInputCalculator
{
    RectOffset _padding = new();
    TextAnchor _childAlignment = TextAnchor.UpperLeft;
    readonly Action _onPaddingChanged;
    readonly Action<RectTransform> _onRectChanged;
    bool _registered;
    internal int _signature;

    /// <summary>The children the last calculation arranged, in sibling order.</summary>
    protected readonly List<RectTransform> RectChildren = new();

    Vector2 _totalMin, _totalPreferred, _totalFlexible;

    protected LayoutGroup()
    {
        _onPaddingChanged = SetDirty;
        _onRectChanged = _ => SetDirty();
        _padding.Changed += _onPaddingChanged;
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Space kept free inside the edges. Changing a side re-arranges the children.</summary>
    public RectOffset Padding
    {
        get => _padding;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(_padding, value)) return;
            _padding.Changed -= _onPaddingChanged;
            _padding = value;
            _padding.Changed += _onPaddingChanged;
            SetDirty();
        }
    }

    /// <summary>Where children sit when they take less room than the group has.</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set => Set(ref _childAlignment, value); }

    public float MinWidth => _totalMin.X;
    public float PreferredWidth => _totalPreferred.X;
    public float FlexibleWidth => _totalFlexible.X;
    public float MinHeight => _totalMin.Y;
    public float PreferredHeight => _totalPreferred.Y;
    public float FlexibleHeight => _totalFlexible.Y;
    public int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            if (t.GetChild(i) is not RectTransform rt || rt.IsDestroyed || !rt.GameObject.ActiveInHierarchy) continue;
            if (LayoutUtility.IsIgnored(rt.GameObject)) continue;
            RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        if (axis == 0) { _totalMin.X = min; _totalPreferred.X = preferred; _totalFlexible.X = flexible; }
        else { _totalMin.Y = min; _totalPreferred.Y = preferred; _totalFlexible.Y = flexible; }
    }

    /// <summary>0 (start), 0.5 (middle) or 1 (end) of <see cref="ChildAlignment"/> along an axis; vertical counts down from the top.</summary>
    protected float GetAlignmentOnAxis(int axis)
    {
        int a = (int)_childAlignment;
        return axis == 0 ? a % 3 * 0.5f : a / 3 * 0.5f;
    }

    /// <summary>Offset from the leading edge at which content of the given size starts, honouring padding and alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child along an axis at <paramref name="pos"/> from the leading edge, keeping its size.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float scaleFactor = 1f)
    {
        AnchorTopLeft(child);
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + child.SizeDelta.X * child.Pivot.X * scaleFactor;
        else ap.Y = -pos - child.SizeDelta.Y * (1f - child.Pivot.Y) * scaleFactor;
        child.AnchoredPosition = ap;
    }

    /// <summary>Places and sizes a child along an axis.</summary>
    protected void SetChildAlongAxis(RectTransform child, int axis, float pos, float size, float scaleFactor)
    {
        AnchorTopLeft(child);
        var sd = child.SizeDelta;
        if (axis == 0) sd.X = size; else sd.Y = size;
        child.SizeDelta = sd;
        var ap = child.AnchoredPosition;
        if (axis == 0) ap.X = pos + size * child.Pivot.X * scaleFactor;
        else ap.Y = -pos - size * (1f - child.Pivot.Y) * scaleFactor;
        child.AnchoredPosition = ap;
    }

    static void AnchorTopLeft(RectTransform child)
    {
        var up = new Vector2(0, 1);
        child.AnchorMin = up;
        child.AnchorMax = up;
    }

    /// <summary>Asks for a layout rebuild before the next draw.</summary>
    protected internal void SetDirty()
    {
        if (!IsActiveAndEnabled) return;
        LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    /// <summary>Fingerprint of what decides the arrangement but raises no event: which children, in what order, active or not.</summary>
    internal int ChildrenSignature()
    {
        var t = Transform;
        int h = t.ChildCount;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            h = unchecked(h * 31 + c.InstanceId);
            h = unchecked(h * 31 + (c.GameObject.ActiveSelf ? 1 : 2));
            h = unchecked(h * 31 + ChildExtraSignature(c));
        }
        return h;
    }

    /// <summary>Child state a group reads without controlling it (sizes it does not set, scales it honours).</summary>
    protected virtual int ChildExtraSignature(Transform child) => 0;

    public override void OnEnable()
    {
        if (Transform is not RectTransform rt) throw new InvalidOperationException($"{GetType().Name} needs an interface object (a rectangle transform).");
        if (!_registered) { LayoutRebuilder.Register(this); _registered = true; }
        rt.RectChanged += _onRectChanged;
        _signature = ChildrenSignature();
        SetDirty();
    }

    public override void OnDisable()
    {
        if (_registered) { LayoutRebuilder.Unregister(this); _registered = false; }
        if (Transform is RectTransform rt)
        {
            rt.RectChanged -= _onRectChanged;
            // Parents re-arrange without this group's sizes.
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
