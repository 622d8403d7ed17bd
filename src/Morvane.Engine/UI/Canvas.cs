namespace Morvane.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of an interface tree. In the screen-space modes it sizes its own rectangle to the screen divided
/// by <see cref="ScaleFactor"/> and places it over the screen (overlay) or in front of <see cref="WorldCamera"/>.
/// </summary>
/// <remarks>
/// Frame order: <see cref="UpdateAll"/> runs in the layout phase after the canvas scalers and before layout, so
/// layout groups already see this frame's canvas size; the renderer then draws without moving canvases again.
/// </remarks>
public class Canvas : Component
{
    static readonly List<Canvas> s_enabled = new();

    static Canvas() => FrameLoop.Add(FramePhase.Layout, UpdateAll, LayoutRebuilder.PlacementOrder);

    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    /// <summary>Distance of the canvas plane in front of its camera.</summary>
    public float PlaneDistance { get; set; } = 100f;
    /// <summary>Canvases draw in ascending order; equal orders keep scene order.</summary>
    public int SortingOrder { get; set; }
    /// <summary>Screen pixels per canvas unit; the canvas scaler sets it.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public bool IsRootCanvas => Transform.Parent?.GetComponentInParent<Canvas>(true) is null;

    /// <summary>The root canvas above this one (itself when it is a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c) root = c;
            return root;
        }
    }

    /// <summary>
    /// The camera that shows this canvas: null for an overlay canvas (and for a screen-space-camera canvas without
    /// a camera, which then draws as an overlay); for a world-space canvas its camera or else the main camera.
    /// </summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            var cam = root.WorldCamera is { IsDestroyed: false } c ? c : null;
            return root.RenderMode switch
            {
                RenderMode.ScreenSpaceOverlay => null,
                RenderMode.ScreenSpaceCamera => cam,
                _ => cam ?? Camera.Main,
            };
        }
    }

    public override void OnEnable()
    {
        if (!s_enabled.Contains(this)) s_enabled.Add(this);
        if (IsRootCanvas) UpdatePlacement();
    }

    // Started after the whole scene woke, so an event system the scene brings is found before one is made.
    public override void Start() => EventSystem.Ensure();

    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>Places every enabled root canvas for the current screen and cameras (see the frame order above).</summary>
    /// <summary>
    /// The outermost canvases of the loaded scenes in the order they draw (and, reversed, take the pointer):
    /// by sorting order, equal orders in scene order.
    /// </summary>
    public static void CollectInDrawOrder(List<Canvas> into)
    {
        into.Clear();
        Collect(Scenes.ActiveScene.RootTransforms, into);
        Collect(Scenes.PersistentScene.RootTransforms, into);
        // Stable insertion sort: usually a handful of canvases, often already in order.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i;
            while (j > 0 && into[j - 1].SortingOrder > c.SortingOrder) { into[j] = into[j - 1]; j--; }
            into[j] = c;
        }
    }

    static void Collect(List<Transform> roots, List<Canvas> into)
    {
        for (int i = 0; i < roots.Count; i++) Find(roots[i], into);
    }

    static void Find(Transform t, List<Canvas> into)
    {
        var go = t.GameObject;
        if (t.IsDestroyed || !go.ActiveInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Canvas c && c.Enabled && !c.IsDestroyed) { into.Add(c); return; }
        var children = t._children;
        for (int i = 0; i < children.Count; i++) Find(children[i], into);
    }

    public static void UpdateAll()
    {
        for (int i = 0; i < s_enabled.Count; i++)
        {
            var c = s_enabled[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) c.UpdatePlacement();
        }
    }

    /// <summary>Sizes and places this root canvas for its render mode. World-space canvases are left alone.</summary>
    public void UpdatePlacement()
    {
        if (Transform is not RectTransform rt || RenderMode == RenderMode.WorldSpace) return;
        float scale = ScaleFactor > 0 ? ScaleFactor : 1f;
        var cam = RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is { IsDestroyed: false } wc ? wc : null;
        if (cam is null)
        {
            float w = Screen.Width, h = Screen.Height;
            Set(rt, new Vector2(w / scale, h / scale), new Vector3(w * 0.5f, h * 0.5f, 0), Quaternion.Identity, new Vector3(scale, scale, scale));
            return;
        }
        var px = cam.PixelRect;
        var size = new Vector2(px.Width / scale, px.Height / scale);
        float d = PlaneDistance;
        float worldHeight = 2 * cam.HalfHeightAt(d);
        float k = size.Y > 0 ? worldHeight / size.Y : 1f;
        var ct = cam.Transform;
        Set(rt, size, ct.Position + ct.Forward * d, ct.Rotation, new Vector3(k, k, k));
    }

    static void Set(RectTransform rt, Vector2 size, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Only touch what changed: every set marks the whole tree's matrices dirty.
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin != new Vector2(0.5f, 0.5f)) rt.AnchorMin = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMax != new Vector2(0.5f, 0.5f)) rt.AnchorMax = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.Parent is null)
        {
            if (rt.LocalScale != scale) rt.LocalScale = scale;
            if (rt.LocalRotation != rotation) rt.LocalRotation = rotation;
            if (rt.LocalPosition != position) rt.LocalPosition = position;
        }
        else
        {
            if (rt.LossyScale != scale) rt.LocalScale = scale / rt.Parent.LossyScale;
            if (rt.Rotation != rotation) rt.Rotation = rotation;
            if (Vector3.DistanceSquared(rt.Position, position) > 1e-10f) rt.Position = position;
        }
    }

    /// <summary>The screen point (pixels, origin lower left) where a world point of this canvas is drawn.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = EventCamera;
        if (cam is null) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The world point on this canvas's plane under a screen point; false when the ray misses the plane.</summary>
    public bool TryScreenToCanvasPlane(Vector2 screen, out Vector3 world)
    {
        var cam = EventCamera;
        var t = Transform;
        if (cam is null) { world = new Vector3(screen.X, screen.Y, t.Position.Z); return true; }
        var ray = cam.ScreenPointToRay(new Vector3(screen, 0));
        var normal = t.Forward;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-8f) { world = Vector3.Zero; return false; }
        float dist = Vector3.Dot(t.Position - ray.Origin, normal) / denom;
        if (dist < 0) { world = Vector3.Zero; return false; }
        world = ray.GetPoint(dist);
        return true;
    }

    /// <summary>The world point on this canvas's plane under a screen point, or the zero vector when the ray misses it.</summary>
    public Vector3 ScreenToCanvasPlane(Vector2 screen) => TryScreenToCanvasPlane(screen, out var w) ? w : Vector3.Zero;
}
