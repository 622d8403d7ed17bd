using Morvane.Engine;

namespace Morvane.Quillet;

public partial class BaseScene
{
    BaseGuide? _guide;

    internal BaseGuide? Guide => _guide;

    /// <summary>Replaces any current guide with a new one rooted at "GuideLayer" and named after it.</summary>
    public BaseGuide? ShowGuide()
    {
        RemoveGuide(false);
        if (_guideLayer is not { IsDestroyed: false } layer)
        {
            DebugManager.Instance.LogError("ShowGuide Error:当前场景找不到GuideLayer！" + Id);
            return null;
        }
        _guide = new BaseGuide(layer.Name, layer);
        return _guide;
    }

    /// <summary>
    /// Removes every object below the guide layer through the scene's own <see cref="BaseView.RemoveChild"/>, then
    /// disposes the guide. <paramref name="removeNow"/> has no effect: the guide holds no bundles.
    /// </summary>
    public void RemoveGuide(bool removeNow)
    {
        _ = removeNow;
        if (_guide is not { } guide) return;
        if (_guideLayer is { IsDestroyed: false } layer)
            foreach (var go in Hierarchy(layer))
                if (go.Name != guide.Id && !go.IsDestroyPending) RemoveChild(go);
        guide.Dispose();
        _guide = null;
    }
}
