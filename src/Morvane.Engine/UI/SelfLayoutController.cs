namespace Morvane.Engine.UI;

/// <summary>
/// A component that sets its own rectangle during layout: it asks for a layout pass whenever its rectangle (or a
/// parent's, which reaches it too) changes, and when it is switched on or off.
/// </summary>
public abstract class SelfLayoutController : Component, ILayoutSelfController
{
    readonly Action<RectTransform> _onRectChanged;

    protected SelfLayoutController() { _onRectChanged = _ => SetDirty(); }

    public RectTransform RectTransform => (RectTransform)Transform;

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>What the error says when the component is put on an object without a rectangle.</summary>
    protected abstract string Needs { get; }

    protected void SetDirty()
    {
        if (IsActiveAndEnabled) LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
    }

    public override void OnEnable()
    {
        if (Transform is not RectTransform rt) throw new InvalidOperationException(Needs + " needs an interface object (a rectangle transform).");
        rt.RectChanged += _onRectChanged;
        SetDirty();
    }

    public override void OnDisable()
    {
        if (Transform is RectTransform rt)
        {
            rt.RectChanged -= _onRectChanged;
            LayoutRebuilder.MarkLayoutForRebuild(rt);
        }
    }
}
