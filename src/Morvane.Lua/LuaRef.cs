using Morvane.Lua.Binding;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua;

/// <summary>
/// A value of a Lua state held from C#. The holder disposes it; it is released exactly once (a second Dispose
/// does nothing). One that is only dropped is released by its finalizer, which hands the release to the main
/// thread (Lua is never touched from the finalizer thread). After the state is disposed every reference is dead.
/// </summary>
public abstract unsafe class LuaRef : IDisposable
{
    readonly LuaState _state;
    int _ref;

    private protected LuaRef(LuaState state, IntPtr L, int index)
    {
        state.CheckThread();
        _state = state;
        lua_pushvalue(L, index);
        _ref = luaL_ref(L, LUA_REGISTRYINDEX);
        state.ReferenceCreated();
    }

    public LuaState State => _state;

    /// <summary>False once disposed or once its state is disposed.</summary>
    public bool IsAlive => _ref != 0 && !_state.IsDisposed;

    /// <summary>Pushes the value on a stack of its state.</summary>
    internal void PushTo(IntPtr L)
    {
        if (_ref == 0 || _state.IsDisposed) throw new ObjectDisposedException(GetType().Name, "The Lua reference was released.");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>The state's main stack, after checking the thread and that this reference is alive.</summary>
    private protected IntPtr Enter()
    {
        _state.CheckThread();
        if (_ref == 0 || _state.IsDisposed) throw new ObjectDisposedException(GetType().Name, "The Lua reference was released.");
        _state.ReleasePending();
        return _state.Handle;
    }

    private protected int RefIndex => _ref;

    public void Dispose()
    {
        var r = _ref;
        if (r == 0) return;
        _ref = 0;
        GC.SuppressFinalize(this);
        if (_state.IsDisposed) return;
        if (_state.IsMainThread) _state.Release(r);
        else _state.DeferRelease(r);
    }

    ~LuaRef()
    {
        var r = _ref;
        if (r == 0) return;
        _ref = 0;
        if (!_state.IsDisposed) _state.DeferRelease(r);
    }

    /// <summary>Two references are equal when they hold the same Lua value.</summary>
    public bool RefersToSame(LuaRef other)
    {
        var L = Enter();
        PushTo(L);
        other.PushTo(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        return same;
    }
}

/// <summary>A Lua coroutine held by a routine.</summary>
internal sealed unsafe class LuaThreadRef : LuaRef
{
    internal LuaThreadRef(LuaState state, IntPtr L, int index) : base(state, L, index) { Thread = lua_tothread(L, index); }
    public IntPtr Thread { get; }
    internal IntPtr Main => Enter();
}
