namespace Morvane.Engine.UI;

/// <summary>An interface element that draws inside its rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When false the pointer passes through this element.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The canvas this element draws in: the nearest ancestor canvas.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>Set by buttons and toggles for their pressed/hover/disabled look; multiplies <see cref="Color"/>.</summary>
    [NotSetting]
    public Color StateTint { get; set; } = Color.White;

    public Color EffectiveColor => Color * StateTint;
}
