namespace Morvane.Engine.UI;

/// <summary>
/// Keeps its rectangle at a width-to-height ratio: one side follows the other, or the rectangle fits inside its
/// parent, or covers it (a background that crops instead of stretching on screens of another shape).
/// </summary>
public class AspectRatioFitter : SelfLayoutController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }

    AspectMode _mode;
    float _ratio = 1f;
    public AspectMode Mode { get => _mode; set { if (_mode != value) { _mode = value; SetDirty(); } } }

    /// <summary>Width divided by height; values that are not positive count as 1.</summary>
    public float AspectRatio { get => _ratio; set { if (_ratio != value) { _ratio = value; SetDirty(); } } }

    public override void SetLayoutHorizontal() => Apply();

    public override void SetLayoutVertical() => Apply();

    void Apply()
    {
        var rt = RectTransform;
        float ratio = _ratio > 0 && float.IsFinite(_ratio) ? _ratio : 1f;
        switch (_mode)
        {
            case AspectMode.WidthControlsHeight:
                SetSize(rt, RectTransform.Axis.Vertical, rt.Rect.Width / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                SetSize(rt, RectTransform.Axis.Horizontal, rt.Rect.Height * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                if (rt.Parent is not RectTransform parent) return;
                var area = parent.Rect;
                if (area.Width <= 0 || area.Height <= 0) return;
                // The parent is wider than the ratio: covering takes its width, fitting its height.
                bool wider = area.Width / area.Height > ratio;
                bool byWidth = wider == (_mode == AspectMode.EnvelopeParent);
                float w = byWidth ? area.Width : area.Height * ratio;
                float h = byWidth ? area.Width / ratio : area.Height;
                var delta = new Vector2(w - area.Width, h - area.Height);
                if (rt.AnchorMin != Vector2.Zero) rt.AnchorMin = Vector2.Zero;
                if (rt.AnchorMax != Vector2.One) rt.AnchorMax = Vector2.One;
                if (rt.AnchoredPosition != Vector2.Zero) rt.AnchoredPosition = Vector2.Zero;
                if (Vector2.DistanceSquared(rt.SizeDelta, delta) > 1e-6f) rt.SizeDelta = delta;
                break;
            }
        }
    }

    static void SetSize(RectTransform rt, RectTransform.Axis axis, float size)
    {
        float now = axis == RectTransform.Axis.Horizontal ? rt.Rect.Width : rt.Rect.Height;
        if (MathF.Abs(now - size) > 1e-3f) rt.SetSizeWithCurrentAnchors(axis, size);
    }

    protected override string Needs => "An aspect ratio fitter";
}
