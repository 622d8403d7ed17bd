namespace Morvane.Engine.UI;

public enum UIScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between fitting the reference width and the reference height.</summary>
    MatchWidthOrHeight,
    /// <summary>Scale down until the whole reference resolution fits the screen.</summary>
    Expand,
    /// <summary>Scale up until the reference resolution covers the screen.</summary>
    Shrink,
}

/// <summary>
/// Sets the scale factor of the root canvas on its object each frame, before layout: fixed, or following the
/// screen size against a reference resolution.
/// </summary>
public class CanvasScaler : Component
{
    static CanvasScaler() => FrameLoop.Add(FramePhase.Layout, UpdateAll, LayoutRebuilder.ScalingOrder);

    static readonly List<CanvasScaler> s_active = new();

    float _scaleFactor = 1f;
    float _match;
    Vector2 _reference = new(1334, 750);

    public UIScaleMode UiScaleMode { get; set; } = UIScaleMode.ConstantPixelSize;

    /// <summary>Screen pixels per canvas unit in <see cref="UIScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = MathF.Max(0.01f, value); }

    /// <summary>The design size the interface was made for.</summary>
    public Vector2 ReferenceResolution
    {
        get => _reference;
        set => _reference = new Vector2(MathF.Max(0.00001f, value.X), MathF.Max(0.00001f, value.Y));
    }

    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 follows the width, 1 the height; values between blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    /// <summary>The factor this scaler gives a screen of the given pixel size.</summary>
    public float ComputeScaleFactor(Vector2 screen)
    {
        if (UiScaleMode == UIScaleMode.ConstantPixelSize) return _scaleFactor;
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        float rw = screen.X / _reference.X, rh = screen.Y / _reference.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            // Logarithmic, so that a match of 0.5 is neutral between a screen twice as wide and one half as high.
            _ => MathF.Pow(2f, MathX.Lerp(MathF.Log2(rw), MathF.Log2(rh), _match)),
        };
    }

    /// <summary>Applies the factor to the canvas on this object now (the frame pass does it every frame).</summary>
    public void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is null || canvas.RenderMode == RenderMode.WorldSpace || !canvas.IsRootCanvas) return;
        float f = ComputeScaleFactor(new Vector2(Screen.Width, Screen.Height));
        if (canvas.ScaleFactor != f) canvas.ScaleFactor = f;
    }

    internal static void UpdateAll()
    {
        for (int i = 0; i < s_active.Count; i++)
        {
            try { s_active[i].Apply(); }
            catch (Exception e) { EngineLog.Exception(e, s_active[i]); }
        }
    }

    public override void OnEnable()
    {
        s_active.Add(this);
        Apply();
    }

    public override void OnDisable()
    {
        s_active.Remove(this);
        if (GetComponent<Canvas>() is { } canvas) canvas.ScaleFactor = 1f;
    }
}
