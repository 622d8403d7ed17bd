using Morvane.Lua.Binding;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua;

/// <summary>
/// A Lua table held from C#. <see cref="Get{T}(string)"/> and <see cref="Set{T}(string, T)"/> honour metatables
/// (a class table's __index), run protected, and log a script error instead of throwing; the Raw forms skip metatables.
/// </summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, IntPtr L, int index) : base(state, L, index) { }

    public T Get<T>(string key) { var L = Enter(); lua_pushstring(L, key); return GetTop<T>(L); }

    public T Get<T>(long index) { var L = Enter(); lua_pushinteger(L, index); return GetTop<T>(L); }

    /// <summary>The function stored under <paramref name="key"/> (looked up through metatables), or null.</summary>
    public LuaFunction? GetFunction(string key) => Get<object>(key) is LuaFunction f ? f : null;

    T GetTop<T>(IntPtr L)
    {
        // stack: key
        int top = lua_gettop(L) - 1;
        lua_rawgetp(L, LUA_REGISTRYINDEX, LuaKeys.GetField);
        PushTo(L);
        lua_rotate(L, top + 1, -1); // key to the top
        State.PushTraceback(L);
        lua_rotate(L, top + 1, 1); // handler under the call
        if (lua_pcall(L, 2, 1, top + 1) != LUA_OK)
        {
            State.ReportError(lua_tostringvalue(L, -1) ?? "?");
            lua_settop(L, top);
            return default!;
        }
        var v = LuaMarshal.Is<T>(L, -1) ? LuaMarshal.To<T>(L, -1) : default!;
        lua_settop(L, top);
        return v;
    }

    public void Set<T>(string key, T value) { var L = Enter(); lua_pushstring(L, key); SetTop(L, value); }

    public void Set<T>(long index, T value) { var L = Enter(); lua_pushinteger(L, index); SetTop(L, value); }

    void SetTop<T>(IntPtr L, T value)
    {
        int top = lua_gettop(L) - 1;
        State.PushTraceback(L);
        lua_rawgetp(L, LUA_REGISTRYINDEX, LuaKeys.SetField);
        PushTo(L);
        lua_pushvalue(L, top + 1);
        LuaMarshal.Push(L, value);
        if (lua_pcall(L, 3, 0, top + 2) != LUA_OK) State.ReportError(lua_tostringvalue(L, -1) ?? "?");
        lua_settop(L, top);
    }

    public T RawGet<T>(string key)
    {
        var L = Enter();
        PushTo(L);
        lua_pushstring(L, key);
        lua_rawget(L, -2);
        var v = LuaMarshal.Is<T>(L, -1) ? LuaMarshal.To<T>(L, -1) : default!;
        lua_pop(L, 2);
        return v;
    }

    public T RawGet<T>(long index)
    {
        var L = Enter();
        PushTo(L);
        lua_rawgeti(L, -1, index);
        var v = LuaMarshal.Is<T>(L, -1) ? LuaMarshal.To<T>(L, -1) : default!;
        lua_pop(L, 2);
        return v;
    }

    public void RawSet<T>(string key, T value)
    {
        var L = Enter();
        PushTo(L);
        lua_pushstring(L, key);
        LuaMarshal.Push(L, value);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>The border of the array part (raw length).</summary>
    public int Length { get { var L = Enter(); PushTo(L); var n = (int)lua_rawlen(L, -1); lua_pop(L, 1); return n; } }

    /// <summary>Every key and value, raw, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Entries()
    {
        var L = Enter();
        var list = new List<KeyValuePair<object, object?>>();
        PushTo(L);
        int t = lua_gettop(L);
        lua_pushnil(L);
        while (lua_next(L, t) != 0)
        {
            var k = LuaMarshal.ToAny(L, -2);
            if (k is not null) list.Add(new(k, LuaMarshal.ToAny(L, -1)));
            lua_pop(L, 1);
        }
        lua_settop(L, t - 1);
        return list;
    }
}
