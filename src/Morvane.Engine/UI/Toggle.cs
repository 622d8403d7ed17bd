namespace Morvane.Engine.UI;

/// <summary>
/// An on/off control. Clicking flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check mark) is shown only
/// while on. Toggles in one <see cref="ToggleGroup"/> are mutually exclusive.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    ToggleGroup? _group;
    Graphic? _graphic;
    bool _isOn;

    /// <summary>The check mark, enabled while the toggle is on.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set { _graphic = value; ShowState(); }
    }

    public ToggleGroup? Group
    {
        get => _group;
        set => SetGroup(value);
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    /// <summary>Raised with the new state whenever <see cref="IsOn"/> changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Changes the state without raising <see cref="OnValueChanged"/> (group partners do get changed).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void SetGroup(ToggleGroup? group)
    {
        if (_group == group) return;
        _group?.UnregisterToggle(this);
        _group = group;
        if (group is not null && IsActiveAndEnabled)
        {
            group.RegisterToggle(this);
            if (_isOn) group.NotifyToggleOn(this, true);
        }
    }

    internal void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group is { } g && g.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            if (_isOn) g.NotifyToggleOn(this, notify);
            else if (!g.AllowSwitchOff && !g.AnyTogglesOn())
            {
                // The last one on in a group that needs one stays on.
                _isOn = true;
                ShowState();
                return;
            }
        }
        ShowState();
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    void ShowState()
    {
        if (_graphic is { IsDestroyed: false } g) g.Enabled = _isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    public override void OnEnable()
    {
        base.OnEnable();
        if (_group is { } g && g.IsActiveAndEnabled)
        {
            g.RegisterToggle(this);
            if (_isOn) g.NotifyToggleOn(this, true);
        }
        ShowState();
    }

    public override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }
}
