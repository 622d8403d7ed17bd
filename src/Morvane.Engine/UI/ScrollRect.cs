/*
 * Moves a content rectangle inside a view rectangle in response to drags, wheel input, code and
 * its own per-frame motion. UpdateBounds measures both rectangles in the view's local space, and
 * the positioning code works from those bounds, so they must be fresh before CalculateOffset is
 * asked how far the content is out of place. Pointer handlers move the content directly, while
 * LateUpdate applies spring-back and coasting, samples the drag speed and raises OnValueChanged.
 * Drag, wheel and frame motion go through SetContentAnchoredPosition, which holds a switched-off
 * axis still; setting a normalized position writes to the content directly.
 */
namespace Morvane.Engine.UI;

public enum ScrollMovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,
    /// <summary>The content can be pulled past its bounds and springs back.</summary>
    Elastic,
    /// <summary>The content stays within its bounds.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> is moved inside <see cref="Viewport"/> by dragging, the wheel and code,
/// with elastic edges and inertia. Positions are normalized like this: horizontal 0 = left edge shown,
/// 1 = right edge shown; vertical 0 = bottom shown, 1 = top shown. Bounds are measured every frame, so content
/// whose size changes (a layout group) keeps working.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// An axis-aligned box with exact float equality, which LateUpdate uses to notice that the view
    /// or content has changed.
    /// </summary>
    struct Bounds2
    {
        public Vector2 Min, Max;
        public readonly Vector2 Size => Max - Min;
        public readonly Vector2 Center => (Min + Max) * 0.5f;
        public static bool operator ==(Bounds2 a, Bounds2 b) => a.Min == b.Min && a.Max == b.Max;
        public static bool operator !=(Bounds2 a, Bounds2 b) => !(a == b);
        public override readonly bool Equals(object? o) => o is Bounds2 b && this == b;
        public override readonly int GetHashCode() => HashCode.Combine(Min, Max);
    }

    RectTransform? _content, _viewport;
    float _elasticity = 0.1f, _decelerationRate = 0.135f;

    /// <summary>
    /// Both boxes are in the view's local space. The _prev pair is the snapshot from the last
    /// UpdatePrevData call, not necessarily from the last frame.
    /// </summary>
    Bounds2 _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// The two start values are recorded together in OnBeginDrag and stay fixed for the whole drag;
    /// _prevPosition belongs to the change snapshot.
    /// </summary>
    Vector2 _prevPosition, _velocity, _contentStartPosition, _pointerStartLocal;
    /// <summary>
    /// _scrolling is raised by a wheel event and lowered at the end of LateUpdate; in between it
    /// makes the spring three times slower.
    /// </summary>
    bool _dragging, _scrolling;

    /// <summary>
    /// Assigning new content measures nothing by itself; the next UpdateBounds picks it up.
    /// </summary>
    public RectTransform? Content { get => _content; set => _content = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds the content takes to spring back after being pulled past its bounds.</summary>
    public float Elasticity { get => _elasticity; set => _elasticity = Math.Max(0f, value); }

    /// <summary>Whether the content keeps moving after a drag is released.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Part of the speed kept after one second of coasting (0: stops at once, 1: never slows).</summary>
    public float DecelerationRate { get => _decelerationRate; set => _decelerationRate = Math.Clamp(value, 0f, 1f); }

    /// <summary>Pixels moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }

    /// <summary>Content speed in pixels per second.</summary>
    [NotSetting]
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Raised with <see cref="NormalizedPosition"/> after the content moved or the bounds changed.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public bool IsDragging => _dragging;

    /// <summary>
    /// A destroyed viewport counts as unset, so the view falls back to this object's own rectangle.
    /// </summary>
    RectTransform ViewRect => _viewport is { IsDestroyed: false } v ? v : (RectTransform)Transform;

    bool IsLive => IsActiveAndEnabled && _content is { IsDestroyed: false };

    [NotSetting]
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    [NotSetting]
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    [NotSetting]
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Divides the part hidden before the view's minimum edge by the whole hidden length. With the
    /// view at 0..100 and the content at -150..150, that is (0 + 150) / (300 - 100) = 0.75. Content
    /// pulled past an edge gives values below 0 or above 1.
    /// </summary>
    float GetNormalizedPosition(int axis)
    {
        if (_content is not { IsDestroyed: false }) return 0;
        UpdateBounds();
        float contentSize = Get(_contentBounds.Size, axis), viewSize = Get(_viewBounds.Size, axis);
        float viewMin = Get(_viewBounds.Min, axis), contentMin = Get(_contentBounds.Min, axis);
        // With nothing hidden the division below would be by zero or nearly so, so the answer
        // collapses to one end or the other.
        if (contentSize <= viewSize || MathX.Approximately(contentSize, viewSize))
            return viewMin > contentMin ? 1 : 0;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of GetNormalizedPosition. With the view at 0..100 and the content at -150..150,
    /// value 0.25 wants the content minimum at 0 - 0.25 * 200 = -50, so the content moves by +100.
    /// The value is not clamped, and the axis moves even when Horizontal or Vertical is off.
    /// </summary>
    void SetNormalizedPosition(float value, int axis)
    {
        if (_content is not { IsDestroyed: false } content || !float.IsFinite(value)) return;
        UpdateBounds();
        float hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        float contentMinWanted = Get(_viewBounds.Min, axis) - value * hidden;
        var pos = content.AnchoredPosition;
        float target = Get(pos, axis) + contentMinWanted - Get(_contentBounds.Min, axis);
        // Differences up to 0.01 are treated as already there, which also leaves the axis's
        // velocity untouched.
        if (MathF.Abs(Get(pos, axis) - target) > 0.01f)
        {
            Set(ref pos, axis, target);
            content.AnchoredPosition = pos;
            Set(ref _velocity, axis, 0);
            UpdateBounds();
        }
    }

    // --- pointer ---

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        // Stops any coasting without starting a drag; _dragging is set only in OnBeginDrag.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != 0 || !IsLive) return;
        UpdateBounds();
        // When the point can't be mapped, _dragging is not set here. It is set only once both
        // start values are recorded, since OnDrag relies on them.
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out _pointerStartLocal)) return;
        _contentStartPosition = _content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != 0 || !IsLive) return;
        if (!UIGeometry.ScreenPointToLocalPointInRectangle(ViewRect, e.Position, e.PressEventCamera, out var local)) return;
        UpdateBounds();
        var content = _content!;
        // Computed from the drag's start rather than added to the current position, so the edge
        // resistance applied below doesn't build up from event to event.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // _contentBounds describes the content where it is now, so the wanted position is passed
        // as a difference from the current one.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        // Adding the offset has put the content exactly at its edge, which is the final answer for
        // Clamped. Elastic then lets it out again by the shortened distance; the offset points
        // back inwards, so subtracting moves outwards.
        if (MovementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        // The velocity is kept, so LateUpdate can coast with it when Inertia is on.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!IsLive) return;
        UpdateBounds();
        var delta = e.ScrollDelta;
        // Wheel up is positive but should bring the top into view, which moves the content down.
        delta.Y = -delta.Y;
        // A view that scrolls on one axis accepts the wheel's stronger axis. A ScrollDelta of (3,
        // 1) becomes (3, -1) after the flip, and a vertical-only view then moves by 3.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        _scrolling = true;
        var content = _content!;
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is limited here. Elastic may be pushed past its edge by the wheel, and
        // LateUpdate brings it back.
        if (MovementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // --- frame ---

    public override void Start()
    {
        EventSystem.Ensure();
        // Takes the first snapshot so LateUpdate doesn't report the initial layout as a change.
        if (_content is { IsDestroyed: false }) { UpdateBounds(); UpdatePrevData(); }
    }

    public override void OnDisable()
    {
        // Clearing the drag matters because LateUpdate neither springs nor coasts while _dragging
        // is set, so a leftover flag would hold the content after re-enabling.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// The order matters: move the content, sample the drag speed against the old snapshot, then
    /// compare with that snapshot and replace it.
    /// </summary>
    public override void LateUpdate()
    {
        if (_content is not { IsDestroyed: false } content) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // While dragging, the pointer alone places the content, so spring and coasting wait for
        // the release.
        if (dt > 0 && !_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = Get(offset, axis);
                // Each axis is handled alone, so one can spring back while the other coasts.
                // Beyond an elastic edge the spring replaces inertia and works even with Inertia
                // off.
                if (MovementType == ScrollMovementType.Elastic && off != 0)
                {
                    float speed = Get(_velocity, axis);
                    float smooth = _scrolling ? _elasticity * 3f : _elasticity;
                    float current = Get(content.AnchoredPosition, axis);
                    Set(ref position, axis, SmoothDamp(current, current + off, ref speed, smooth, dt));
                    // Speeds below 1 are cut to zero, so motion ends instead of creeping on.
                    if (MathF.Abs(speed) < 1) speed = 0;
                    Set(ref _velocity, axis, speed);
                }
                else if (Inertia)
                {
                    // Raising the rate to the power dt makes the slowdown independent of frame
                    // rate: at the default 0.135, a speed of 100 falls to about 37 after half a
                    // second, however many frames that took.
                    float v = Get(_velocity, axis) * MathF.Pow(_decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    Set(ref _velocity, axis, v);
                    Set(ref position, axis, Get(position, axis) + v * dt);
                }
                else Set(ref _velocity, axis, 0);
            }
            // Coasting may have carried the content past an edge in this step, so it is pulled
            // back before being applied.
            if (MovementType == ScrollMovementType.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends the measured speed in gradually, so one jerky frame doesn't decide the
            // release speed. A dt of 0.02 gives the new value a weight of 0.2, and from 0.1
            // upwards it replaces the old one. Holding the pointer still lets the speed fade.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1f, dt * 10));
        }

        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            // The snapshot is taken before listeners run, so content moved by a listener differs
            // from it and is reported in the next LateUpdate.
            UpdatePrevData();
            OnValueChanged.Invoke(NormalizedPosition);
        }
        _scrolling = false;
    }

    void UpdatePrevData()
    {
        _prevPosition = _content is { IsDestroyed: false } c ? c.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }

    /// <summary>
    /// Callers must have checked that the content exists. An axis that is switched off keeps its
    /// current coordinate, and the bounds are measured again only when the content really moves.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        var content = _content!;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // --- bounds ---

    /// <summary>Measures the view and the content in the view's local space.</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.Rect;
        _viewBounds = new Bounds2 { Min = vr.Min, Max = vr.Max };
        // With no content the box is emptied, so an old measurement isn't used.
        if (_content is not { IsDestroyed: false } content) { _contentBounds = default; return; }

        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        // Starting from inverted extremes makes the first corner set both. Taking the extremes of
        // all four corners gives an upright box even when the content is rotated relative to the
        // view.
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        // Content smaller than the view behaves as if it were as large as the view, placed by its pivot.
        var size = max - min;
        var center = (min + max) * 0.5f;
        // Pivot 0 keeps the minimum edge in place and pivot 1 the maximum edge. For a view at
        // -100..100 and content at -100..0 with pivot 0, the excess is 100, the centre moves from
        // -50 to 0, and the box becomes -100..100.
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Size.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Size.Y; }
        _contentBounds = new Bounds2 { Min = center - size * 0.5f, Max = center + size * 0.5f };
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, must move back to sit within the view.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        // A zero offset here is what turns off both the edge resistance and the spring for
        // Unrestricted.
        if (MovementType == ScrollMovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            // A negative minOffset means a gap at the left, a positive maxOffset one at the right.
            // With the view at 0..100 and the content at 20..320, minOffset is -20, so the content
            // must go back 20. The 0.001 tolerance keeps rounding from looking like a gap.
            float maxOffset = _viewBounds.Max.X - max.X, minOffset = _viewBounds.Min.X - min.X;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = _viewBounds.Max.Y - max.Y, minOffset = _viewBounds.Min.Y - min.Y;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>The distance shown for a pull of <paramref name="overStretch"/> past the edge: less and less per pixel.</summary>
    internal static float RubberDelta(float overStretch, float viewSize)
    {
        if (viewSize <= 0) return 0;
        // Approaches viewSize but doesn't exceed it, and keeps the sign of the pull. For 100 past
        // the edge of a 200 view: 100 * 0.55 / 200 + 1 = 1.275, and (1 - 1 / 1.275) * 200 is about
        // 43.
        return (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);
    }

    /// <summary>A critically damped approach of <paramref name="target"/> that carries its speed between frames.</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Elasticity may be 0, which would divide by zero on the next line; the floor makes the
        // spring settle almost at once instead.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // The comparisons bind before ==, so this is true when the output has passed the target
        // from either side. Going from 0 to 10, an output of 10.4 becomes 10 with no speed left,
        // which prevents bouncing.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    /// <summary>
    /// Axis 0 is X and any other value is Y, which lets the per-axis code above be written once.
    /// </summary>
    static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
}
