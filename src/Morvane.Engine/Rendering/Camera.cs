namespace Morvane.Engine;

/// <summary>A half-line from <see cref="Origin"/> along a unit <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>
/// Shows the world: perspective (vertical field of view) or orthographic (half height in world units).
/// The camera looks along its own +Z with +Y up. Screen points are pixels with the origin at the lower left;
/// their z is the distance in front of the camera in world units. Viewport points are 0..1 of the camera's rectangle.
/// </summary>
public class Camera : Component
{
    static readonly List<Camera> s_enabled = new();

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
    /// <summary>
    /// The object layers whose world drawables (sprites, grounds) this camera draws, one bit a layer: everything by
    /// default. An interface camera that sees the whole world plane would otherwise draw the world a second time.
    /// </summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Whether this camera draws the world objects of <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;
    /// <summary>Viewport rectangle in 0..1 of the screen.</summary>
    public Rect ViewportRect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The enabled camera on an object tagged "MainCamera", else on one named "Main Camera"; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? named = null;
            foreach (var c in s_enabled)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.GameObject.Tag == "MainCamera") return c;
                if (named is null && c.GameObject.Name == "Main Camera") named = c;
            }
            return named;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static Camera[] AllCameras
    {
        get
        {
            int n = 0;
            foreach (var c in s_enabled) if (c.IsActiveAndEnabled) n++;
            var a = new Camera[n];
            n = 0;
            foreach (var c in s_enabled) if (c.IsActiveAndEnabled) a[n++] = c;
            return a;
        }
    }

    internal static List<Camera> EnabledList => s_enabled;

    public override void OnEnable() { if (!s_enabled.Contains(this)) s_enabled.Add(this); }
    public override void OnDisable() => s_enabled.Remove(this);
    public override void OnDestroy() => s_enabled.Remove(this);

    /// <summary>The camera's rectangle on the screen in pixels (origin lower left).</summary>
    public Rect PixelRect
    {
        get
        {
            var v = ViewportRect;
            float w = Screen.Width, h = Screen.Height;
            return new Rect(v.X * w, v.Y * h, v.Width * w, v.Height * h);
        }
    }

    public float Aspect
    {
        get { var r = PixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; }
    }

    /// <summary>Half the view height at a distance in front of the camera.</summary>
    public float HalfHeightAt(float distance) =>
        Orthographic ? OrthographicSize : distance * MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);

    /// <summary>
    /// World to camera space with the usual graphics convention of this API: right-handed, the camera looking
    /// along -Z of camera space (so a point in front of the camera has a negative z). Row vectors (System.Numerics):
    /// <c>Vector3.Transform(world, WorldToCameraMatrix)</c>.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(camToWorld, out var worldToCam);
            return worldToCam * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.Invert(WorldToCameraMatrix, out var m) ? m : Matrix4x4.Identity;

    /// <summary>Camera space to clip space (depth 0..1 from near to far). Clip = Vector4.Transform(camera point, ProjectionMatrix).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float near = MathF.Max(NearClipPlane, 1e-5f), far = MathF.Max(FarClipPlane, near + 1e-4f);
            if (Orthographic)
                return Matrix4x4.CreateOrthographic(2 * OrthographicSize * Aspect, 2 * OrthographicSize, near, far);
            var fov = Math.Clamp(FieldOfView, 1e-3f, 179.9f) * MathX.Deg2Rad;
            return Matrix4x4.CreatePerspectiveFieldOfView(fov, Aspect, near, far);
        }
    }

    /// <summary>World straight to clip space.</summary>
    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // Camera-local coordinates: x right, y up, z forward (distance in front of the camera).
    Vector3 ToLocal(Vector3 world)
    {
        var t = Transform;
        return Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
    }

    Vector3 FromLocal(Vector3 local)
    {
        var t = Transform;
        return t.Position + Vector3.Transform(local, t.Rotation);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var l = ToLocal(world);
        float hh = Orthographic ? OrthographicSize : l.Z * MathF.Tan(FieldOfView * 0.5f * MathX.Deg2Rad);
        float hw = hh * Aspect;
        if (hh == 0 || hw == 0) return new Vector3(0.5f, 0.5f, l.Z);
        return new Vector3(0.5f + l.X / (2 * hw), 0.5f + l.Y / (2 * hh), l.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float d = viewport.Z;
        float hh = HalfHeightAt(d), hw = hh * Aspect;
        return FromLocal(new Vector3((viewport.X - 0.5f) * 2 * hw, (viewport.Y - 0.5f) * 2 * hh, d));
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var r = PixelRect;
        return new Vector3(r.X + viewport.X * r.Width, r.Y + viewport.Y * r.Height, viewport.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = PixelRect;
        return new Vector3(r.Width == 0 ? 0 : (screen.X - r.X) / r.Width, r.Height == 0 ? 0 : (screen.Y - r.Y) / r.Height, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>A ray from the near plane through a screen point (perspective: away from the camera's position).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(screen);
        var near = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, NearClipPlane));
        var far = ViewportToWorldPoint(new Vector3(vp.X, vp.Y, FarClipPlane));
        return new Ray(near, Vector3.Normalize(far - near));
    }

    public Ray ViewportPointToRay(Vector3 viewport) => ScreenPointToRay(ViewportToScreenPoint(viewport));

    /// <summary>
    /// World corners of the view rectangle at a distance in front of the camera:
    /// lower-left, upper-left, upper-right, lower-right (the order of RectTransform.GetWorldCorners).
    /// </summary>
    public void GetPlaneCorners(float distance, Span<Vector3> corners)
    {
        corners[0] = ViewportToWorldPoint(new Vector3(0, 0, distance));
        corners[1] = ViewportToWorldPoint(new Vector3(0, 1, distance));
        corners[2] = ViewportToWorldPoint(new Vector3(1, 1, distance));
        corners[3] = ViewportToWorldPoint(new Vector3(1, 0, distance));
    }

    public void GetNearPlaneCorners(Span<Vector3> corners) => GetPlaneCorners(NearClipPlane, corners);

    public void GetFarPlaneCorners(Span<Vector3> corners) => GetPlaneCorners(FarClipPlane, corners);

    /// <summary>
    /// Screen point (pixels, origin lower left) and distance in front of the camera for a world point.
    /// Used by the draw path; false for a point at or behind the camera in perspective.
    /// </summary>
    internal bool Project(Vector3 world, out Vector2 screen)
    {
        var s = WorldToScreenPoint(world);
        screen = new Vector2(s.X, s.Y);
        return Orthographic || s.Z > 1e-6f;
    }
}

public enum CameraClearFlags { SolidColor, Depth, Nothing }
