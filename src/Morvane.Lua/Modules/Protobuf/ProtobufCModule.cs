using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>
/// The Lua module <c>protobuf.c</c>, the small core some game scripts build their protocol layer on, over the
/// same engine (and the same loaded types) as <c>pb</c>: <c>register(bytes)</c> adds a descriptor set (raises
/// on bad data), <c>encode(type, table)</c> → string, <c>decode(type, bytes)</c> → table, <c>clear([type])</c>.
/// </summary>
public static unsafe class ProtobufCModule
{
    public const string Name = "protobuf.c";

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadModule(IntPtr L) => LuaErrors.Run(L, &Build);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RegisterEntry(IntPtr L) => LuaErrors.Run(L, &Register);

    static readonly (string Name, IntPtr Fn)[] s_functions =
    [
        ("register", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&RegisterEntry),
        ("encode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PbModule.EncodeEntry),
        ("decode", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PbModule.DecodeEntry),
        ("clear", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&PbModule.ClearEntry),
    ];

    const string Wrapper = """
        return {
          register = protect(raw.register),
          encode = protect(raw.encode),
          decode = protect(raw.decode),
          clear = protect(raw.clear),
        }
        """;

    /// <summary>Makes <c>require "protobuf.c"</c> available in <paramref name="state"/> (through package.preload).</summary>
    public static void Open(Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L) => ModulePreload.Add(L, Name, &LoadModule);

    static int Build(IntPtr L) => PbRuntime.BuildModule(L, Name, s_functions, Wrapper);

    static int Register(IntPtr L)
    {
        var (_, rt) = PbRuntime.Enter(L);
        int t = lua_type(L, 1);
        if (t != LUA_TSTRING) throw new LuaCallException($"bad argument #1 (string expected, got {TypeName(t)})");
        try
        {
            rt.Schema.Load(lua_tospan(L, 1).ToArray());
        }
        catch (Exception e)
        {
            throw new LuaCallException("invalid descriptor set: " + e.Message);
        }
        return 0;
    }
}
