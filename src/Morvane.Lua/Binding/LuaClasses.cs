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

    // ---- building a state's tables ----------------------------------------------------------------------------

    static void SetFn(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushstring(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// The members one __index or __newindex serves. The nearest declaration of a name wins, and a method wins
    /// over an accessor of the same name; <paramref name="readOnly"/> names the table lacks become read-only.
    /// </summary>
    static List<Member> Members(LuaClassInfo info, bool inherit, Func<LuaClassInfo, List<KeyValuePair<string, IntPtr>>>? functions,
        Func<LuaClassInfo, List<KeyValuePair<string, IntPtr>>> accessors, Func<LuaClassInfo, List<KeyValuePair<string, IntPtr>>>? readOnly = null)
    {
        var list = new List<Member>();
        var seen = new HashSet<string>();
        if (functions is not null)
            foreach (var (name, fn) in Collect(info, inherit, functions))
                if (seen.Add(name)) list.Add(new(name, MemberKind.Method, fn));
        foreach (var (name, fn) in Collect(info, inherit, accessors))
            if (seen.Add(name)) list.Add(new(name, MemberKind.Accessor, fn));
        if (readOnly is not null)
            foreach (var (name, _) in Collect(info, inherit, readOnly))
                if (seen.Add(name)) list.Add(new(name, MemberKind.ReadOnly, IntPtr.Zero));
        return list;
    }

    static IEnumerable<KeyValuePair<string, IntPtr>> Collect(LuaClassInfo info, bool inherit, Func<LuaClassInfo, List<KeyValuePair<string, IntPtr>>> pick)
    {
        for (var t = info.Type; t is not null; t = inherit ? t.BaseType : null)
            if (s_exact.TryGetValue(t, out var id))
                foreach (var kv in pick(s_all[id])) yield return kv;
    }

    /// <summary>
    /// Pushes the C closure <paramref name="fn"/> over (address map, member table, class id). The table maps names
    /// to methods (C functions), accessors (light userdata of the managed entry) or read-only (false). Instances'
    /// closures find their members in <paramref name="instanceMap"/> instead of an address map of their own.
    /// </summary>
    static void PushAccess(IntPtr L, LuaClassInfo info, List<Member> members, delegate* unmanaged[Cdecl]<IntPtr, int> fn,
        LuaClassTables tables, LuaInstanceMembers? instanceMap, List<(IntPtr, int)>? keys)
    {
        lua_createtable(L, 0, members.Count);
        foreach (var m in members)
        {
            lua_pushstring(L, m.Name);
            switch (m.Kind)
            {
                case MemberKind.Method: lua_pushcclosure(L, m.Fn, 0); break;
                case MemberKind.Accessor: lua_pushlightuserdata(L, (void*)m.Fn); break;
                default: lua_pushboolean(L, 0); break;
            }
            lua_rawset(L, -3);
        }
        if (instanceMap is not null)
        {
            // The registry holds the table too: its names stay alive even if a script unhooks the closure, so
            // no other string can take their addresses while the map knows them.
            lua_pushvalue(L, -1);
            luaL_ref(L, LUA_REGISTRYINDEX);
            int id = info.Id;
            LuaMemberMap.ForEachKey(L, -1, members, (m, key) => { instanceMap.Add(key, id, m.Kind, m.Fn); keys!.Add((key, id)); });
            lua_pushlightuserdata(L, null);
        }
        else
        {
            var map = LuaMemberMap.Build(L, -1, members);
            tables.Blocks.Add(map);
            lua_pushlightuserdata(L, (void*)map);
        }
        lua_rotate(L, -2, 1);
        lua_pushinteger(L, info.Id);
        lua_pushcclosure(L, fn, 3);
    }

    /// <summary>Sets __index and __newindex of the table on top.</summary>
    static void SetAccess(IntPtr L, LuaClassInfo info, bool instance, LuaClassTables tables)
    {
        lua_pushstring(L, "__index");
        if (instance)
            PushAccess(L, info, Members(info, true, c => c.Methods, c => c.Getters), &InstanceIndex, tables, LuaInstanceMembers.Index, tables.IndexKeys);
        else
        {
            var index = Members(info, false, null, c => c.StaticGetters);
            // Class.Method(obj, ...) reaches instance methods too
            var statics = new HashSet<string>(index.Select(m => m.Name));
            index.AddRange(Members(info, true, c => c.Methods, _ => new()).Where(m => !statics.Contains(m.Name)));
            PushAccess(L, info, index, &ClassIndex, tables, null, null);
        }
        lua_rawset(L, -3);
        lua_pushstring(L, "__newindex");
        if (instance)
            PushAccess(L, info, Members(info, true, null, c => c.Setters, c => c.Getters), &InstanceNewIndex, tables, LuaInstanceMembers.NewIndex, tables.NewIndexKeys);
        else
            PushAccess(L, info, Members(info, false, null, c => c.StaticSetters, c => c.StaticGetters), &ClassNewIndex, tables, null, null);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Builds the class tables of every exposed type in a state. <paramref name="defineEnum"/> and
    /// <paramref name="place"/> are the binder script's functions (stack indices); what the tables own outside Lua
    /// goes into <paramref name="tables"/> as it is made.
    /// </summary>
    public static void Install(IntPtr L, int defineEnum, int place, LuaClassTables tables, HeldSlots held)
    {
        Refresh();
        tables.MetatableRefs = new int[s_all.Count];
        tables.Metatables = new IntPtr[s_all.Count];
        int start = lua_gettop(L);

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
                // the instances' metatable
                lua_createtable(L, 0, 6);
                SetFn(L, "__tostring", &ObjectToString);
                SetFn(L, "__eq", &ObjectEq);
                lua_pushstring(L, "__name"); lua_pushstring(L, info.LuaName); lua_rawset(L, -3);
                SetAccess(L, info, true, tables);
                tables.Metatables[info.Id] = lua_topointer(L, -1);
                tables.MetatableRefs[info.Id] = luaL_ref(L, LUA_REGISTRYINDEX);
                // the class table: static methods as plain fields (Lua's table path), the rest through its metatable.
                // Their upvalues (the userdata cache, the instance metatable) spare a constructor two registry lookups.
                lua_createtable(L, 0, info.StaticMethods.Count);
                foreach (var (name, fn) in info.StaticMethods)
                {
                    lua_pushstring(L, name);
                    held.PushCache(L);
                    lua_rawgeti(L, LUA_REGISTRYINDEX, tables.MetatableRefs[info.Id]);
                    lua_pushcclosure(L, fn, 2);
                    lua_rawset(L, -3);
                }
                lua_createtable(L, 0, 4);
                SetAccess(L, info, false, tables);
                lua_pushstring(L, "__tostring"); lua_pushstring(L, info.LuaName); lua_pushcclosure(L, &ClassToString, 1); lua_rawset(L, -3);
                lua_setmetatable(L, -2);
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
        lua_settop(L, start);
    }

    // ---- member access ------------------------------------------------------------------------------------------

    // The entries only catch; the bodies are methods of their own so that their Lua calls are inlined (the JIT
    // does not inline P/Invokes inside try regions). An exception outside an accessor's member is named by the key.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int InstanceIndex(IntPtr L)
    {
        try { return InstanceIndexBody(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int InstanceNewIndex(IntPtr L)
    {
        try { return InstanceNewIndexBody(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ClassIndex(IntPtr L)
    {
        try { return ClassIndexBody(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ClassNewIndex(IntPtr L)
    {
        try { return ClassNewIndexBody(L); }
        catch (Exception e) { return Failed(L, e); }
    }

    static int Failed(IntPtr L, Exception e) => LuaErrors.Raise(L, $"{ClassName(L)}.{KeyText(L, 2)}: {e.Message}");

    // The closure's member table entry of the key: the path for names the address maps do not hold.
    static int ByName(IntPtr L)
    {
        lua_pushvalue(L, 2);
        return lua_rawget(L, lua_upvalueindex(2));
    }

    static int NoMember(IntPtr L) => LuaErrors.Raise(L, $"{ClassName(L)} has no member '{KeyText(L, 2)}'");

    static int ReadOnly(IntPtr L) => LuaErrors.Raise(L, $"{ClassName(L)}.{KeyText(L, 2)} is read-only");

    /// <summary>The object of a live binding userdata at 1 and the class its block names, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static object? Self(IntPtr L, out int classId)
    {
        var box = (ObjectBox*)lua_touserdata(L, 1);
        if (box != null && lua_rawlen(L, 1) == (nuint)sizeof(ObjectBox) && box->Magic == ObjectBox.Tag)
        {
            classId = box->ClassId;
            return LuaObjects.Get(box->Slot, box->Generation);
        }
        classId = 0;
        return null;
    }

    /// <summary>
    /// __index of instances: a method is returned, a getter is called with the object (it pushes the value),
    /// anything else is an error. Names the member map does not know go through the closure's member table.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int InstanceIndexBody(IntPtr L)
    {
        if (Self(L, out int classId) is { } self)
        {
            var kind = LuaInstanceMembers.Index.Find(lua_topointer(L, 2), classId, out var fn);
            if (kind == MemberKind.Accessor) return ((delegate*<IntPtr, object, int>)fn)(L, self);
            if (kind == MemberKind.Method) { lua_pushcfunction(L, fn); return 1; }
        }
        int t = ByName(L);
        if (t == LUA_TFUNCTION) return 1;
        if (t == LUA_TLIGHTUSERDATA) return CallChecked(L, (delegate*<IntPtr, object, int>)lua_touserdata(L, -1));
        return NoMember(L);
    }

    /// <summary>__newindex of instances: the setter gets the object and finds the value at 3; false in the table marks a read-only member.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int InstanceNewIndexBody(IntPtr L)
    {
        var kind = MemberKind.None;
        if (Self(L, out int classId) is { } self)
        {
            kind = LuaInstanceMembers.NewIndex.Find(lua_topointer(L, 2), classId, out var fn);
            if (kind == MemberKind.Accessor) return ((delegate*<IntPtr, object, int>)fn)(L, self);
        }
        if (kind == MemberKind.None)
        {
            int t = ByName(L);
            if (t == LUA_TLIGHTUSERDATA) return CallChecked(L, (delegate*<IntPtr, object, int>)lua_touserdata(L, -1));
            if (t != LUA_TBOOLEAN) return NoMember(L);
        }
        return ReadOnly(L);
    }

    // An accessor reached by name rather than through the member map (a long name, or a metamethod called by
    // hand): the object at 1 must be one of the closure's class first.
    static int CallChecked(IntPtr L, delegate*<IntPtr, object, int> accessor)
    {
        var id = (int)lua_tointegerx(L, lua_upvalueindex(3), null);
        var o = LuaMarshal.ObjectAt(L, 1);
        if (o is null || !s_all[id].Type.IsInstanceOfType(o))
            return LuaErrors.Raise(L, $"{ClassName(L)}.{KeyText(L, 2)}: expected a {ClassName(L)} as self, got {LuaMarshal.Describe(L, 1)}");
        return accessor(L, o);
    }

    /// <summary>
    /// __index of class tables: a static getter is called (it pushes the value), an instance method is returned,
    /// anything else is an error.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int ClassIndexBody(IntPtr L)
    {
        var kind = LuaMemberMap.Find(L, 1, 2, out var fn);
        if (kind == MemberKind.Accessor) return ((delegate*<IntPtr, int>)fn)(L);
        if (kind == MemberKind.Method) { lua_pushcfunction(L, fn); return 1; }
        int t = ByName(L);
        if (t == LUA_TLIGHTUSERDATA) return ((delegate*<IntPtr, int>)lua_touserdata(L, -1))(L);
        if (t == LUA_TFUNCTION) return 1;
        return NoMember(L);
    }

    /// <summary>__newindex of class tables: the static setter finds the value at 3.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static int ClassNewIndexBody(IntPtr L)
    {
        var kind = LuaMemberMap.Find(L, 1, 2, out var fn);
        if (kind == MemberKind.Accessor) return ((delegate*<IntPtr, int>)fn)(L);
        if (kind == MemberKind.None)
        {
            int t = ByName(L);
            if (t == LUA_TLIGHTUSERDATA) return ((delegate*<IntPtr, int>)lua_touserdata(L, -1))(L);
            if (t != LUA_TBOOLEAN) return NoMember(L);
        }
        return ReadOnly(L);
    }

    static string ClassName(IntPtr L)
    {
        var id = (int)lua_tointegerx(L, lua_upvalueindex(3), null);
        return (uint)id < (uint)s_all.Count ? s_all[id].LuaName : "?";
    }

    /// <summary>A key as tostring shows it, without running metamethods (no Lua code may run here).</summary>
    static string KeyText(IntPtr L, int i)
    {
        switch (lua_type(L, i))
        {
            case LUA_TSTRING: return lua_tostringvalue(L, i) ?? "";
            case LUA_TNUMBER:
                lua_pushvalue(L, i);
                var s = ToManagedString(L, -1) ?? "?";
                lua_pop(L, 1);
                return s;
            case LUA_TBOOLEAN: return lua_toboolean(L, i) != 0 ? "true" : "false";
            case var t: return $"{TypeName(t)}: 0x{(long)lua_topointer(L, i):x}";
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int ClassToString(IntPtr L)
    {
        lua_pushvalue(L, lua_upvalueindex(1));
        return 1;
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
