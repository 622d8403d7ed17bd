using System.Text;
using static Morvane.Lua.Modules.JsonLuaNative;

namespace Morvane.Lua.Modules;

/// <summary>
/// The error convention for C# functions called from Lua. A Lua error raised from C# (lua_error, luaL_error,
/// KeraLua's <c>Error</c>) unwinds with longjmp through managed frames, which .NET does not support, so a C#
/// function never raises: it always returns normally with a status first.
/// <list type="bullet">
/// <item>Success: the function pushes <c>true</c> and then its results, and returns 1 + the number of results
/// (<see cref="PushOk"/> pushes the <c>true</c>).</item>
/// <item>Failure: the function returns <see cref="Fail(IntPtr, string)"/>: the stack is cleared and
/// <c>false, message</c> is returned.</item>
/// </list>
/// Such a function is never exposed to scripts as it is. It is wrapped by a small Lua function:
/// <see cref="WrapRaising"/> gives a wrapper that raises the message with <c>error(message, 2)</c> (so the error
/// points at the script line that made the call) and otherwise returns the results; <see cref="WrapNilOnError"/>
/// gives one that returns <c>nil, message</c> instead (the "safe" flavour of a module). The wrappers are compiled
/// once per state and kept in the registry under <see cref="RegistryKey"/>.
/// </summary>
public static unsafe class LuaCallResult
{
    /// <summary>Registry field holding the table of wrapper factories (<c>raise</c>, <c>soft</c>).</summary>
    public const string RegistryKey = "Morvane.LuaCallResult";

    // Tail calls keep the wrapper's frame out of the way, so level 2 in 'raise' is the script's call site.
    const string FactoryChunk = """
        local error = error
        local function raise(ok, ...)
          if ok then return ... end
          error((...), 2)
        end
        local function soft(ok, ...)
          if ok then return ... end
          return nil, (...)
        end
        return {
          raise = function(f) return function(...) return raise(f(...)) end end,
          soft = function(f) return function(...) return soft(f(...)) end end,
        }
        """;

    /// <summary>Pushes the leading <c>true</c> of a successful call; push the results after it.</summary>
    public static void PushOk(IntPtr L) => lua_pushboolean(L, 1);

    /// <summary>Clears the stack and leaves <c>false, message</c>; return its value from the C# function.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushboolean(L, 0);
        PushString(L, message);
        return 2;
    }

    /// <summary>Replaces the C function on top of the stack by a wrapper that raises on failure.</summary>
    /// <returns>False (and the function left as it was) when the wrapper could not be made.</returns>
    public static bool WrapRaising(IntPtr L) => Wrap(L, "raise");

    /// <summary>Replaces the C function on top of the stack by a wrapper that returns nil, message on failure.</summary>
    public static bool WrapNilOnError(IntPtr L) => Wrap(L, "soft");

    /// <inheritdoc cref="WrapRaising(IntPtr)"/>
    public static bool WrapRaising(KeraLua.Lua state) => Wrap(state.Handle, "raise");

    /// <inheritdoc cref="WrapNilOnError(IntPtr)"/>
    public static bool WrapNilOnError(KeraLua.Lua state) => Wrap(state.Handle, "soft");

    static bool Wrap(IntPtr L, string kind)
    {
        if (lua_checkstack(L, 4) == 0) return false;
        if (!PushFactories(L)) return false;
        RawGetField(L, -1, kind);          // fn, factories, factory
        lua_remove(L, -2);                 // fn, factory
        lua_insert(L, -2);                 // factory, fn
        if (lua_pcallk(L, 1, 1, 0, 0, 0) != 0)
        {
            lua_pop(L, 1);
            return false;
        }
        return true;
    }

    static bool PushFactories(IntPtr L)
    {
        if (RawGetField(L, LUA_REGISTRYINDEX, RegistryKey) == LUA_TTABLE) return true;
        lua_pop(L, 1);
        byte[] chunk = Encoding.UTF8.GetBytes(FactoryChunk);
        byte* name = stackalloc byte[] { (byte)'=', (byte)'L', (byte)'u', (byte)'a', (byte)'C', (byte)'a', (byte)'l', (byte)'l', 0 };
        byte* mode = stackalloc byte[] { (byte)'t', 0 };
        int status;
        fixed (byte* p = chunk) status = luaL_loadbufferx(L, p, (nuint)chunk.Length, name, mode);
        if (status != 0 || lua_pcallk(L, 0, 1, 0, 0, 0) != 0)
        {
            lua_pop(L, 1);
            return false;
        }
        lua_pushvalue(L, -1);
        RawSetField(L, LUA_REGISTRYINDEX, RegistryKey);
        return true;
    }
}
