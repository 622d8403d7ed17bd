using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Engine;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Binding;

/// <summary>Every exposed type known to the process, and how each state's class tables are built from them.</summary>
internal static unsafe class LuaClasses
{
    static readonly List<LuaClassInfo> s_all = new() { new LuaClassInfo(typeof(object), "object") };
    static readonly Dictionary<Type, int> s_exact = new();
    static readonly Dictionary<Type, int> s_resolved = new();
    static int s_modulesSeen;

    public static IReadOnlyList<LuaClassInfo> All => s_all;

    /// <summary>Takes in the modules registered since the last call.</summary>
    public static void Refresh()
    {
        var modules = LuaBindingRegistry.Modules;
        if (modules.Count == s_modulesSeen) return;
        for (int m = s_modulesSeen; m < modules.Count; m++)
            foreach (var info in modules[m]())
            {
                if (s_exact.ContainsKey(info.Type)) continue;
                info.Id = s_all.Count;
                s_all.Add(info);
                s_exact[info.Type] = info.Id;
            }
        s_modulesSeen = modules.Count;
        s_resolved.Clear();
        s_lastType = null;
    }

    /// <summary>The class of <paramref name="t"/>, or of its nearest exposed base; 0 when none is exposed.</summary>
    static Type? s_lastType;
    static int s_lastId;

    public static int IdOf(Type t)
    {
        if (t == s_lastType) return s_lastId;
        if (s_resolved.TryGetValue(t, out var id)) { s_lastType = t; s_lastId = id; return id; }
        id = 0;
        for (var b = t; b is not null; b = b.BaseType)
            if (s_exact.TryGetValue(b, out id)) break;
        s_resolved[t] = id;
        return id;
    }

    public static string NameOf(Type t)
    {
        var id = IdOf(t);
        return id > 0 ? s_all[id].LuaName : t.Name;
    }

    public static LuaClassInfo? FindComponent(string luaName)
    {
        foreach (var c in s_all)
            if ((c.AddComponent is not null || c.GetComponent is not null) && (c.LuaName == luaName || c.Type.Name == luaName)) return c;
        return null;
    }

    public static void PushMetatable(IntPtr L, Type t)
    {
        lua_rawgetp(L, LUA_REGISTRYINDEX, LuaKeys.Metatables);
        if (lua_rawgeti(L, -1, IdOf(t)) != LUA_TTABLE)
        {
            lua_pop(L, 1);
            lua_rawgeti(L, -1, 0);
        }
        lua_rotate(L, -2, 1);
        lua_pop(L, 1);
    }

    // ---- building a state's tables ----------------------------------------------------------------------------

    static void SetFn(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushstring(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
    }

    static void PushFnTable(IntPtr L, LuaClassInfo info, Func<LuaClassInfo, List<KeyValuePair<string, IntPtr>>> pick, bool inherit)
    {
        lua_createtable(L, 0, 8);
        var seen = new HashSet<string>();
        for (var t = info.Type; t is not null; t = inherit ? t.BaseType : null)
        {
            if (!s_exact.TryGetValue(t, out var id)) continue;
            foreach (var (name, fn) in pick(s_all[id]))
            {
                if (!seen.Add(name)) continue;
                lua_pushstring(L, name);
                lua_pushcclosure(L, fn, 0);
                lua_rawset(L, -3);
            }
        }
    }

    /// <summary>
    /// Builds the class tables of every exposed type in a state. <paramref name="define"/> and <paramref name="defineEnum"/>
    /// are the binder script's functions (stack indices).
    /// </summary>
    public static void Install(IntPtr L, int define, int defineEnum, int place)
    {
        Refresh();
        lua_createtable(L, s_all.Count, 0);
        int mts = lua_gettop(L);
        lua_pushvalue(L, mts);
        lua_rawsetp(L, LUA_REGISTRYINDEX, LuaKeys.Metatables);

        var order = s_all.OrderBy(c => c.LuaName.Count(ch => ch == '.')).ThenBy(c => c.Id).ToList();
        foreach (var info in order)
        {
            int top = lua_gettop(L);
            if (info.EnumValues is { } values)
            {
                lua_pushvalue(L, defineEnum);
                lua_pushstring(L, info.LuaName);
                lua_createtable(L, 0, values.Count);
                foreach (var (name, v) in values) { lua_pushstring(L, name); lua_pushinteger(L, v); lua_rawset(L, -3); }
                Call(L, 2, info.LuaName);
            }
            else
            {
                lua_createtable(L, 0, 6);
                SetFn(L, "__tostring", &ObjectToString);
                SetFn(L, "__eq", &ObjectEq);
                lua_pushstring(L, "__name"); lua_pushstring(L, info.LuaName); lua_rawset(L, -3);
                lua_pushvalue(L, -1);
                lua_rawseti(L, mts, info.Id);
                lua_rawgetp(L, LUA_REGISTRYINDEX, LuaKeys.ObjectCache);
                lua_pushvalue(L, -2);
                lua_rawseti(L, -2, -info.Id);
                lua_pop(L, 1);
                int mt = lua_gettop(L);
                lua_pushvalue(L, define);
                lua_pushstring(L, info.LuaName);
                lua_pushvalue(L, mt);
                PushFnTable(L, info, c => c.Methods, true);
                PushFnTable(L, info, c => c.Getters, true);
                PushFnTable(L, info, c => c.Setters, true);
                PushFnTable(L, info, c => c.StaticMethods, false);
                PushFnTable(L, info, c => c.StaticGetters, false);
                PushFnTable(L, info, c => c.StaticSetters, false);
                Call(L, 8, info.LuaName);
            }
            // class table on top: place it under its (dotted) name
            if (info.Id != 0)
            {
                int cls = lua_gettop(L);
                lua_pushvalue(L, place);
                lua_pushstring(L, info.LuaName);
                lua_pushvalue(L, cls);
                if (lua_pcall(L, 2, 0, 0) != LUA_OK) throw new LuaException($"Could not place {info.LuaName}: {lua_tostringvalue(L, -1)}");
            }
            lua_settop(L, top);
        }
        lua_settop(L, mts - 1);
    }

    static void Call(IntPtr L, int nargs, string what)
    {
        if (lua_pcall(L, nargs, 1, 0) != LUA_OK) throw new LuaException($"Could not bind {what}: {lua_tostringvalue(L, -1)}");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectToString(IntPtr L)
    {
        try
        {
            var o = LuaMarshal.ObjectAt(L, 1);
            lua_pushstring(L, o is null ? "userdata" : o is EngineObject { IsDestroyed: true } e ? $"{NameOf(o.GetType())} (destroyed)" : o.ToString() ?? NameOf(o.GetType()));
            return 1;
        }
        catch (Exception e) { lua_pushstring(L, NameOf(typeof(object)) + ": " + e.Message); return 1; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ObjectEq(IntPtr L)
    {
        var a = LuaMarshal.ObjectAt(L, 1);
        var b = LuaMarshal.ObjectAt(L, 2);
        lua_pushboolean(L, a is not null && ReferenceEquals(a, b) ? 1 : 0);
        return 1;
    }
}
