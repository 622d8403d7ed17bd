using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>
/// The protocol engine of one Lua state, shared by <c>pb</c>, its submodules and <c>protobuf.c</c>. It lives in the
/// state's registry as a userdata whose collector hook forgets it when the state closes. Native functions find
/// it through their first upvalue (an integer id), which works from coroutines as well as the main thread.
/// <para>
/// Objects handed to scripts (pb states, buffers, slices, protobuf.c's environments and messages) are userdata
/// holding the runtime's id and an object id; the object itself stays on the C# side, and the userdata's
/// collector (or the script's delete) drops it. A userdata is only taken for what its metatable says it is.
/// </para>
/// </summary>
public sealed unsafe class PbRuntime
{
    const string RegistryKey = "Morvane.Lua.Modules.PbRuntime";
    const string StateKey = "Morvane.Lua.Modules.PbRuntime.state";
    internal const string StateMeta = "pb.State";

    static readonly ConcurrentDictionary<long, PbRuntime> s_runtimes = new();
    static long s_nextId;

    readonly Dictionary<long, object> _objects = new();
    long _nextObject;
    readonly PbEncoder _encoder = new();

    PbRuntime(long id) => Id = id;

    internal long Id { get; }

    /// <summary>The pb state scripts work in now (<c>pb.state</c> switches it).</summary>
    internal PbState Current { get; private set; } = new();

    /// <summary>The types of the current pb state.</summary>
    public PbSchema Schema => Current.Schema;

    /// <summary>Memory that scripts may name by a light userdata (see <see cref="PbPointers"/>).</summary>
    internal PbPointers Pointers { get; } = new();

    /// <summary>The runtime of <paramref name="state"/>, created on first use.</summary>
    public static PbRuntime For(Lua state) => For(state.Handle);

    internal static PbRuntime For(IntPtr L)
    {
        if (RawGetField(L, LUA_REGISTRYINDEX, RegistryKey) == LUA_TUSERDATA)
        {
            long id = *(long*)lua_touserdata(L, -1);
            lua_pop(L, 1);
            if (s_runtimes.TryGetValue(id, out var found)) return found;
        }
        else
        {
            lua_pop(L, 1);
        }
        var rt = new PbRuntime(Interlocked.Increment(ref s_nextId));
        s_runtimes[rt.Id] = rt;
        *(long*)lua_newuserdatauv(L, sizeof(long), 1) = rt.Id;
        lua_createtable(L, 0, 1);
        lua_pushcclosure(L, &Collect, 0);
        RawSetField(L, -2, "__gc");
        lua_setmetatable(L, -2);
        RawSetField(L, LUA_REGISTRYINDEX, RegistryKey);
        rt.PushState(L, rt.Current);
        RawSetField(L, LUA_REGISTRYINDEX, StateKey);
        return rt;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collect(IntPtr L)
    {
        var p = lua_touserdata(L, 1);
        if (p != null && s_runtimes.TryRemove(*(long*)p, out var rt)) rt.DisposeAll();
        return 0;
    }

    void DisposeAll()
    {
        foreach (var o in _objects.Values) (o as IDisposable)?.Dispose();
        _objects.Clear();
        Pointers.Clear();
    }

    internal static bool IsLive(long id) => s_runtimes.ContainsKey(id);

    /// <summary>
    /// The start of a native function's body: the KeraLua view of the calling thread, and the runtime the
    /// closure was created for (its first upvalue).
    /// </summary>
    internal static (Lua State, PbRuntime Runtime) Enter(IntPtr L) => (Lua.FromIntPtr(L), Of(L));

    /// <summary>The runtime of the calling closure (its first upvalue).</summary>
    internal static PbRuntime Of(IntPtr L)
    {
        long id = lua_tointegerx(L, UpValueIndex(1), null);
        return s_runtimes.TryGetValue(id, out var found) ? found : throw new LuaCallException("protocol engine of this Lua state is gone");
    }

    // ---- objects handed to scripts ----

    /// <summary>Pushes a userdata for <paramref name="o"/> with the metatable <paramref name="meta"/> (made on first use).</summary>
    internal void PushObject(IntPtr L, object o, string meta)
    {
        long id = ++_nextObject;
        _objects[id] = o;
        var p = (long*)lua_newuserdatauv(L, 2 * sizeof(long), 1);
        p[0] = Id;
        p[1] = id;
        PushMeta(L, meta);
        lua_setmetatable(L, -2);
    }

    /// <summary>Pushes the metatable <paramref name="name"/> of the registry, making it (with its collector) when absent.</summary>
    internal static void PushMeta(IntPtr L, string name)
    {
        if (RawGetField(L, LUA_REGISTRYINDEX, name) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 4);
        lua_pushcclosure(L, &CollectObject, 0);
        RawSetField(L, -2, "__gc");
        PushString(L, name);
        RawSetField(L, -2, "__name");
        lua_pushvalue(L, -1);
        RawSetField(L, LUA_REGISTRYINDEX, name);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int CollectObject(IntPtr L)
    {
        var p = (long*)lua_touserdata(L, 1);
        if (p != null && lua_rawlen(L, 1) == 2 * sizeof(long) && s_runtimes.TryGetValue(p[0], out var rt)) rt.Drop(p);
        return 0;
    }

    void Drop(long* p)
    {
        if (_objects.Remove(p[1], out var o)) (o as IDisposable)?.Dispose();
        p[1] = 0;
    }

    /// <summary>The object of the userdata at <paramref name="idx"/> when its metatable is <paramref name="meta"/>; else null.</summary>
    internal T? TryObject<T>(IntPtr L, int idx, string meta) where T : class
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_rawlen(L, idx) != 2 * sizeof(long) || lua_getmetatable(L, idx) == 0) return null;
        RawGetField(L, LUA_REGISTRYINDEX, meta);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!same) return null;
        var p = (long*)lua_touserdata(L, idx);
        return p[0] == Id && _objects.TryGetValue(p[1], out var o) ? o as T : null;
    }

    /// <summary>Like <see cref="TryObject{T}"/>, raising "bad argument" when the value is something else (or deleted).</summary>
    internal T Object<T>(IntPtr L, int idx, string meta, string function) where T : class =>
        TryObject<T>(L, idx, meta) ?? throw new LuaCallException($"bad argument #{idx} to '{function}' ({meta} expected, got {Describe(L, idx)})");

    /// <summary>Deletes the object of a userdata now (a script's delete); later uses see an invalid object.</summary>
    internal void Delete(IntPtr L, int idx, string meta)
    {
        if (TryObject<object>(L, idx, meta) is null) return;
        Drop((long*)lua_touserdata(L, idx));
    }

    static string Describe(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TUSERDATA && lua_getmetatable(L, idx) != 0)
        {
            RawGetField(L, -1, "__name");
            var name = lua_type(L, -1) == LUA_TSTRING ? lua_tostringvalue(L, -1) : null;
            lua_pop(L, 2);
            if (name is not null) return name;
        }
        return TypeName(t);
    }

    // ---- pb states ----

    /// <summary>Pushes a new userdata for <paramref name="st"/>, with its hooks and defaults tables.</summary>
    internal void PushState(IntPtr L, PbState st)
    {
        PushObject(L, st, StateMeta);
        lua_createtable(L, 0, 4);
        foreach (var name in (ReadOnlySpan<string>)["hooks", "enchooks", "defaults", "metas"])
        {
            lua_createtable(L, 0, 0);
            RawSetField(L, -2, name);
        }
        lua_setiuservalue(L, -2, 1);
    }

    /// <summary><c>pb.state([s])</c>: pushes the current state; with an argument, nil makes a fresh state current, a state makes it current.</summary>
    internal int SwitchState(IntPtr L)
    {
        int top = lua_gettop(L);
        RawGetField(L, LUA_REGISTRYINDEX, StateKey);
        if (top == 0) return 1;
        if (lua_type(L, 1) == LUA_TNIL)
        {
            SetState(L, new PbState());
            return 1;
        }
        var st = Object<PbState>(L, 1, StateMeta, "pb.state");
        lua_pushvalue(L, 1);
        RawSetField(L, LUA_REGISTRYINDEX, StateKey);
        Current = st;
        return 1;
    }

    /// <summary>Makes <paramref name="st"/> the current state under a userdata of its own.</summary>
    internal void SetState(IntPtr L, PbState st)
    {
        PushState(L, st);
        RawSetField(L, LUA_REGISTRYINDEX, StateKey);
        Current = st;
    }

    /// <summary>Pushes the current state's table of Lua tables (hooks, enchooks, defaults, metas) and gives its slot.</summary>
    internal static int PushStateTables(IntPtr L)
    {
        RawGetField(L, LUA_REGISTRYINDEX, StateKey);
        lua_getiuservalue(L, -1, 1);
        lua_remove(L, -2);
        return lua_gettop(L);
    }

    /// <summary>
    /// Pushes the defaults table of <paramref name="type"/> (made once per state): every singular scalar's declared
    /// default or zero value.
    /// </summary>
    internal static void PushDefaultsTable(IntPtr L, int tables, PbType type, PbDecoder dec)
    {
        if (PushCached(L, tables, "defaults", type)) return;
        lua_createtable(L, 0, type.Fields.Length);
        foreach (var f in type.Fields)
        {
            if (f.Label == PbLabel.Repeated || f.Oneof is not null || f.IsMessageLike) continue;
            PushText(L, f.Name);
            dec.PushDefault(L, f);
            lua_rawset(L, -3);
        }
        StoreCached(L, type);
    }

    /// <summary>Pushes the metatable whose __index is the type's defaults table.</summary>
    internal static void PushDefaultsMeta(IntPtr L, int tables, PbType type, PbDecoder dec)
    {
        if (PushCached(L, tables, "metas", type)) return;
        lua_createtable(L, 0, 1);
        PushDefaultsTable(L, tables, type, dec);
        RawSetField(L, -2, "__index");
        StoreCached(L, type);
    }

    /// <summary>
    /// Pushes <c>tables[kind][type]</c> when it is a table (true); else leaves <c>tables[kind]</c> on the stack for
    /// <see cref="StoreCached"/>, which stores the value made above it.
    /// </summary>
    static bool PushCached(IntPtr L, int tables, string kind, PbType type)
    {
        RawGetField(L, tables, kind);
        PushText(L, type.FullName);
        if (lua_rawget(L, -2) == LUA_TTABLE)
        {
            lua_remove(L, -2);
            return true;
        }
        lua_pop(L, 1);
        return false;
    }

    /// <summary>Stores the value on top in the cache table below it, which it removes: the value stays on top.</summary>
    static void StoreCached(IntPtr L, PbType type)
    {
        PushText(L, type.FullName);
        lua_pushvalue(L, -2);
        lua_rawset(L, -4);
        lua_remove(L, -2);
    }

    /// <summary>The encoder for one call: the shared one, or a new one when a hook encodes inside an encode.</summary>
    internal PbEncoder RentEncoder() => _encoder.Busy ? new PbEncoder() : _encoder;

    // ---- module building ----

    /// <summary>
    /// The body of a module loader: pushes a table of <paramref name="functions"/> bound to the state's runtime,
    /// runs <paramref name="wrapper"/> over it (see <see cref="LoadWrapper"/>) and returns the module it gives.
    /// </summary>
    internal static int BuildModule(IntPtr L, string name, (string Name, IntPtr Fn)[] functions, string wrapper)
    {
        lua_settop(L, 0);
        For(L).PushFunctions(L, functions);
        LoadWrapper(L, name, wrapper);
        return 1;
    }

    /// <summary>
    /// Runs <paramref name="source"/> as a chunk whose arguments are <c>(raw, protect, E)</c>: <c>raw</c> is the
    /// table on top of the stack (popped), <c>protect(f)</c> the raising wrapper of <see cref="LuaErrors"/>, and
    /// <c>E</c> its failure marker. Leaves the chunk's first result on the stack.
    /// </summary>
    static void LoadWrapper(IntPtr L, string chunkName, string source)
    {
        var chunk = Encoding.UTF8.GetBytes("local raw, protect, E = ...\n" + source);
        var name = Encoding.UTF8.GetBytes("=" + chunkName + "\0");
        int status;
        fixed (byte* c = chunk) fixed (byte* n = name) status = luaL_loadbufferx(L, c, (nuint)chunk.Length, n, null);
        if (status != LUA_OK) throw new InvalidOperationException($"{chunkName}: {lua_tostringvalue(L, -1)}");
        lua_insert(L, -2); // chunk below the raw table
        LuaErrors.PushRaisingWrapper(L);
        LuaErrors.PushMarker(L);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK) throw new InvalidOperationException($"{chunkName}: {lua_tostringvalue(L, -1)}");
    }

    /// <summary>Pushes a table of native closures bound to this runtime.</summary>
    void PushFunctions(IntPtr L, (string Name, IntPtr Fn)[] functions)
    {
        lua_createtable(L, 0, functions.Length);
        foreach (var (name, fn) in functions)
        {
            lua_pushinteger(L, Id);
            lua_pushcclosure(L, fn, 1);
            RawSetField(L, -2, name);
        }
    }

    // ---- argument helpers shared by the modules ----

    internal static string StringArg(Lua state, int index, string what) => StringArg(state.Handle, index, what);

    internal static string StringArg(IntPtr L, int index, string what)
    {
        if (lua_type(L, index) != LUA_TSTRING)
            throw new LuaCallException($"bad argument #{index} ({what} expected, got {TypeName(lua_type(L, index))})");
        return Encoding.UTF8.GetString(lua_tospan(L, index));
    }

    internal static ReadOnlySpan<byte> BytesArg(Lua state, int index, string what) => BytesArg(state.Handle, index, what);

    internal static ReadOnlySpan<byte> BytesArg(IntPtr L, int index, string what)
    {
        var t = lua_type(L, index);
        if (t is LUA_TNONE or LUA_TNIL) return default;
        if (t != LUA_TSTRING)
            throw new LuaCallException($"bad argument #{index} ({what} expected, got {TypeName(t)})");
        return lua_tospan(L, index);
    }

    /// <summary>Protocol bytes: a string, a pb.buffer's content or a pb.slice's unread part; none or nil is empty.</summary>
    internal ReadOnlySpan<byte> DataArg(IntPtr L, int index, string function)
    {
        var t = lua_type(L, index);
        if (t is LUA_TNONE or LUA_TNIL) return default;
        if (t == LUA_TSTRING) return lua_tospan(L, index);
        if (TryObject<PbBufferObject>(L, index, PbBufferObject.Meta) is { } b) return b.Writer.Span;
        if (TryObject<PbSliceObject>(L, index, PbSliceObject.Meta) is { } s) return s.Unread;
        throw new LuaCallException($"bad argument #{index} to '{function}' (string expected, got {Describe(L, index)})");
    }

    internal PbType MessageArg(Lua state, int index) => MessageArg(state.Handle, index, null);

    /// <summary>
    /// A message type named by argument <paramref name="index"/>. With <paramref name="function"/> a missing type
    /// is reported as a bad argument of that function.
    /// </summary>
    internal PbType MessageArg(IntPtr L, int index, string? function)
    {
        var name = StringArg(L, index, "type name");
        var type = Schema.Find(name);
        if (type is null)
            throw new LuaCallException(function is null ? $"type '{name}' does not exist" : $"bad argument #{index} to '{function}' (type '{name}' does not exists)");
        if (type.Kind == PbKind.Enum) throw new LuaCallException($"'{type.FullName}' is an enum, not a message");
        return type;
    }

    internal static string KindName(PbKind k) => k switch
    {
        PbKind.Enum => "enum",
        PbKind.Map => "map",
        _ => "message",
    };

    internal static void PushText(Lua state, string s) => PushString(state.Handle, s);

    internal static void PushText(IntPtr L, string s) => PushString(L, s);

    internal static int PushMessage(Lua state, string message)
    {
        PushText(state, message);
        return 1;
    }
}
