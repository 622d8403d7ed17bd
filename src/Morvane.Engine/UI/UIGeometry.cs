namespace Morvane.Engine.UI;

/// <summary>
/// Screen to rectangle conversions for pointer handling: a screen point becomes a ray (straight into the screen
/// for overlay canvases, through the camera otherwise) that is intersected with the rectangle's plane.
/// </summary>
public static class UIGeometry
{
    /// <summary>
    /// The camera that shows a canvas's tree to the pointer, or null when the canvas is drawn straight onto the
    /// screen (overlay, or a camera canvas without a camera) so that world coordinates are screen pixels.
    /// </summary>
    public static Camera? EventCamera(Canvas? canvas) => canvas?.EventCamera;

    /// <summary>The outermost canvas above (or at) <paramref name="canvas"/>.</summary>
    public static Canvas RootCanvas(Canvas canvas) => canvas.RootCanvas;

    /// <summary>
    /// Converts a screen point (pixels, origin lower left) to a point in the rectangle's local space.
    /// Returns false when the ray runs parallel to the rectangle or the rectangle is behind the camera.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        local = default;
        ScreenRay(camera, screen, out var origin, out var dir);
        var normal = rect.Forward;
        float denom = Vector3.Dot(dir, normal);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = Vector3.Dot(rect.Position - origin, normal) / denom;
        if (camera is not null && t < 0) return false;
        var p = rect.InverseTransformPoint(origin + dir * t);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether the screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera? camera) =>
        ScreenPointToLocalPointInRectangle(rect, screen, camera, out var local) && rect.Rect.Contains(local);

    /// <summary>
    /// The ray under a screen point. Without a camera it runs along +z through (x, y); with one it follows the
    /// camera's projection (looking along its forward axis, y up, vertical field of view).
    /// </summary>
    static void ScreenRay(Camera? cam, Vector2 screen, out Vector3 origin, out Vector3 dir)
    {
        if (cam is null)
        {
            origin = new Vector3(screen, 0);
            dir = Vector3.UnitZ;
            return;
        }
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        origin = ray.Origin;
        dir = ray.Direction;
    }
}
