namespace Morvane.Engine.UI;

/// <summary>One element under a screen point, as found by <see cref="EventSystem.RaycastAll"/>.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, Canvas Canvas, Camera? Camera);

/// <summary>
/// Turns pointer input into interface events. Each frame it finds the topmost element under every pointer
/// (the mouse with its left button, and each touch), then sends enter/exit, down, up, click, drag and scroll to
/// the nearest object at or above the hit that handles them, and keeps the selected object (keyboard focus).
/// One is enough per program; <see cref="Ensure"/> makes one when none exists.
/// </summary>
public class EventSystem : Component
{
    public const int MousePointerId = -1;

    static EventSystem? s_current;
    static readonly List<RaycastResult> s_hits = new();
    static readonly List<Canvas> s_canvases = new();
    static readonly List<Graphic> s_graphics = new();

    readonly PointerEventData _mouse = new() { PointerId = MousePointerId };
    readonly Dictionary<int, PointerEventData> _touches = new();
    readonly Dictionary<PointerEventData, List<GameObject>> _hovered = new();
    readonly List<int> _endedTouches = new();
    GameObject? _selected;
    bool _selecting;

    /// <summary>The event system that processes input: the first one enabled that is still alive.</summary>
    public static EventSystem? Current => s_current is { IsDestroyed: false } ? s_current : null;

    // Its own phase, before the updates, so whatever a tap does is seen by every update of the same frame
    // whichever object was enabled first.
    static EventSystem() => FrameLoop.Add(FramePhase.InterfaceEvents, ProcessCurrent);

    static void ProcessCurrent()
    {
        if (Current is not { IsActiveAndEnabled: true } es) return;
        try { es.Process(); }
        catch (Exception e) { EngineLog.Exception(e, es); }
    }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Two presses on one object closer together than this count as a double click.</summary>
    public float MultiClickInterval { get; set; } = 0.3f;

    /// <summary>The object with keyboard focus.</summary>
    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>Returns the current event system, creating one (kept across scene changes) when there is none.</summary>
    public static EventSystem Ensure()
    {
        if (Current is { } es) return es;
        var found = GameObject.FindFirst<EventSystem>();
        if (found is not null && found.IsActiveAndEnabled) { s_current = found; return found; }
        var go = new GameObject("EventSystem");
        Scenes.DontDestroyOnLoad(go);
        return go.AddComponent<EventSystem>();
    }

    public override void OnEnable()
    {
        if (Current is null) s_current = this;
    }

    public override void OnDisable()
    {
        if (s_current == this)
        {
            CancelAll();
            s_current = null;
        }
    }

    void Process()
    {
        if (_selected is not null && _selected.IsDestroyed) _selected = null;
        if (CurrentSelectedGameObject is { } sel) Execute<IUpdateSelectedHandler>(sel, static h => h.OnUpdateSelected());

        ProcessTouches();
        if (Input.TouchCount == 0 && _touches.Count == 0) ProcessMouse();
    }

    // --- selection ---

    /// <summary>Gives keyboard focus to <paramref name="go"/> (null: to nothing), with deselect and select calls.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        if (_selecting) return;
        if (go is { IsDestroyed: true }) go = null;
        if (go == CurrentSelectedGameObject) return;
        _selecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            _selected = go;
            if (old is not null) Execute<IDeselectHandler>(old, static h => h.OnDeselect());
            if (go is not null) Execute<ISelectHandler>(go, static h => h.OnSelect());
        }
        finally { _selecting = false; }
    }

    // --- the pointer over interface elements ---

    /// <summary>Whether the mouse pointer or any touch is over an element that takes pointer hits.</summary>
    public static bool IsPointerOverUIElement()
    {
        if (Input.TouchCount > 0)
        {
            for (int i = 0; i < Input.TouchCount; i++)
                if (TopmostHit(Input.GetTouch(i).Position) is not null) return true;
            return false;
        }
        return TopmostHit(Input.PointerPosition) is not null;
    }

    /// <summary>Whether the given pointer (<see cref="MousePointerId"/> or a touch's finger id) is over an element.</summary>
    public static bool IsPointerOverUIElement(int pointerId)
    {
        if (pointerId == MousePointerId) return TopmostHit(Input.PointerPosition) is not null;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.FingerId == pointerId) return TopmostHit(t.Position) is not null;
        }
        if (Current is { } es && es._touches.TryGetValue(pointerId, out var data)) return TopmostHit(data.Position) is not null;
        return false;
    }

    // --- raycast ---

    /// <summary>
    /// Every element under the screen point that takes pointer hits, topmost first: canvases by sorting order
    /// (then scene order), inside a canvas later siblings and children above earlier ones.
    /// </summary>
    public static List<RaycastResult> RaycastAll(Vector2 screen)
    {
        var list = new List<RaycastResult>();
        Raycast(screen, list);
        return list;
    }

    static RaycastResult? TopmostHit(Vector2 screen)
    {
        Raycast(screen, s_hits);
        return s_hits.Count > 0 ? s_hits[0] : null;
    }

    static void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        results.Clear();
        Canvas.CollectInDrawOrder(s_canvases);
        // Walk in draw order and collect hits; the last drawn is the topmost.
        for (int i = 0; i < s_canvases.Count; i++)
        {
            var canvas = s_canvases[i];
            var cam = canvas.EventCamera;
            s_graphics.Clear();
            CollectGraphics(canvas.Transform, s_graphics);
            for (int j = 0; j < s_graphics.Count; j++)
            {
                var g = s_graphics[j];
                if (IsHit(g, screen, cam)) results.Add(new RaycastResult(g.GameObject, g, canvas, cam));
            }
        }
        results.Reverse();
    }

    static void CollectGraphics(Transform t, List<Graphic> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled) into.Add(g);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i], into);
    }

    /// <summary>
    /// The pointer hit test of one element: inside its rectangle and inside the rectangle of every enabled
    /// clipping mask above it.
    /// </summary>
    static bool IsHit(Graphic g, Vector2 screen, Camera? cam) => g.IsRaycastHit(screen, cam) && RectMask2D.PassesMasks(g, screen);

    // --- pointer processing ---

    void ProcessMouse()
    {
        var data = _mouse;
        data.Delta = Input.PointerPosition - data.Position;
        data.Position = Input.PointerPosition;
        data.Button = 0;
        data.ScrollDelta = Input.MouseScrollDelta;
        var hit = TopmostHit(data.Position);
        ProcessPointer(data, hit, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), hover: true);
        if (data.ScrollDelta != Vector2.Zero && hit is { } h)
        {
            var target = GetEventHandler<IScrollHandler>(h.GameObject);
            if (target is not null) Execute<IScrollHandler, PointerEventData>(target, data, static (h, e) => h.OnScroll(e));
        }
    }

    void ProcessTouches()
    {
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            bool began = !_touches.TryGetValue(t.FingerId, out var data);
            if (data is null) { data = new PointerEventData { PointerId = t.FingerId, Position = t.Position }; _touches[t.FingerId] = data; }
            data.Delta = t.Position - data.Position;
            data.Position = t.Position;
            data.Button = 0;
            data.ScrollDelta = Vector2.Zero;
            bool ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            ProcessPointer(data, TopmostHit(data.Position), began, ended, hover: !ended);
            if (ended)
            {
                ExitAll(data);
                _endedTouches.Add(t.FingerId);
            }
        }
        // A finger that vanished without an end phase is released where it was last seen.
        foreach (var (id, data) in _touches)
        {
            bool present = false;
            for (int i = 0; i < Input.TouchCount; i++) if (Input.GetTouch(i).FingerId == id) { present = true; break; }
            if (present || _endedTouches.Contains(id)) continue;
            ProcessPointer(data, TopmostHit(data.Position), false, true, hover: false);
            ExitAll(data);
            _endedTouches.Add(id);
        }
        foreach (var id in _endedTouches)
            if (_touches.Remove(id, out var gone)) _hovered.Remove(gone);
        _endedTouches.Clear();
    }

    void ProcessPointer(PointerEventData data, RaycastResult? hit, bool pressed, bool released, bool hover)
    {
        var over = hit?.GameObject;
        data.EnterEventCamera = hit?.Camera;
        if (hover) HandleEnterExit(data, over);
        if (pressed) Press(data, hit);
        if (released) Release(data, over);
        else ProcessDrag(data);
    }

    void Press(PointerEventData data, RaycastResult? hit)
    {
        var over = hit?.GameObject;
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PressEventCamera = hit?.Camera;

        // Pressing somewhere that cannot take focus drops the current focus.
        var selectTarget = over is null ? null : GetEventHandler<ISelectHandler>(over);
        if (selectTarget != CurrentSelectedGameObject) SetSelectedGameObject(null);

        var pressTarget = over is null ? null : GetEventHandler<IPointerDownHandler>(over);
        if (pressTarget is not null) Execute<IPointerDownHandler, PointerEventData>(pressTarget, data, static (h, e) => h.OnPointerDown(e));
        else if (over is not null) pressTarget = GetEventHandler<IPointerClickHandler>(over);

        float now = Time.UnscaledTime;
        if (pressTarget is not null && pressTarget == data.PointerPress && now - data.ClickTime < MultiClickInterval) data.ClickCount++;
        else data.ClickCount = 1;
        data.ClickTime = now;

        data.PointerPress = pressTarget;
        data.RawPointerPress = over;
        data.PointerDrag = over is null ? null : GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is { } drag) Execute<IInitializePotentialDragHandler, PointerEventData>(drag, data, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    void Release(PointerEventData data, GameObject? over)
    {
        if (data.PointerPress is { } press) Execute<IPointerUpHandler, PointerEventData>(press, data, static (h, e) => h.OnPointerUp(e));

        var clickTarget = over is null ? null : GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickTarget && data.EligibleForClick)
            Execute<IPointerClickHandler, PointerEventData>(clickTarget, data, static (h, e) => h.OnPointerClick(e));
        else if (data.Dragging && over is not null && GetEventHandler<IDropHandler>(over) is { } dropTarget)
            Execute<IDropHandler, PointerEventData>(dropTarget, data, static (h, e) => h.OnDrop(e));

        if (data.Dragging && data.PointerDrag is { } drag) Execute<IEndDragHandler, PointerEventData>(drag, data, static (h, e) => h.OnEndDrag(e));

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
    }

    void ProcessDrag(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag) return;
        if (drag.IsDestroyed) { data.PointerDrag = null; data.Dragging = false; return; }
        if (!data.Dragging)
        {
            float threshold = PixelDragThreshold;
            bool far = Vector2.DistanceSquared(data.PressPosition, data.Position) >= threshold * threshold;
            if (!far && data.UseDragThreshold) return;
            if (data.Delta == Vector2.Zero && data.Position == data.PressPosition) return;
            Execute<IBeginDragHandler, PointerEventData>(drag, data, static (h, e) => h.OnBeginDrag(e));
            data.Dragging = true;
        }
        if (data.Delta == Vector2.Zero) return;
        // Once dragging, whatever took the press is released so it does not also click.
        if (data.PointerPress is { } press && press != drag)
        {
            Execute<IPointerUpHandler, PointerEventData>(press, data, static (h, e) => h.OnPointerUp(e));
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
        Execute<IDragHandler, PointerEventData>(drag, data, static (h, e) => h.OnDrag(e));
    }

    void HandleEnterExit(PointerEventData data, GameObject? enter)
    {
        if (!_hovered.TryGetValue(data, out var hovered)) _hovered[data] = hovered = new List<GameObject>();
        hovered.RemoveAll(static g => g.IsDestroyed);
        if (data.PointerEnter is { IsDestroyed: true }) data.PointerEnter = null;

        if (enter is null || data.PointerEnter is null)
        {
            ExitAll(data);
            if (enter is null) return;
        }
        if (data.PointerEnter == enter) return;

        var common = CommonRoot(data.PointerEnter, enter);
        if (data.PointerEnter is { } old)
        {
            for (var t = old.Transform; t is not null && t != common; t = t.Parent)
            {
                var go = t.GameObject;
                Execute<IPointerExitHandler, PointerEventData>(go, data, static (h, e) => h.OnPointerExit(e));
                hovered.Remove(go);
            }
        }
        data.PointerEnter = enter;
        for (var t = enter.Transform; t is not null && t != common; t = t.Parent)
        {
            var go = t.GameObject;
            Execute<IPointerEnterHandler, PointerEventData>(go, data, static (h, e) => h.OnPointerEnter(e));
            if (!hovered.Contains(go)) hovered.Add(go);
        }
    }

    void ExitAll(PointerEventData data)
    {
        if (_hovered.TryGetValue(data, out var hovered))
        {
            foreach (var go in hovered.ToArray())
                if (!go.IsDestroyed) Execute<IPointerExitHandler, PointerEventData>(go, data, static (h, e) => h.OnPointerExit(e));
            hovered.Clear();
        }
        data.PointerEnter = null;
    }

    static Transform? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        for (var t = a.Transform; t is not null; t = t.Parent)
            if (b.Transform.IsChildOf(t)) return t;
        return null;
    }

    /// <summary>Ends presses and drags (the event system is going away): up and end-drag go to their targets.</summary>
    void CancelAll()
    {
        foreach (var data in _touches.Values.Append(_mouse).ToArray())
        {
            if (data.PointerPress is { } press) Execute<IPointerUpHandler, PointerEventData>(press, data, static (h, e) => h.OnPointerUp(e));
            if (data.Dragging && data.PointerDrag is { } drag) Execute<IEndDragHandler, PointerEventData>(drag, data, static (h, e) => h.OnEndDrag(e));
            data.PointerPress = data.PointerDrag = data.RawPointerPress = null;
            data.Dragging = data.EligibleForClick = false;
            ExitAll(data);
        }
        _touches.Clear();
        _hovered.Clear();
    }

    // --- dispatch ---

    /// <summary>The object at or above <paramref name="go"/> nearest to it that has an enabled handler of type T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Calls every enabled handler of type T on <paramref name="go"/> (not its ancestors). A handler that throws
    /// is logged and the others still run. Returns whether any handler was called.
    /// </summary>
    public static bool Execute<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler =>
        Execute<T, Action<T>>(go, call, static (h, c) => c(h));

    /// <summary>
    /// Sends an event to every enabled handler on <paramref name="go"/>, handing <paramref name="state"/> through,
    /// so callers pass static lambdas and the per-frame pointer pass allocates nothing.
    /// </summary>
    public static bool Execute<T, TState>(GameObject go, TState state, Action<T, TState> call) where T : class, IEventSystemHandler
    {
        if (go.IsDestroyed) return false;
        var comps = go.Components;
        int found = 0;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is T) found++;
        if (found == 0) return false;
        bool any = false;
        // A copy, because a handler may add or remove components of its object.
        foreach (var c in comps.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h, state); }
            catch (Exception e) { EngineLog.Exception(e, c); }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest handler at or above <paramref name="go"/>; returns that object or null.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject go, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(go);
        if (target is not null) Execute(target, call);
        return target;
    }
}
