using System.Numerics;
using Morvane.Engine.UI;

namespace Morvane.Engine.Tests.UI;

/// <summary>
/// Interface tests on an overlay canvas that covers the 1334 x 750 screen, so world coordinates are screen pixels.
/// Boxes are placed by their lower-left corner in pixels.
/// </summary>
public abstract class UITest : EngineTest
{
    protected readonly List<string> Log = new();

    protected static Canvas MakeCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = new GameObject(name, true);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        var rt = (RectTransform)go.Transform;
        rt.SizeDelta = new Vector2(Screen.Width, Screen.Height);
        rt.AnchoredPosition = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        return canvas;
    }

    /// <summary>An object whose rectangle is (x, y, w, h) in its parent's lower-left based space.</summary>
    protected static GameObject Box(string name, Component parent, float x, float y, float w, float h, bool image = true)
    {
        var go = new GameObject(name, true);
        go.Transform.SetParent(parent.Transform, false);
        Place(go, x, y, w, h);
        if (image) go.AddComponent<Image>();
        return go;
    }

    protected static void Place(GameObject go, float x, float y, float w, float h)
    {
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
    }

    /// <summary>Runs frames until the simulator has fed every queued step, plus one.</summary>
    protected static void Play()
    {
        Assert.True(EngineHost.StepUntil(() => !InputSimulator.HasPending, 10_000));
        Frames(1);
    }

    protected static string? TopName(float x, float y)
    {
        var hits = EventSystem.RaycastAll(new Vector2(x, y));
        return hits.Count == 0 ? null : hits[0].GameObject.Name;
    }
}

/// <summary>Writes every event it receives to a shared log as "name:Event".</summary>
public class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDropHandler
{
    public List<string>? Log;
    public bool ThrowOnDown;

    void Add(string what) => Log?.Add($"{Name}:{what}");

    public void OnPointerEnter(PointerEventData e) => Add("Enter");
    public void OnPointerExit(PointerEventData e) => Add("Exit");
    public void OnPointerDown(PointerEventData e)
    {
        Add("Down");
        if (ThrowOnDown) throw new InvalidOperationException("handler failure");
    }
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
    public void OnInitializePotentialDrag(PointerEventData e) => Add("InitDrag");
    public void OnBeginDrag(PointerEventData e) => Add("BeginDrag");
    public void OnDrag(PointerEventData e) => Add("Drag");
    public void OnEndDrag(PointerEventData e) => Add("EndDrag");
    public void OnScroll(PointerEventData e) => Add($"Scroll{e.ScrollDelta.Y}");
    public void OnDrop(PointerEventData e) => Add("Drop");
}

/// <summary>Records only presses and clicks (no drag handlers), like a button.</summary>
public class ClickRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string>? Log;
    void Add(string what) => Log?.Add($"{Name}:{what}");
    public void OnPointerDown(PointerEventData e) => Add("Down");
    public void OnPointerUp(PointerEventData e) => Add("Up");
    public void OnPointerClick(PointerEventData e) => Add("Click");
}
