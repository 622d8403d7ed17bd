using System.Numerics;
using Morvane.Engine;

namespace Morvane.Quillet;

/// <summary>
/// The perspective camera that shows the map, which lies on the plane of depth 0 (world units are pixels / 100).
/// Its field of view makes the design height fill the screen at the camera's depth; it follows a target at a fixed
/// offset or centred and held inside a rectangle; it zooms by narrowing the field of view at a constant speed.
/// Following and zooming run after the frame's updates and tweens, so they see where everything ended up.
/// </summary>
public class BaseCamera : Component
{
    /// <summary>180 / π in single precision: the set-up's formula uses this exact factor.</summary>
    const float Rad2Deg = 57.29578f;
    const float DefaultDesignHeight = 750f;
    // The zoom's field of view is a sum of frame steps: one step short of the target by float rounding is there.
    const float ZoomTolerance = 1e-3f;

    Camera? _camera;
    GameObject? _focusTarget;
    Vector3 _focusOffset;
    Vector3 _focusPos;
    bool _isLockCenter;
    float _screenWidth;
    float _screenHeight;
    float _zoomMax;
    float _zoomTarget;
    float _zoomSpeed;
    bool _isInZoom;
    int _maxRectWidth;
    int _maxRectHight;
    // The frame ZoomTo was called in: no time of it has passed for the zoom.
    int _zoomFrame = -1;

    /// <summary>Field of view (degrees) at which the design height fills the screen: no zoom.</summary>
    public float ZoomMax => _zoomMax;

    /// <summary>Field of view at the end of the current (or last) zoom.</summary>
    public float ZoomTarget => _zoomTarget;

    /// <summary>The camera's field of view; 0 (and writes ignored) without a camera.</summary>
    public float ZoomSize
    {
        get => GetCamera()?.FieldOfView ?? 0f;
        set { if (GetCamera() is { } camera) camera.FieldOfView = value; }
    }

    public bool IsInZoom { get => _isInZoom; set => _isInZoom = value; }

    /// <summary>The camera of this object, or null when it has none.</summary>
    public Camera? GetCamera()
    {
        if (_camera is { IsDestroyed: true }) _camera = null;
        return _camera ??= GetComponent<Camera>();
    }

    static float DesignHeight => AppConst.DesignHeight > 0 ? AppConst.DesignHeight : DefaultDesignHeight;

    /// <summary>Field of view in degrees that shows <paramref name="pixels"/> of height on the plane of depth 0 from <paramref name="depth"/>.</summary>
    static float FieldOfViewFor(float pixels, float depth) => MathF.Abs(2 * Rad2Deg * MathF.Atan(pixels * 0.5f / 100 / depth));

    /// <summary>
    /// Sets the field of view for the design height at this object's depth and takes the screen's visible size.
    /// Runs on the first frame; scripts may call it again (after the screen changed, say).
    /// </summary>
    public override void Start()
    {
        _screenHeight = DesignHeight;
        _camera = GetComponent<Camera>();
        float z = Transform.Position.Z;
        _focusPos = new Vector3(0, 0, z);
        _screenWidth = Screen.Height > 0 ? _screenHeight * ((float)Screen.Width / Screen.Height) : _screenHeight;
        if (_camera is null)
        {
            DebugManager.Instance.LogWarning("BaseCamera Start Warning: no camera on " + GameObject.Name);
            return;
        }
        if (z == 0)
        {
            // On the map's own plane no field of view fits: keep the camera's.
            _zoomMax = _camera.FieldOfView;
            DebugManager.Instance.LogWarning("BaseCamera Start Warning: the camera is at depth 0, its field of view stays " + GameObject.Name);
            return;
        }
        _zoomMax = FieldOfViewFor(_screenHeight, z);
        _camera.FieldOfView = _zoomMax;
    }

    /// <summary>
    /// Follows <paramref name="go"/> (none stops following). Centred: the camera is over the target but its view
    /// stays inside the rectangle of the given pixels centred on the origin. Otherwise it keeps today's offset.
    /// </summary>
    public void LockAtFocus(GameObject? go, bool lockCenter, int maxRectWidth, int maxRectHeight)
    {
        _focusTarget = go;
        _isLockCenter = lockCenter;
        if (go is null) return;
        if (lockCenter)
        {
            _maxRectWidth = maxRectWidth;
            _maxRectHight = maxRectHeight;
            _focusOffset = Vector3.Zero;
        }
        else _focusOffset = Transform.Position - go.Transform.Position;
    }

    /// <summary>Stops following; the camera stays where it is.</summary>
    public void SetCenter() => _focusTarget = null;

    /// <summary>
    /// Stops following and zooms in until the view shows the design height times (1 − <paramref name="ratio"/>),
    /// taking <paramref name="duration"/> seconds from no zoom.
    /// </summary>
    public void ZoomTo(float ratio, float duration)
    {
        _focusTarget = null;
        float z = Transform.Position.Z;
        if (GetCamera() is null || z == 0)
        {
            DebugManager.Instance.LogWarning("BaseCamera ZoomTo Warning: no camera, or the camera is at depth 0 " + GameObject.Name);
            return;
        }
        _isInZoom = true;
        float h = DesignHeight;
        _zoomTarget = FieldOfViewFor(h - h * ratio, z);
        // No duration (or a negative one) means at once, on the next frame.
        _zoomSpeed = duration > 0 ? (_zoomMax - _zoomTarget) / duration : float.PositiveInfinity;
        _zoomFrame = Time.FrameCount;
    }

    public override void LateUpdate()
    {
        Follow();
        Zoom();
    }

    void Follow()
    {
        if (_focusTarget is null) return;
        if (_focusTarget.IsDestroyed)
        {
            _focusTarget = null;
            return;
        }
        var target = _focusTarget.Transform.Position;
        if (!_isLockCenter)
        {
            Transform.Position = target + _focusOffset;
            return;
        }
        float hw = _screenWidth * 0.5f / 100, hh = _screenHeight * 0.5f / 100;
        float rw = _maxRectWidth * 0.5f / 100, rh = _maxRectHight * 0.5f / 100;
        // Lower bound first, then the upper one: a rectangle narrower than the view pins it to the upper bound.
        float x = MathF.Min(MathF.Max(target.X, -rw + hw), rw - hw);
        float y = MathF.Min(MathF.Max(target.Y, -rh + hh), rh - hh);
        _focusPos = new Vector3(x, y, _focusPos.Z);
        Transform.Position = _focusPos;
    }

    void Zoom()
    {
        if (!_isInZoom || _zoomFrame == Time.FrameCount) return;
        if (GetCamera() is not { } camera)
        {
            _isInZoom = false;
            return;
        }
        float fov = camera.FieldOfView - _zoomSpeed * Time.DeltaTime;
        // A zero duration (an infinite speed) or a target wider than the view ends at once.
        if (!float.IsFinite(fov) || MathF.Abs(fov) <= MathF.Abs(_zoomTarget) + ZoomTolerance)
        {
            fov = _zoomTarget;
            _isInZoom = false;
        }
        camera.FieldOfView = fov;
    }
}
