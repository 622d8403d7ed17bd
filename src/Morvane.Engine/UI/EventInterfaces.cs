namespace Morvane.Engine.UI;

/// <summary>What a pointer did, handed to the handlers of interface elements.</summary>
public sealed class PointerEventData
{
    public int PointerId;
    public int Button;
    /// <summary>Screen position, pixels, origin at the lower left.</summary>
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    public Vector2 ScrollDelta;
    /// <summary>The object under the pointer (the raycast hit), before bubbling.</summary>
    public GameObject? PointerEnter;
    /// <summary>The object that took the press (the handler found by bubbling).</summary>
    public GameObject? PointerPress;
    /// <summary>The object that took the drag.</summary>
    public GameObject? PointerDrag;
    /// <summary>The raycast hit where the press began.</summary>
    public GameObject? RawPointerPress;
    public bool Dragging;
    public bool EligibleForClick;
    public int ClickCount;
    public float ClickTime;
    /// <summary>Set by a handler to stop a drag from starting (a scroll view inside a button, for instance).</summary>
    public bool UseDragThreshold = true;
    /// <summary>Camera of the canvas that was hit (null for an overlay canvas).</summary>
    public Camera? PressEventCamera;
    public Camera? EnterEventCamera;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>Called on the object under the pointer when a drag ends over it.</summary>
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>Gets a call every frame while its object is the selected one (keyboard focus).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

/// <summary>Sizes an element reports to layout groups; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}
