namespace Morvane.Engine;

/// <summary>
/// A transform laid out against its parent's rectangle. The rectangle's size is the parent's size times
/// (anchorMax - anchorMin) plus <see cref="SizeDelta"/>; the pivot sits at the anchor reference point plus
/// <see cref="AnchoredPosition"/>. A child anchored (0,0)-(1,1) with zero size delta fills its parent.
/// </summary>
public class RectTransform : Transform
{
    Vector2 _anchorMin = new(0.5f, 0.5f);
    Vector2 _anchorMax = new(0.5f, 0.5f);
    Vector2 _pivot = new(0.5f, 0.5f);
    Vector2 _anchoredPosition;
    Vector2 _sizeDelta = new(100, 100);
    Rect _rect;
    bool _rectDirty = true;

    /// <summary>Raised after this rectangle's size or the parent's rectangle changed.</summary>
    internal event Action<RectTransform>? RectChanged;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; LayoutChanged(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; LayoutChanged(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; LayoutChanged(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; SetDirty(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; LayoutChanged(); } } }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            if (_rectDirty)
            {
                var size = ParentSize * (_anchorMax - _anchorMin) + _sizeDelta;
                _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
                _rectDirty = false;
            }
            return _rect;
        }
    }

    Vector2 ParentSize => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    Vector2 ParentRectMin => Parent is RectTransform p ? p.Rect.Min : Vector2.Zero;

    /// <summary>The anchor reference point in the parent's local space.</summary>
    Vector2 AnchorReference
    {
        get
        {
            var ps = ParentSize;
            var refAnchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return ParentRectMin + ps * refAnchor;
        }
    }

    public override Vector3 LocalPosition
    {
        get { var a = AnchorReference + _anchoredPosition; return new Vector3(a.X, a.Y, _localPosition.Z); }
        set { _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference; _localPosition.Z = value.Z; SetDirty(); }
    }

    /// <summary>Lower-left corner offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            LayoutChanged();
        }
    }

    /// <summary>Upper-right corner offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            LayoutChanged();
        }
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var i = (int)axis;
        var parent = ParentSize;
        var sd = _sizeDelta;
        var current = (i == 0 ? parent.X * (_anchorMax.X - _anchorMin.X) : parent.Y * (_anchorMax.Y - _anchorMin.Y));
        if (i == 0) sd.X = size - current; else sd.Y = size - current;
        SizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent, at an inset from it, with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var amin = _anchorMin; var amax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { amin.X = amax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { amin.Y = amax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = amin; _anchorMax = amax; _sizeDelta = sd; _anchoredPosition = ap;
        LayoutChanged();
    }

    /// <summary>The four corners in local space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    void LayoutChanged()
    {
        _rectDirty = true;
        SetDirty();
        NotifyRectChanged();
    }

    protected internal override void SetDirtyFromParent()
    {
        _rectDirty = true;
        base.SetDirtyFromParent();
    }

    void NotifyRectChanged()
    {
        RectChanged?.Invoke(this);
        foreach (var c in Children)
            if (c is RectTransform rc) { rc._rectDirty = true; rc.NotifyRectChanged(); }
    }

    protected override void OnParentChanged()
    {
        // The new parent's size changes this rectangle and, through it, every rectangle below.
        _rectDirty = true;
        NotifyRectChanged();
    }

    internal override void CopyLocalFrom(Transform other)
    {
        base.CopyLocalFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta;
            _rectDirty = true;
        }
    }

    /// <summary>Stretches this rectangle over its parent's (anchors 0..1, zero offsets).</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _sizeDelta = Vector2.Zero; _anchoredPosition = Vector2.Zero;
        LayoutChanged();
    }
}
