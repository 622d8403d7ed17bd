namespace Morvane.Engine;

/// <summary>Shows the world: perspective (vertical field of view) or orthographic (half height in world units).</summary>
public class Camera : Component
{
    public bool Orthographic { get; set; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    /// <summary>Viewport rectangle in 0..1 of the screen.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);
}

public enum CameraClearFlags { SolidColor, Depth, Nothing }
