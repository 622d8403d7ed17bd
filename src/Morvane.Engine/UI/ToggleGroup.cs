namespace Morvane.Engine.UI;

/// <summary>Keeps at most one of its toggles on; with <see cref="AllowSwitchOff"/> false, exactly one once any is.</summary>
public class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();

    /// <summary>Whether the toggle that is on may be clicked off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void RegisterToggle(Toggle t)
    {
        if (!_toggles.Contains(t)) _toggles.Add(t);
    }

    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Turns every other toggle of the group off because <paramref name="on"/> was turned on.</summary>
    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        if (!_toggles.Contains(on)) return;
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.Set(false, notify);
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.IsOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(static t => t.IsOn);

    /// <summary>Turns every toggle off, even when switching off is not allowed.</summary>
    public void SetAllTogglesOff(bool notify = true)
    {
        bool old = AllowSwitchOff;
        AllowSwitchOff = true;
        try { foreach (var t in _toggles.ToArray()) t.Set(false, notify); }
        finally { AllowSwitchOff = old; }
    }

    public override void Start() => EnsureValidState();

    public override void OnEnable()
    {
        // Toggles enabled before the group registered nothing; pick them up now.
        foreach (var t in TogglesInScene())
            if (t.Group == this && t.IsActiveAndEnabled) RegisterToggle(t);
        if (_started) EnsureValidState();
    }

    public override void OnDisable() => _toggles.Clear();

    IEnumerable<Toggle> TogglesInScene() =>
        GameObject.FindAll<Toggle>().Where(t => t.Group == this);

    /// <summary>Leaves exactly one toggle on when switching off is not allowed, and never more than one.</summary>
    public void EnsureValidState()
    {
        if (!AllowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            return;
        }
        var first = GetFirstActiveToggle();
        if (first is null) return;
        foreach (var t in _toggles.ToArray())
            if (t != first && t.IsOn) t.IsOn = false;
    }
}
