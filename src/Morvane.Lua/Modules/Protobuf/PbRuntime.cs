using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using System.Runtime.CompilerServices;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>
/// The protocol engine of one Lua state, shared by the <c>pb</c> and <c>protobuf.c</c> modules. It lives in the
/// state's registry as a userdata whose collector hook forgets it when the state closes. Native functions find
/// it through their first upvalue (an integer id), which works from coroutines as well as the main thread.
/// </summary>
public sealed class PbRuntime
{
    const string RegistryKey = "Morvane.Lua.Modules.PbRuntime";

    static readonly ConcurrentDictionary<long, PbRuntime> s_runtimes = new();
    static long s_nextId;

    PbRuntime(long id)
    {
        Id = id;
        Encoder = new PbEncoder(Schema);
        Decoder = new PbDecoder(Schema);
    }

    internal long Id { get; }
    public PbSchema Schema { get; } = new();
    internal PbEncoder Encoder { get; }
    internal PbDecoder Decoder { get; }

    /// <summary>The runtime of <paramref name="state"/>, created on first use.</summary>
    public static PbRuntime For(Lua state) => For(state.Handle);

    internal static unsafe PbRuntime For(IntPtr L)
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
        return rt;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe int Collect(IntPtr L)
    {
        var p = lua_touserdata(L, 1);
        if (p != null) s_runtimes.TryRemove(*(long*)p, out _);
        return 0;
    }

    internal static bool IsLive(long id) => s_runtimes.ContainsKey(id);

    /// <summary>
    /// The start of a native function's body: the KeraLua view of the calling thread, and the runtime the
    /// closure was created for (its first upvalue).
    /// </summary>
    internal static (Lua State, PbRuntime Runtime) Enter(IntPtr L)
    {
        long id;
        unsafe { id = lua_tointegerx(L, UpValueIndex(1), null); }
        var rt = s_runtimes.TryGetValue(id, out var found) ? found : throw new LuaCallException("protocol engine of this Lua state is gone");
        return (Lua.FromIntPtr(L), rt);
    }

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
    static unsafe void LoadWrapper(IntPtr L, string chunkName, string source)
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

    // Argument helpers shared by both modules.

    internal static string StringArg(Lua state, int index, string what)
    {
        if (state.Type(index) != LuaType.String)
            throw new LuaCallException($"bad argument #{index} ({what} expected, got {state.TypeName(index)})");
        return Encoding.UTF8.GetString(lua_tospan(state.Handle, index));
    }

    internal static ReadOnlySpan<byte> BytesArg(Lua state, int index, string what)
    {
        var t = state.Type(index);
        if (t is LuaType.None or LuaType.Nil) return default;
        if (t != LuaType.String)
            throw new LuaCallException($"bad argument #{index} ({what} expected, got {state.TypeName(index)})");
        return lua_tospan(state.Handle, index);
    }

    internal PbType MessageArg(Lua state, int index)
    {
        var name = StringArg(state, index, "type name");
        var type = Schema.Find(name) ?? throw new LuaCallException($"type '{name}' does not exist");
        if (type.Kind == PbKind.Enum) throw new LuaCallException($"'{type.FullName}' is an enum, not a message");
        return type;
    }

    internal static byte[] ToArray(ReadOnlySpan<byte> s) => s.ToArray();

    internal static string KindName(PbKind k) => k switch
    {
        PbKind.Enum => "enum",
        PbKind.Map => "map",
        _ => "message",
    };

    internal static void PushText(Lua state, string s) => PushString(state.Handle, s);

    internal static int PushMessage(Lua state, string message)
    {
        PushText(state, message);
        return 1;
    }
}
