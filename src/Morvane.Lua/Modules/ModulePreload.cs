using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// Registers native module loaders in <c>package.preload</c>, so that <c>require</c> builds a module on first use.
/// Every native module (cjson, lpeg, pb, protobuf.c) opens through here: its loader and its functions are
/// unmanaged function pointers whose bodies run under <see cref="LuaErrors.Run"/>.
/// </summary>
internal static unsafe class ModulePreload
{
    static readonly byte[] s_chunk = """
        local name, loader = ...
        package.preload[name] = loader
        """u8.ToArray();

    /// <summary>Sets <c>package.preload[name]</c> to the loader, wrapped by <see cref="LuaErrors"/>. The package library must be open.</summary>
    public static void Add(IntPtr L, string name, delegate* unmanaged[Cdecl]<IntPtr, int> loader)
    {
        int top = lua_gettop(L);
        try
        {
            var chunkName = System.Text.Encoding.UTF8.GetBytes("=" + name + ".open\0");
            int status;
            fixed (byte* c = s_chunk) fixed (byte* n = chunkName) status = luaL_loadbufferx(L, c, (nuint)s_chunk.Length, n, null);
            if (status != LUA_OK) throw new InvalidOperationException(name + ": " + lua_tostringvalue(L, -1));
            PushString(L, name);
            lua_pushcclosure(L, loader, 0);
            LuaErrors.WrapRaising(L);
            if (lua_pcall(L, 2, 0, 0) != LUA_OK)
                throw new InvalidOperationException($"{name}: cannot register in package.preload: " + lua_tostringvalue(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
