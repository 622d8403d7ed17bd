using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>A full-screen interface in the scene's UI layer.</summary>
[LuaExpose]
public class BaseUI : BaseView
{
    public BaseUI(string id, GameObject? go) : base(id, null, true, go) { }
}

/// <summary>A sub-panel placed under any parent the caller names.</summary>
[LuaExpose]
public class BaseModule : BaseView
{
    public BaseModule(string id, GameObject? go) : base(id, null, false, go) { }
}

/// <summary>A stacked window of the popup or system layer; a modal one has the layer's shade right below it.</summary>
[LuaExpose]
public class BasePopup : BaseView
{
    bool _isModal;
    bool _isClickExit;

    public BasePopup(string id, bool isModal, string[]? preloadList, bool isCache, bool isClickExit, GameObject? go)
        : base(id, preloadList, isCache, go)
    {
        _isModal = isModal;
        _isClickExit = isClickExit;
    }

    public bool IsModal { get => _isModal; set => _isModal = value; }

    /// <summary>A tap on the popup shade closes this popup while it is the top one.</summary>
    public bool IsClickExit { get => _isClickExit; set => _isClickExit = value; }
}

/// <summary>Tips are plain scene objects; the type has nothing to add.</summary>
public class BaseTip
{
}
