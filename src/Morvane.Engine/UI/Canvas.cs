namespace Morvane.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of an interface tree. In the screen-space modes it sizes its own rectangle to the screen divided
/// by <see cref="ScaleFactor"/> and places it over the screen (overlay) or in front of <see cref="WorldCamera"/>.
/// </summary>
public class Canvas : Component
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of the canvas plane in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Canvases draw in ascending order; equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Screen pixels per canvas unit; the canvas scaler sets it.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public bool IsRootCanvas => Transform.Parent?.GetComponentInParent<Canvas>(true) is null;
}
