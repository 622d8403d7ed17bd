using System.Runtime.InteropServices;

namespace Morvane.Lua.Modules;

/// <summary>
/// The part of Lua's debug interface that argument errors need: the name a function was called by. A
/// <c>lua_Debug</c> is handled as raw memory; only its leading fields (event, name, namewhat) are read.
/// </summary>
internal static unsafe class LuaDebug
{
    /// <summary>Room for a <c>lua_Debug</c> of Lua 5.4 (some 140 bytes on 64-bit), with a wide margin.</summary>
    public const int Size = 512;

    [DllImport("lua54")] public static extern int lua_getstack(IntPtr L, int level, byte* ar);
    [DllImport("lua54")] public static extern int lua_getinfo(IntPtr L, byte* what, byte* ar);

    // struct lua_Debug { int event; const char *name; const char *namewhat; ... }
    static string? Field(byte* ar, int index) =>
        Marshal.PtrToStringUTF8(*(IntPtr*)(ar + IntPtr.Size * index));

    public static string? Name(byte* ar) => Field(ar, 1);

    public static string? NameWhat(byte* ar) => Field(ar, 2);
}
