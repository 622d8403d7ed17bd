using System.Numerics;
using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// Tells a script when a drag on its element begins, steps and ends; each step comes with the pointer turned into
/// a world point by the camera of the current scene's "UICamera" object.
/// </summary>
public class DragButton : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    Camera? _camera;
    LuaFunction? _onBeginDragCallback;
    LuaFunction? _onDragCallback;
    LuaFunction? _onEndDragCallback;
    Vector3 _mousePos;

    /// <summary>
    /// Takes the three functions (nil for none), letting go of those held before, resets the position to (0, 0, 10)
    /// and takes the current scene's UI camera.
    /// </summary>
    [LuaExpose]
    public void SetCallback(LuaFunction? onBeginDragCallback, LuaFunction? onDragCallback, LuaFunction? onEndDragCallback)
    {
        LuaCallbacks.ReleaseReplaced([_onBeginDragCallback, _onDragCallback, _onEndDragCallback], [onBeginDragCallback, onDragCallback, onEndDragCallback]);
        _onBeginDragCallback = onBeginDragCallback;
        _onDragCallback = onDragCallback;
        _onEndDragCallback = onEndDragCallback;
        _mousePos = new Vector3(0, 0, 10);
        // Asked without creating a scene manager: a drag button must not bring one up by itself.
        var uiCamera = SceneManager.HasInstance ? SceneManager.Instance.CurrScene?.UICamera : null;
        _camera = uiCamera is { IsDestroyed: false } ? uiCamera.GetComponent<Camera>() : null;
        if (_camera is null)
            DebugManager.Instance.LogWarning("DragButton SetCallback Warning: the current scene has no UICamera camera; drag points stay in screen pixels " + GameObject.Name);
    }

    [LuaExpose]
    public void OnBeginDrag(PointerEventData eventData) =>
        LuaCallbacks.Call(_onBeginDragCallback, "DragButton OnBeginDrag", GameObject, eventData);

    /// <summary>With a drag function: the pointer's screen x and y, turned into a world point at 10 in front of the camera.</summary>
    [LuaExpose]
    public void OnDrag(PointerEventData eventData)
    {
        if (_onDragCallback is null) return;
        _mousePos.X = eventData.Position.X;
        _mousePos.Y = eventData.Position.Y;
        var screen = new Vector3(_mousePos.X, _mousePos.Y, 10);
        // Without a camera (an overlay canvas) world units are pixels.
        var world = _camera is { IsDestroyed: false } cam ? cam.ScreenToWorldPoint(screen) : screen;
        LuaCallbacks.Call(_onDragCallback, "DragButton OnDrag", GameObject, eventData, world);
    }

    [LuaExpose]
    public void OnEndDrag(PointerEventData eventData) =>
        LuaCallbacks.Call(_onEndDragCallback, "DragButton OnEndDrag", GameObject, eventData);

    public override void OnDestroy()
    {
        LuaCallbacks.Dispose(ref _onBeginDragCallback);
        LuaCallbacks.Dispose(ref _onDragCallback);
        LuaCallbacks.Dispose(ref _onEndDragCallback);
    }

    internal Vector3 MousePosition => _mousePos;

    internal Camera? DragCamera => _camera;

    internal bool HoldsCallbacks => _onBeginDragCallback is not null || _onDragCallback is not null || _onEndDragCallback is not null;
}
