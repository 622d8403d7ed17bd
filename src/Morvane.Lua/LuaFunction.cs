using Morvane.Lua.Binding;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua;

/// <summary>
/// A Lua function held from C#. Calls run protected: a script error is caught here and logged through the state's
/// logger with the Lua traceback, and the call returns (a result of a failed call reads as the default).
/// Numbers, booleans, vectors and objects already seen by Lua are passed without managed allocation.
/// </summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, IntPtr L, int index) : base(state, L, index) { }

    // After Enter: the reference is alive.
    int Begin(IntPtr L)
    {
        State.PushTraceback(L);
        int handler = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, RefIndex);
        return handler;
    }

    bool End(IntPtr L, int handler, int status)
    {
        if (status == LUA_OK) return true;
        State.ReportError(lua_tostringvalue(L, -1) ?? "(error object is not a string)");
        lua_settop(L, handler - 1);
        return false;
    }

    public void Call()
    {
        var L = Enter(); int h = Begin(L);
        if (End(L, h, lua_pcall(L, 0, 0, h))) lua_settop_nc(L, h - 1);
    }

    public void Call<T1>(T1 a)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a);
        if (End(L, h, lua_pcall(L, 1, 0, h))) lua_settop_nc(L, h - 1);
    }

    public void Call<T1, T2>(T1 a, T2 b)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a); LuaMarshal.Push(L, b);
        if (End(L, h, lua_pcall(L, 2, 0, h))) lua_settop_nc(L, h - 1);
    }

    public void Call<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a); LuaMarshal.Push(L, b); LuaMarshal.Push(L, c);
        if (End(L, h, lua_pcall(L, 3, 0, h))) lua_settop_nc(L, h - 1);
    }

    public void Call<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a); LuaMarshal.Push(L, b); LuaMarshal.Push(L, c); LuaMarshal.Push(L, d);
        if (End(L, h, lua_pcall(L, 4, 0, h))) lua_settop_nc(L, h - 1);
    }

    TR Result<TR>(IntPtr L, int h, int status)
    {
        if (!End(L, h, status)) return default!;
        var r = LuaMarshal.To<TR>(L, -1);
        lua_settop_nc(L, h - 1);
        return r;
    }

    public TR Invoke<TR>()
    {
        var L = Enter(); int h = Begin(L);
        return Result<TR>(L, h, lua_pcall(L, 0, 1, h));
    }

    public TR Invoke<T1, TR>(T1 a)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a);
        return Result<TR>(L, h, lua_pcall(L, 1, 1, h));
    }

    public TR Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a); LuaMarshal.Push(L, b);
        return Result<TR>(L, h, lua_pcall(L, 2, 1, h));
    }

    public TR Invoke<T1, T2, T3, TR>(T1 a, T2 b, T3 c)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a); LuaMarshal.Push(L, b); LuaMarshal.Push(L, c);
        return Result<TR>(L, h, lua_pcall(L, 3, 1, h));
    }

    public TR Invoke<T1, T2, T3, T4, TR>(T1 a, T2 b, T3 c, T4 d)
    {
        var L = Enter(); int h = Begin(L);
        LuaMarshal.Push(L, a); LuaMarshal.Push(L, b); LuaMarshal.Push(L, c); LuaMarshal.Push(L, d);
        return Result<TR>(L, h, lua_pcall(L, 4, 1, h));
    }

    /// <summary>Calls with any arguments and returns every result; null when the call failed (the error is logged).</summary>
    public object?[]? CallMany(params object?[] args)
    {
        var L = Enter(); int h = Begin(L);
        lua_checkstack(L, args.Length + 4);
        foreach (var a in args) LuaMarshal.PushAny(L, a);
        if (!End(L, h, lua_pcall(L, args.Length, LUA_MULTRET, h))) return null;
        int n = lua_gettop(L) - h;
        var results = new object?[n];
        for (int i = 0; i < n; i++) results[i] = LuaMarshal.ToAny(L, h + 1 + i);
        lua_settop(L, h - 1);
        return results;
    }

    /// <summary>A delegate of any type that calls this function (cached per delegate type for this function object).</summary>
    public TDelegate ToDelegate<TDelegate>() where TDelegate : Delegate => (TDelegate)LuaDelegates.Make(typeof(TDelegate), this);
}
