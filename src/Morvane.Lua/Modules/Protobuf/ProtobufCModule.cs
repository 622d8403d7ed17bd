using KeraLua;

using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;
using LuaFunction = KeraLua.LuaFunction;

/// <summary>
/// The Lua module <c>protobuf.c</c>, the small core some game scripts build their protocol layer on, over the
/// same engine (and the same loaded types) as <c>pb</c>: <c>register(bytes)</c> adds a descriptor set (raises
/// on bad data), <c>encode(type, table)</c> → string, <c>decode(type, bytes)</c> → table, <c>clear([type])</c>.
/// </summary>
public static class ProtobufCModule
{
    public const string Name = "protobuf.c";

    static readonly LuaFunction s_register = L => PbRuntime.Call(L, Register);
    static readonly LuaFunction s_encode = L => PbRuntime.Call(L, PbModule.Encode);
    static readonly LuaFunction s_decode = L => PbRuntime.Call(L, PbModule.Decode);
    static readonly LuaFunction s_clear = L => PbRuntime.Call(L, PbModule.Clear);

    const string Wrapper = """
        return {
          register = protect(raw.register),
          encode = protect(raw.encode),
          decode = protect(raw.decode),
          clear = protect(raw.clear),
        }
        """;

    public static void Open(Lua state)
    {
        var rt = PbRuntime.For(state);
        rt.PushFunctions(state, [("register", s_register), ("encode", s_encode), ("decode", s_decode), ("clear", s_clear)]);
        PbRuntime.LoadWrapper(state, Name, Wrapper);
        PbModule.Preload(state, Name);
    }

    static int Register(Lua state)
    {
        var rt = PbRuntime.Of(state);
        if (state.Type(1) != LuaType.String) throw new LuaCallException($"bad argument #1 (string expected, got {state.TypeName(1)})");
        try
        {
            rt.Schema.Load(lua_tospan(state.Handle, 1).ToArray());
        }
        catch (Exception e)
        {
            throw new LuaCallException("invalid descriptor set: " + e.Message);
        }
        return 0;
    }
}
