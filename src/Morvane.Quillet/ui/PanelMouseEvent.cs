using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// An interface element that tells a script when it is pressed and released and, every frame while it is held,
/// where the pointer is on the screen.
/// </summary>
public class PanelMouseEvent : Selectable
{
    LuaFunction? _onDownCallback;
    LuaFunction? _onUpCallback;
    LuaFunction? _onMoveCallback;
    Vector3 _mousePos;
    bool _isInDown;

    /// <summary>Takes the three functions (nil for none), letting go of those held before, and resets the position to (0, 0, 10).</summary>
    [LuaExpose]
    public void SetCallback(LuaFunction? onDownCallback, LuaFunction? onUpCallback, LuaFunction? onMoveCallback)
    {
        LuaCallbacks.ReleaseReplaced([_onDownCallback, _onUpCallback, _onMoveCallback], [onDownCallback, onUpCallback, onMoveCallback]);
        _onDownCallback = onDownCallback;
        _onUpCallback = onUpCallback;
        _onMoveCallback = onMoveCallback;
        _mousePos = new Vector3(0, 0, 10);
    }

    [LuaExpose]
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        _isInDown = true;
        LuaCallbacks.Call(_onDownCallback, "PanelMouseEvent OnPointerDown", GameObject, eventData);
    }

    [LuaExpose]
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        _isInDown = false;
        LuaCallbacks.Call(_onUpCallback, "PanelMouseEvent OnPointerUp", GameObject, eventData);
    }

    /// <summary>While held: the pointer's screen x and y into the position (z kept), then onMove(scene object, position).</summary>
    [LuaExpose]
    public override void Update()
    {
        if (!_isInDown) return;
        var p = Input.PointerPosition;
        _mousePos.X = p.X;
        _mousePos.Y = p.Y;
        LuaCallbacks.Call(_onMoveCallback, "PanelMouseEvent Update", GameObject, _mousePos);
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // A disabled element gets no release, so a press held across it would otherwise never end.
        _isInDown = false;
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        LuaCallbacks.Dispose(ref _onDownCallback);
        LuaCallbacks.Dispose(ref _onUpCallback);
        LuaCallbacks.Dispose(ref _onMoveCallback);
    }

    internal Vector3 MousePosition => _mousePos;

    internal bool IsInDown => _isInDown;

    internal bool HoldsCallbacks => _onDownCallback is not null || _onUpCallback is not null || _onMoveCallback is not null;
}
