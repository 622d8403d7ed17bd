using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// The tutorial overlay on the scene's guide layer: a shade over the screen, an exact copy of one control on top of
/// it whose tap fires the control's registered event (so the tutorial advances through the same script code as a
/// real tap), an optional coloured transition layer, and a callback for taps on the shade.
/// </summary>
[LuaExpose]
public class BaseGuide : BaseView
{
    /// <summary>Called when the shade is tapped.</summary>
    public delegate void ClickDelegate();

    internal const string ModalLayerName = "ModalLayer";
    internal const string TransitionLayerName = "TransitionLayer";
    /// <summary>A control carrying a component of this type name is fired as event 6 instead of a click.</summary>
    internal const string ScrollRectButtonType = "ScrollRectButton";

    GameObject? _modalLayer;
    GameObject? _transitionLayer;
    GameObject? _copyTarget;
    ClickDelegate? _clickDelegate;

    public BaseGuide(string id, GameObject? go) : base(id, null, false, go) { }

    internal GameObject? ModalLayer => _modalLayer;
    internal GameObject? TransitionLayer => _transitionLayer;
    internal GameObject? CopyTarget => _copyTarget;

    /// <summary>Shows the shade, black with <paramref name="alpha"/>; a new one goes on top of the guide's objects.</summary>
    public void ShowModal(float alpha)
    {
        var color = new Color(0, 0, 0, alpha);
        if (EngineObject.IsAlive(_modalLayer))
        {
            _modalLayer!.GetComponent<Image>()!.Color = color;
            _modalLayer.SetActive(true);
            return;
        }
        if (UiRoot is not { IsDestroyed: false } root) return;
        _modalLayer = BaseScene.MakeShade(root, ModalLayerName, () => _clickDelegate?.Invoke(), color);
    }

    public void HideModal()
    {
        if (EngineObject.IsAlive(_modalLayer)) _modalLayer!.SetActive(false);
    }

    /// <summary>Lays the transition layer over everything in the guide and sends the shade to the bottom.</summary>
    public GameObject? ShowTransition(Color color)
    {
        if (EngineObject.IsAlive(_transitionLayer))
        {
            _transitionLayer!.SetActive(true);
            _transitionLayer.GetComponent<Image>()!.Color = color;
        }
        else
        {
            if (UiRoot is not { IsDestroyed: false } root) return null;
            _transitionLayer = BaseScene.MakeShade(root, TransitionLayerName, null, color);
            // It covers the screen without catching taps.
            _transitionLayer.GetComponent<Image>()!.RaycastTarget = false;
        }
        if (EngineObject.IsAlive(_modalLayer)) _modalLayer!.Transform.SetAsFirstSibling();
        return _transitionLayer;
    }

    public void HideTransition()
    {
        if (EngineObject.IsAlive(_transitionLayer)) _transitionLayer!.SetActive(false);
    }

    /// <summary>
    /// Highlights <paramref name="target"/>, a control of the view <paramref name="viewId"/>: a copy of it above the shade,
    /// where the target is and as large as it appears; a tap on the copy fires the target's registered event in that view.
    /// </summary>
    public GameObject? SetMaskTarget(string viewId, GameObject? target)
    {
        if (target is null || target.IsDestroyed)
        {
            DebugManager.Instance.LogWarning("SetMaskTarget Error:target is nil!");
            return null;
        }
        if (UiRoot is not { IsDestroyed: false } root) return null;
        if (_copyTarget is not null)
        {
            RemoveChild(_copyTarget);
            _copyTarget = null;
        }
        if (!EngineObject.IsAlive(_modalLayer) || !_modalLayer!.ActiveSelf) ShowModal(0.5f);

        var copy = EngineObject.Instantiate(target, root.Transform, false);
        copy.Name = target.Name;
        var from = target.Transform;
        var to = copy.Transform;
        to.LocalRotation = from.LocalRotation;
        // One level of the parent's scale: what the target shows inside its window.
        to.LocalScale = from.LocalScale * (from.Parent?.LocalScale ?? Vector3.One);
        if (to is RectTransform rect && from is RectTransform source)
        {
            rect.Pivot = source.Pivot;
            rect.AnchorMax = source.AnchorMax;
            rect.AnchorMin = source.AnchorMin;
            rect.OffsetMin = source.OffsetMin;
            rect.OffsetMax = source.OffsetMax;
            rect.SizeDelta = source.SizeDelta;
            // Stretched anchors measure against the parent, and the guide layer is not the target's parent: the
            // copy keeps the target's anchors but takes its actual size.
            var size = source.Rect;
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.Width);
            rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.Height);
        }
        to.Position = from.Position;

        int eventId = copy.Components.Any(c => c.GetType().Name == ScrollRectButtonType)
            ? SceneManagerEx.ControlEvent.GuideScroll
            : SceneManagerEx.ControlEvent.Click;
        var button = copy.GetComponent<Button>() ?? copy.AddComponent<Button>();
        // The copy bears the target's name, so the tap reaches what the scripts registered for the target.
        button.OnClick.AddListener(() => SceneManager.Instance.DispatchEvent(viewId, eventId, copy.Name, null));
        _copyTarget = copy;
        return copy;
    }

    /// <summary>Destroys the copy as it is: it was never bound, so nothing is unbound or reported.</summary>
    public void RemoveMasktarget()
    {
        if (_copyTarget is null) return;
        EngineObject.Destroy(_copyTarget);
        _copyTarget = null;
    }

    public void setClickDelegate(ClickDelegate? del) => _clickDelegate = del;

    /// <summary>Forgets the guide's objects and callback without destroying them: the scene removes the guide layer's objects.</summary>
    public override void Dispose()
    {
        _modalLayer = null;
        _transitionLayer = null;
        _copyTarget = null;
        _clickDelegate = null;
        base.Dispose();
    }
}
