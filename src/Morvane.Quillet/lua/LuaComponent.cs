using Morvane.Engine;
using Morvane.Lua;

namespace Morvane.Quillet;

/// <summary>
/// A component driven by a Lua table: its life-cycle is forwarded to the table's "OnAwake", "OnStart",
/// "OnFocus", "OnPause", "OnQuit" and "OnDestroy", its view's controls to "UpdateUIControl". The component owns
/// the table reference and releases it when it is destroyed or given another table.
/// </summary>
[LuaExpose]
public class LuaComponent : BaseBehaviour
{
    LuaTable? _table;
    BaseView? _baseView;

    [LuaHide]
    public LuaComponent() { }

    /// <summary>The script object this component drives, while it holds one.</summary>
    internal LuaTable? Table => _table;

    internal BaseView? View => _baseView;

    public void New(LuaTable? table, BaseView? baseView)
    {
        if (_table is not null && (table is null || !ReferenceEquals(_table, table))) _table.Dispose();
        _table = table;
        _baseView = baseView;
        if (baseView is not null) baseView.LuaBehaviour = this;
        if (table is null) return;
        UpdateControlBind();
        CallMethod("OnAwake", table, baseView);
    }

    public override void Start() => CallMethod("OnStart");

    public override void OnApplicationFocus(bool focused) => CallMethod("OnFocus");

    public override void OnApplicationPause(bool paused) => CallMethod("OnPause");

    public override void OnApplicationQuit() => CallMethod("OnQuit");

    public override void OnDestroy()
    {
        if (_table is not null)
        {
            CallMethod("OnDestroy");
            _table.Dispose();
            _table = null;
        }
        _baseView = null;
    }

    public override void UpdateControlBind()
    {
        if (_baseView is null || Live() is not { } table) return;
        using var fn = Function(table, "UpdateUIControl");
        if (fn is null) return;
        var state = table.State;
        // Two parallel Lua arrays, names and objects, in the view's order.
        using var names = state.DoString("return {}", "UpdateUIControl")[0] as LuaTable;
        using var objects = state.DoString("return {}", "UpdateUIControl")[0] as LuaTable;
        if (names is null || objects is null) return;
        long i = 0;
        foreach (var (name, go) in _baseView.ControlList)
        {
            i++;
            names.Set(i, name);
            objects.Set(i, go);
        }
        fn.CallMany(table, names, objects);
    }

    /// <summary>The held table while its state is open; a state closed first (the application ending) leaves nothing to call.</summary>
    LuaTable? Live() => _table is { IsAlive: true } t ? t : null;

    static LuaFunction? Function(LuaTable table, string name)
    {
        var v = table.Get<object>(name);
        if (v is LuaFunction f) return f;
        (v as IDisposable)?.Dispose();
        return null;
    }

    void CallMethod(string name, params object?[] extra)
    {
        if (Live() is not { } table) return;
        using var fn = Function(table, name);
        if (fn is null) return;
        if (extra.Length == 0) fn.CallMany(table);
        else fn.CallMany(extra);
    }
}
