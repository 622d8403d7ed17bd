using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>Registers native module loaders in <c>package.preload</c>, so that <c>require</c> builds a module on first use.</summary>
internal static unsafe class ModulePreload
{
    const string Chunk = """
        local name, loader = ...
        package.preload[name] = loader
        """;

    /// <summary>Sets <c>package.preload[name]</c> to the loader, wrapped by <see cref="LuaErrors"/>. The package library must be open.</summary>
    public static void Add(KeraLua.Lua state, string name, delegate* unmanaged[Cdecl]<IntPtr, int> loader)
    {
        IntPtr L = state.Handle;
        int top = lua_gettop(L);
        try
        {
            if (state.LoadString(Chunk, "=" + name + ".open") != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException(name + ": " + state.ToString(-1));
            PushString(L, name);
            lua_pushcclosure(L, loader, 0);
            LuaErrors.WrapRaising(L);
            if (state.PCall(2, 0, 0) != KeraLua.LuaStatus.OK)
                throw new InvalidOperationException($"{name}: cannot register in package.preload: " + state.ToString(-1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
