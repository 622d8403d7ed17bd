namespace Morvane.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill and a handle, changed by
/// pressing or dragging over the slider. The fill and handle are stretched or placed through their anchors
/// inside their parents (the fill area and the handle slide area).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    RectTransform? _fillRect, _handleRect;
    SliderDirection _direction;
    float _min, _max = 1f, _value;
    bool _wholeNumbers;
    Vector2 _handleOffset;

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    // The range is declared before the value so clones and scene files restore the range first; the value is
    // clamped only once the component is live, so any order of loading keeps what was stored.
    public float MinValue
    {
        get => _min;
        set { if (_min == value) return; _min = value; Reclamp(); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (_max == value) return; _max = value; Reclamp(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers == value) return; _wholeNumbers = value; Reclamp(); }
    }

    public float Value
    {
        get => _awoken ? Clamp(_value) : _value;
        set => Set(value, true);
    }

    /// <summary>The value as 0..1 of the range.</summary>
    [NotSetting]
    public float NormalizedValue
    {
        get => _min == _max ? 0f : MathX.InverseLerp(_min, _max, Value);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, false);

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (!_wholeNumbers) return v;
        float r = MathF.Round(v, MidpointRounding.AwayFromZero);
        if (r >= lo && r <= hi) return r;
        float first = MathF.Ceiling(lo), last = MathF.Floor(hi);
        // A range without a whole number in it has nothing better than its nearest end.
        if (first > last) return Math.Clamp(r, lo, hi);
        return r < lo ? first : last;
    }

    void Set(float value, bool notify)
    {
        if (!_awoken) { _value = value; return; }
        var v = Clamp(value);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    void Reclamp()
    {
        if (!_awoken) return;
        Set(_value, true);
        UpdateVisuals();
    }

    public override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
        UpdateVisuals();
    }

    public override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    void UpdateVisuals()
    {
        if (!_awoken) return;
        float nv = NormalizedValue;
        int axis = Axis;
        if (_fillRect is { IsDestroyed: false } fill)
        {
            if (fill.GameObject.GetComponent<Image>() is { Type: ImageType.Filled } img)
            {
                img.FillAmount = nv;
                fill.AnchorMin = Vector2.Zero; fill.AnchorMax = Vector2.One;
            }
            else
            {
                var min = Vector2.Zero; var max = Vector2.One;
                if (Reversed) Set(ref min, axis, 1 - nv); else Set(ref max, axis, nv);
                fill.AnchorMin = min; fill.AnchorMax = max;
            }
        }
        if (_handleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero; var max = Vector2.One;
            float at = Reversed ? 1 - nv : nv;
            Set(ref min, axis, at); Set(ref max, axis, at);
            handle.AnchorMin = min; handle.AnchorMax = max;
        }
    }

    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The rectangle the pointer is measured against: the handle's parent, else the fill's, else the slider.</summary>
    RectTransform ClickRect =>
        _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform ?? (RectTransform)Transform;

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == 0;

    public override void OnPointerDown(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        base.OnPointerDown(e);
        _handleOffset = Vector2.Zero;
        var cam = e.PressEventCamera;
        // Grabbing the handle keeps it under the finger where it was taken; elsewhere the value jumps there.
        if (_handleRect is { IsDestroyed: false } h && h.GameObject.ActiveInHierarchy
            && UIGeometry.ScreenPointToLocalPointInRectangle(h, e.Position, cam, out var inHandle) && h.Rect.Contains(inHandle))
            _handleOffset = inHandle;
        else UpdateDrag(e.Position, cam);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public virtual void OnDrag(PointerEventData e)
    {
        if (!MayDrag(e)) return;
        UpdateDrag(e.Position, e.PressEventCamera);
    }

    void UpdateDrag(Vector2 screen, Camera? cam)
    {
        var area = ClickRect;
        int axis = Axis;
        var r = area.Rect;
        float size = Get(r.Size, axis);
        if (size <= 0 || !UIGeometry.ScreenPointToLocalPointInRectangle(area, screen, cam, out var local)) return;
        float v = Math.Clamp((Get(local - r.Min - _handleOffset, axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1 - v : v;
    }
}
