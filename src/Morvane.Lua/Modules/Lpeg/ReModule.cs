using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// The <c>re</c> module: regex-like pattern texts compiled to lpeg patterns. It is written in Lua (the embedded
/// script <c>re.lua</c>) on top of <c>lpeg</c>, which <c>require "re"</c> loads as well.
/// </summary>
public static unsafe class ReModule
{
    public const string Name = "re";

    static readonly byte[] s_register = """
        local loader = ...
        package.preload.re = loader
        """u8.ToArray();

    /// <summary>Registers <c>re</c> in <c>package.preload</c>; <c>lpeg</c> must be registered too (see <see cref="LpegModule.Open(LuaState)"/>).</summary>
    public static void Open(KeraLua.Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(KeraLua.Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L)
    {
        int top = lua_gettop(L);
        try
        {
            Load(L, s_register, "=re.open");
            Load(L, Script, "@re.lua");
            if (lua_pcall(L, 1, 0, 0) != LUA_OK)
                throw new InvalidOperationException("re: cannot register in package.preload: " + lua_tostringvalue(L, -1));
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    static void Load(IntPtr L, byte[] code, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        int status;
        fixed (byte* c = code) fixed (byte* n = name) status = luaL_loadbufferx(L, c, (nuint)code.Length, n, null);
        if (status != LUA_OK) throw new InvalidOperationException("re: " + lua_tostringvalue(L, -1));
    }

    static readonly byte[] Script = ReadScript();

    static byte[] ReadScript()
    {
        using var s = typeof(ReModule).Assembly.GetManifestResourceStream("Morvane.Lua.Scripts.re.lua")
            ?? throw new InvalidOperationException("re: the embedded script re.lua is missing");
        using var m = new MemoryStream();
        s.CopyTo(m);
        return m.ToArray();
    }
}
