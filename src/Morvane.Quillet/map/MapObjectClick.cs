using Morvane.Engine;
using Morvane.Engine.UI;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// Turns a press on a map object's collider that is released away from the interface into a call of
/// <see cref="ClickCallback"/>. A release over an interface element (a window opened meanwhile, a button) is not a
/// tap on the object.
/// </summary>
public sealed class MapObjectClick : Component, IColliderPointerHandler
{
    public Action? ClickCallback;

    /// <summary>The script function behind <see cref="ClickCallback"/>; this component lets it go when it is destroyed.</summary>
    internal LuaFunction? OwnedCallback;

    public void OnColliderPointerDown() { }

    public void OnColliderPointerUp()
    {
        if (EventSystem.IsPointerOverUIElement(PointerId())) return;
        ClickCallback?.Invoke();
    }

    // A phone's pointer is its first finger; everywhere else it is the mouse.
    static int PointerId() =>
        Application.IsMobilePlatform && Input.TouchCount > 0 ? Input.GetTouch(0).FingerId : EventSystem.MousePointerId;

    public override void OnDestroy()
    {
        OwnedCallback?.Dispose();
        OwnedCallback = null;
    }
}
