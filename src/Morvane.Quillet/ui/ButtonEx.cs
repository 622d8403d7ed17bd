using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>A button that also tells a script when it is pressed and when it is released.</summary>
public class ButtonEx : Button
{
    LuaFunction? _onDownCallback;
    LuaFunction? _onUpCallback;

    /// <summary>Takes both functions (nil for none); functions held before are let go.</summary>
    [LuaExpose]
    public void SetCallback(LuaFunction? onDownCallback, LuaFunction? onUpCallback)
    {
        LuaCallbacks.ReleaseReplaced([_onDownCallback, _onUpCallback], [onDownCallback, onUpCallback]);
        _onDownCallback = onDownCallback;
        _onUpCallback = onUpCallback;
    }

    /// <summary>The button's own press handling, then onDown(scene object, eventData).</summary>
    [LuaExpose]
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        LuaCallbacks.Call(_onDownCallback, "ButtonEx OnPointerDown", GameObject, eventData);
    }

    /// <summary>The button's own release handling, then onUp(scene object, eventData).</summary>
    [LuaExpose]
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        LuaCallbacks.Call(_onUpCallback, "ButtonEx OnPointerUp", GameObject, eventData);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        LuaCallbacks.Dispose(ref _onDownCallback);
        LuaCallbacks.Dispose(ref _onUpCallback);
    }

    internal bool HoldsCallbacks => _onDownCallback is not null || _onUpCallback is not null;
}
