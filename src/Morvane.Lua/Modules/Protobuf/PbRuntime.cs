using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;
using LuaFunction = KeraLua.LuaFunction;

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
    static readonly LuaFunction s_collect = Collect;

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
    public static unsafe PbRuntime For(Lua state)
    {
        if (state.GetField(LuaRegistry.Index, RegistryKey) == LuaType.UserData)
        {
            long id = *(long*)state.ToUserData(-1);
            state.Pop(1);
            if (s_runtimes.TryGetValue(id, out var found)) return found;
        }
        else
        {
            state.Pop(1);
        }
        var rt = new PbRuntime(Interlocked.Increment(ref s_nextId));
        s_runtimes[rt.Id] = rt;
        *(long*)state.NewUserData(sizeof(long)) = rt.Id;
        state.NewTable();
        state.PushCFunction(s_collect);
        state.SetField(-2, "__gc");
        state.SetMetaTable(-2);
        state.SetField((int)LuaRegistry.Index, RegistryKey);
        return rt;
    }

    static unsafe int Collect(IntPtr luaState)
    {
        var state = Lua.FromIntPtr(luaState);
        var p = state.ToUserData(1);
        if (p != IntPtr.Zero) s_runtimes.TryRemove(*(long*)p, out _);
        return 0;
    }

    internal static bool IsLive(long id) => s_runtimes.ContainsKey(id);

    /// <summary>The runtime a native closure was created for (its first upvalue).</summary>
    internal static PbRuntime Of(Lua state)
    {
        long id = state.ToInteger(Lua.UpValueIndex(1));
        return s_runtimes.TryGetValue(id, out var rt) ? rt : throw new LuaCallException("protocol engine of this Lua state is gone");
    }

    /// <summary>Runs a native function's body under <see cref="LuaErrors"/>: results, or the failure return.</summary>
    internal static int Call(IntPtr L, Func<Lua, int> body) => LuaErrors.Run(L, Lua.FromIntPtr(L), body);

    /// <summary>
    /// Runs <paramref name="source"/> as a chunk whose arguments are <c>(raw, protect, E)</c>: <c>raw</c> is the
    /// table on top of the stack (popped), <c>protect(f)</c> the raising wrapper of <see cref="LuaErrors"/>, and
    /// <c>E</c> its failure marker. Leaves the chunk's first result on the stack. Host code only.
    /// </summary>
    internal static unsafe void LoadWrapper(Lua state, string chunkName, string source)
    {
        var L = state.Handle;
        LuaErrors.Install(L);
        if (state.LoadString("local raw, protect, E = ...\n" + source, "=" + chunkName) != LuaStatus.OK)
        {
            string err = state.ToString(-1);
            state.Pop(2);
            throw new InvalidOperationException($"{chunkName}: {err}");
        }
        state.Insert(-2); // chunk below the raw table
        lua_rawgetp(L, LUA_REGISTRYINDEX, LuaErrors.WrapManyKey);
        LuaErrors.PushMarker(L);
        if (state.PCall(3, 1, 0) != LuaStatus.OK)
        {
            string err = state.ToString(-1);
            state.Pop(1);
            throw new InvalidOperationException($"{chunkName}: {err}");
        }
    }

    /// <summary>Pushes a table of native closures bound to this runtime.</summary>
    internal void PushFunctions(Lua state, IReadOnlyList<(string Name, LuaFunction Function)> functions)
    {
        state.CreateTable(0, functions.Count);
        foreach (var (name, fn) in functions)
        {
            state.PushInteger(Id);
            state.PushCClosure(fn, 1);
            state.SetField(-2, name);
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
