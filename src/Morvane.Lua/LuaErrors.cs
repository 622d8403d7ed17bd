using System.Runtime.InteropServices;
using Morvane.Lua.Native;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua;

/// <summary>
/// How a C# function called from Lua reports failure.
/// <para>
/// Raising a Lua error from C# (lua_error, luaL_error, KeraLua's Error) unwinds with longjmp through managed
/// frames, which .NET does not support; the same holds for lua_yield. So no C# function ever raises. The rule:
/// </para>
/// <list type="number">
/// <item>A C# function registered in a Lua state always returns normally, also when it fails.</item>
/// <item>On success it returns its results as usual (any number of them).</item>
/// <item>On failure it returns <c>LuaErrors.Fail(L, message)</c>: two values, the error marker (a light userdata
/// that no other code produces) and the message.</item>
/// <item>The function is never handed to Lua bare: it is pushed through <see cref="PushFunction(IntPtr, IntPtr)"/>
/// (or registered with <see cref="Register(IntPtr, int, string, IntPtr)"/>), which wraps it in a small Lua
/// function. That wrapper sees the marker and calls <c>error(message, 2)</c> from Lua, so the script's caller gets
/// an ordinary Lua error that pcall catches, blamed on the caller's line.</item>
/// <item>A C# exception must not escape a function called by Lua: catch it and return <see cref="Fail(IntPtr, Exception)"/>.</item>
/// </list>
/// Native modules register their functions through this class (and <see cref="Modules.ModulePreload"/>); each
/// entry point is an unmanaged function pointer whose body runs under <see cref="Run"/>.
/// <para>
/// A function handed to Lua bare (the generated binding stubs, which skip the wrapper for speed) fails with
/// <see cref="Raise"/> instead: it leaves the message in a to-be-closed slot of its own frame and returns normally;
/// Lua closes the slot after the C# frame is gone, and the slot's __close raises the message from Lua.
/// </para>
/// </summary>
public static unsafe class LuaErrors
{
    static readonly byte* s_keys = (byte*)NativeMemory.AllocZeroed(16);

    /// <summary>The light userdata that marks a failure return.</summary>
    public static void* Marker => s_keys;

    /// <summary>The light userdata that marks a script error value handed back to be raised again unchanged (see <see cref="LuaScriptError"/>).</summary>
    internal static void* RethrowMarker => s_keys + 5;

    internal static void* WrapManyKey => s_keys + 1;
    internal static void* WrapOneKey => s_keys + 2;
    internal static void* WrapSoftKey => s_keys + 3;
    internal static void* RaiseKey => s_keys + 4;

    const string WrapperChunk = """
        local E, R = ...
        local error = error
        -- Vararg pass-through keeps the result count exactly (no results stay no results).
        local function chk(...)
          local r, m = ...
          if r == E then error(m, 2) end
          if r == R then error(m, 0) end
          return ...
        end
        local function soft(...)
          local r, m = ...
          if r == E then return nil, m end
          return ...
        end
        -- Tail calls keep the wrapper's own frame out of the way: level 2 in chk is the script's call site.
        local function many(f) return function(...) return chk(f(...)) end end
        local function nilOnError(f) return function(...) return soft(f(...)) end end
        local function one(f)
          return function(...)
            local r, m = f(...)
            if r == E then error(m, 2) end
            if r == R then error(m, 0) end
            return r
          end
        end
        -- The metatable of a deferred failure (see Raise): closing it raises the message. Level 3 skips the
        -- __close function and the C function that failed: the script's call site is blamed.
        local raising = { __close = function(e) error(e[1], 3) end, __name = "failure" }
        return many, one, nilOnError, raising
        """;

    /// <summary>Prepares a state for wrapped functions. Safe to call more than once.</summary>
    public static void Install(IntPtr L)
    {
        lua_rawgetp(L, LUA_REGISTRYINDEX, WrapManyKey);
        bool present = lua_type(L, -1) == LUA_TFUNCTION;
        lua_pop(L, 1);
        if (present) return;
        var chunk = System.Text.Encoding.UTF8.GetBytes(WrapperChunk);
        var name = "=morvane.errors\0"u8;
        int top = lua_gettop(L);
        fixed (byte* c = chunk) fixed (byte* n = name)
        {
            if (luaL_loadbufferx(L, c, (nuint)chunk.Length, n, null) != LUA_OK) throw new LuaException("The error wrapper did not compile: " + lua_tostringvalue(L, -1));
        }
        lua_pushlightuserdata(L, Marker);
        lua_pushlightuserdata(L, RethrowMarker);
        if (lua_pcall(L, 2, 4, 0) != LUA_OK) throw new LuaException("The error wrapper did not run: " + lua_tostringvalue(L, -1));
        lua_rawsetp(L, LUA_REGISTRYINDEX, RaiseKey);
        lua_rawsetp(L, LUA_REGISTRYINDEX, WrapSoftKey);
        lua_rawsetp(L, LUA_REGISTRYINDEX, WrapOneKey);
        lua_rawsetp(L, LUA_REGISTRYINDEX, WrapManyKey);
        lua_settop(L, top);
    }

    /// <summary>Pushes the failure return (marker, message) and gives the count to return.</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_pushlightuserdata(L, Marker);
        lua_pushstring(L, message);
        return 2;
    }

    /// <summary>
    /// Fails a C function that Lua calls bare: the caller gets an ordinary Lua error with <paramref name="message"/>,
    /// raised from Lua once this function has returned (never by unwinding C# frames). Return its result at once:
    /// <c>return LuaErrors.Raise(L, "...")</c>; nothing may be pushed or popped after it.
    /// </summary>
    public static int Raise(IntPtr L, string message)
    {
        lua_settop(L, 0);
        lua_createtable(L, 1, 0);
        lua_pushstring(L, message);
        lua_rawseti(L, -2, 1);
        lua_rawgetp(L, LUA_REGISTRYINDEX, RaiseKey);
        lua_setmetatable(L, -2);
        lua_toclose(L, 1);
        return 0;
    }

    /// <summary>The failure return for an exception: its message.</summary>
    public static int Fail(IntPtr L, Exception e) => Fail(L, e is LuaException ? e.Message : e.Message.Length > 0 ? e.Message : e.GetType().Name);

    /// <summary>True when the value at <paramref name="idx"/> is the failure marker.</summary>
    public static bool IsMarker(IntPtr L, int idx) => lua_type(L, idx) == LUA_TLIGHTUSERDATA && lua_touserdata(L, idx) == Marker;

    /// <summary>Pushes a C function (an unmanaged function pointer) wrapped by the convention; it may return any number of results.</summary>
    public static void PushFunction(IntPtr L, IntPtr cfunction) => PushWrapped(L, cfunction, WrapManyKey);

    /// <summary>Like <see cref="PushFunction(IntPtr, IntPtr)"/> for a function that returns at most one result (one Lua call cheaper).</summary>
    public static void PushFunctionOneResult(IntPtr L, IntPtr cfunction) => PushWrapped(L, cfunction, WrapOneKey);

    /// <summary>Sets <c>t[name]</c> of the table at <paramref name="tableIndex"/> to the wrapped function.</summary>
    public static void Register(IntPtr L, int tableIndex, string name, IntPtr cfunction)
    {
        tableIndex = lua_absindex(L, tableIndex);
        lua_pushstring(L, name);
        PushFunction(L, cfunction);
        lua_rawset(L, tableIndex);
    }

    /// <summary>
    /// Replaces the C function (or closure with upvalues) on top of the stack by its wrapper that raises the
    /// message of a failure return. For module code that builds its own closures.
    /// </summary>
    public static void WrapRaising(IntPtr L) => WrapTop(L, WrapManyKey);

    /// <summary>Like <see cref="WrapRaising(IntPtr)"/>, but a failure returns <c>nil, message</c> to the script (the "safe" flavour of a module).</summary>
    public static void WrapNilOnError(IntPtr L) => WrapTop(L, WrapSoftKey);

    /// <summary>Pushes the failure marker, for Lua code of a module that checks raw results itself (<c>if r == E then ...</c>).</summary>
    public static void PushMarker(IntPtr L) => lua_pushlightuserdata(L, Marker);

    /// <summary>Pushes the Lua function that wraps a C function so that a failure return raises: for module glue written in Lua.</summary>
    internal static void PushRaisingWrapper(IntPtr L)
    {
        Install(L);
        lua_rawgetp(L, LUA_REGISTRYINDEX, WrapManyKey);
    }

    /// <summary>
    /// Runs the body of a C function under the convention: its results on success; the failure return when it
    /// throws (a <see cref="LuaCallException"/> gives its message as it is, any other exception
    /// <paramref name="context"/>, its type name and message). A <see cref="LuaScriptError"/> returns the rethrow
    /// marker and the error value, which the raising wrapper raises again unchanged. The entry point of every
    /// native module function: <c>[UnmanagedCallersOnly] static int F(IntPtr L) => LuaErrors.Run(L, &amp;FBody, "mod: ");</c>
    /// </summary>
    public static int Run(IntPtr L, delegate*<IntPtr, int> body, string context = "", int stackSlots = 8)
    {
        try
        {
            if (lua_checkstack(L, stackSlots) == 0) return Fail(L, "stack overflow");
            return body(L);
        }
        catch (LuaScriptError)
        {
            // The error value of the script function is on top: hand it back as it is.
            lua_copy(L, -1, 1);
            lua_settop(L, 1);
            lua_pushlightuserdata(L, RethrowMarker);
            lua_rotate(L, 1, 1);
            return 2;
        }
        catch (Exception e)
        {
            return Fail(L, e is LuaCallException ? e.Message : context + e.GetType().Name + ": " + e.Message);
        }
    }

    static void PushWrapped(IntPtr L, IntPtr cfunction, void* key)
    {
        lua_pushcclosure(L, cfunction, 0);
        WrapTop(L, key);
    }

    static void WrapTop(IntPtr L, void* key)
    {
        Install(L);
        lua_rawgetp(L, LUA_REGISTRYINDEX, key);
        lua_rotate(L, -2, 1);
        // The wrapper factory only builds a closure; it cannot fail short of memory.
        if (lua_pcall(L, 1, 1, 0) != LUA_OK)
        {
            var msg = lua_tostringvalue(L, -1);
            lua_pop(L, 1);
            throw new LuaException("Could not wrap a function: " + msg);
        }
    }
}

/// <summary>An error meant for the script as it stands: <see cref="LuaErrors.Run"/> reports its message without the exception type.</summary>
public class LuaCallException(string message) : Exception(message);

/// <summary>
/// A script function that C# called (protected) failed, and its error value is on top of the stack: <see cref="LuaErrors.Run"/>
/// hands the value back to be raised again unchanged, so the script sees its own error.
/// </summary>
internal sealed class LuaScriptError() : Exception("a script function called from C# failed");

/// <summary>A failure of the Lua state seen from C#: a script error (with its traceback), a missing script, a misuse.</summary>
public class LuaException(string message) : Exception(message);
