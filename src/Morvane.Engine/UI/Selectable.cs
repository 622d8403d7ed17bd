/*
 * Reduces pointer and focus events to a single state and shows it as a tint on a graphic. The
 * event handlers record flags for pointer inside, pointer down and selection, then call
 * RefreshState, which takes the winning state from CurrentSelectionState and writes its colour to
 * StateTint. The EventSystem owns the focus: code here requests a change through
 * SetSelectedGameObject, while HasSelection is set in OnSelect and cleared in OnDeselect or
 * OnDisable. Slider builds on this by calling the base OnPointerDown before it handles the drag.
 */
namespace Morvane.Engine.UI;

/// <summary>The colours a selectable element tints its target graphic with in each state.</summary>
public struct ColorBlock
{
    public Color NormalColor, HighlightedColor, PressedColor, SelectedColor, DisabledColor;
    public float ColorMultiplier;

    public static ColorBlock Default => new()
    {
        NormalColor = Color.White,
        HighlightedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        PressedColor = new Color(0.78f, 0.78f, 0.78f, 1),
        SelectedColor = new Color(0.96f, 0.96f, 0.96f, 1),
        DisabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        ColorMultiplier = 1,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a selectable shows its state: by tinting its target graphic, or not at all.</summary>
public enum SelectableTransition { None, ColorTint }

/// <summary>
/// Base of interactive controls: an interactable flag, hover/press/focus tracking from the event system, and a
/// target graphic tinted by state.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    Graphic? _targetGraphic;
    ColorBlock _colors = ColorBlock.Default;
    SelectableTransition _transition = SelectableTransition.ColorTint;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            // Focus is released only if the event system still points at this object, so another
            // control's focus is left alone. _interactable is already false here, so a refresh
            // caused by the deselection sees Disabled.
            if (!value && HasSelection && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject)
                es.SetSelectedGameObject(null);
            // Otherwise a control switched off and on again during one press would come back as
            // Pressed. IsPointerInside is kept, so it can come back as Highlighted.
            if (!value) IsPointerDown = false;
            RefreshState();
        }
    }

    public Graphic? TargetGraphic
    {
        get => _targetGraphic;
        set
        {
            if (_targetGraphic == value) return;
            // RefreshState writes only to the current graphic, so the old one would keep its last
            // tint if it were not reset here.
            if (_targetGraphic is { IsDestroyed: false } old) old.StateTint = Color.White;
            _targetGraphic = value;
            RefreshState();
        }
    }

    public ColorBlock Colors { get => _colors; set { _colors = value; RefreshState(); } }

    public SelectableTransition Transition { get => _transition; set { _transition = value; RefreshState(); } }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Whether the control reacts to input now.</summary>
    public virtual bool IsInteractable() => _interactable;

    /// <summary>
    /// The order of the tests is the priority. A focused control held under the pointer is Pressed;
    /// on release it becomes Selected, not Highlighted, because focus outranks hover.
    /// </summary>
    public SelectionState CurrentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        HasSelection ? SelectionState.Selected :
        IsPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    public override void Awake()
    {
        // A graphic assigned earlier wins. Writing the field skips the setter, so no tint is
        // applied yet.
        _targetGraphic ??= GetComponent<Graphic>();
    }

    public override void OnEnable() => RefreshState();

    public override void Start()
    {
        EventSystem.Ensure();
        RefreshState();
    }

    public override void OnDisable()
    {
        IsPointerDown = IsPointerInside = false;
        // HasSelection must be read before the next line clears it.
        if (HasSelection && EventSystem.Current is { } es && es.CurrentSelectedGameObject == GameObject) es.SetSelectedGameObject(null);
        HasSelection = false;
        // Comes last because dropping the focus can lead to OnDeselect, whose refresh would tint
        // the graphic again.
        if (_targetGraphic is { IsDestroyed: false } g) g.StateTint = Color.White;
    }

    /// <summary>Gives this control the keyboard focus.</summary>
    public virtual void Select()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        EventSystem.Ensure().SetSelectedGameObject(GameObject);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button != 0) return;
        if (IsInteractable() && EventSystem.Current is { } es) es.SetSelectedGameObject(GameObject);
        // Recorded even when not interactable; the state still reads Disabled, which is tested
        // first.
        IsPointerDown = true;
        RefreshState();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button != 0) return;
        IsPointerDown = false;
        RefreshState();
    }

    public virtual void OnPointerEnter(PointerEventData e) { IsPointerInside = true; RefreshState(); }
    public virtual void OnPointerExit(PointerEventData e) { IsPointerInside = false; RefreshState(); }
    public virtual void OnSelect() { HasSelection = true; RefreshState(); }
    public virtual void OnDeselect() { HasSelection = false; RefreshState(); }

    /// <summary>Applies the tint of the current state to the target graphic.</summary>
    protected void RefreshState()
    {
        if (_transition != SelectableTransition.ColorTint || _targetGraphic is null || _targetGraphic.IsDestroyed) return;
        var c = CurrentSelectionState switch
        {
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Selected => _colors.SelectedColor,
            SelectionState.Disabled => _colors.DisabledColor,
            _ => _colors.NormalColor,
        };
        // The multiplier can only brighten: 0.5 acts as 1, while 2 doubles the colour.
        _targetGraphic.StateTint = c * Math.Max(1f, _colors.ColorMultiplier);
    }
}
