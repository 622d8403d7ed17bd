using System.Runtime.InteropServices;
using KeraLua;

namespace Morvane.Lua.Modules;

using Lua = KeraLua.Lua;

/// <summary>
/// How native (C#) functions report errors to Lua without unwinding managed frames by longjmp.
/// <para>
/// A native function never calls <c>lua_error</c>. It runs its body through <see cref="Run"/>, which returns
/// normally in every case: on success its results follow a leading <c>true</c>; on any exception the stack is
/// reset and the function returns <c>false, message</c>. The raw functions are then handed to a small Lua chunk
/// (<see cref="LoadWrapper"/>) that receives a <c>protect</c> helper: <c>protect(raw.f)</c> is a Lua function
/// that passes the results on, or raises the message with <c>error(msg, 2)</c>, so the error points at the
/// script line that made the call and Lua's own machinery does the unwinding.
/// </para>
/// <para>
/// Delegates handed to Lua must live as long as the state: keep them in static fields.
/// </para>
/// </summary>
public static class LuaNativeCall
{
    public delegate int Body(Lua state);

    /// <summary>Runs <paramref name="body"/> (which pushes its results and returns their count) under the convention.</summary>
    public static int Run(IntPtr luaState, Body body)
    {
        var state = Lua.FromIntPtr(luaState);
        int top = state.GetTop();
        try
        {
            if (!state.CheckStack(8)) return Fail(state, top, "stack overflow");
            int n = body(state);
            // The flag goes below the results, after the body ran: pushed earlier it would stand in for
            // an argument the caller left out.
            state.PushBoolean(true);
            state.Insert(state.GetTop() - n);
            return n + 1;
        }
        catch (Exception e)
        {
            return Fail(state, top, e is LuaCallException ? e.Message : e.GetType().Name + ": " + e.Message);
        }
    }

    static int Fail(Lua state, int top, string message)
    {
        state.SetTop(top);
        state.PushBoolean(false);
        LuaStrings.Push(state, System.Text.Encoding.UTF8.GetBytes(message));
        return 2;
    }

    /// <summary>
    /// The Lua side of the convention, prepended to every wrapper chunk. The tail call keeps the wrapper's own
    /// frame off the stack, so level 2 of <c>error</c> is the caller of the protected function.
    /// </summary>
    const string Prelude = """
        local function finish(ok, ...)
          if ok then return ... end
          error((...), 2)
        end
        local function protect(f)
          return function(...) return finish(f(...)) end
        end
        """;

    /// <summary>
    /// Runs <paramref name="source"/> as a chunk whose arguments are <c>(raw, protect)</c>, where <c>raw</c> is
    /// the table on top of the stack (popped). Leaves the chunk's first result on the stack.
    /// Call it from host code, not from inside a native callback.
    /// </summary>
    public static void LoadWrapper(Lua state, string chunkName, string source)
    {
        string full = Prelude + "\nlocal raw = ...\n" + source;
        if (state.LoadString(full, "=" + chunkName) != LuaStatus.OK)
        {
            string err = state.ToString(-1);
            state.Pop(2);
            throw new InvalidOperationException($"{chunkName}: {err}");
        }
        state.Insert(-2); // chunk below the raw table
        if (state.PCall(1, 1, 0) != LuaStatus.OK)
        {
            string err = state.ToString(-1);
            state.Pop(1);
            throw new InvalidOperationException($"{chunkName}: {err}");
        }
    }
}

/// <summary>An error meant for the script as it stands (no exception type prefix).</summary>
public class LuaCallException(string message) : Exception(message);

/// <summary>Direct string access, so bytes move between Lua and the wire codec without text decoding.</summary>
static unsafe class LuaStrings
{
    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern byte* lua_tolstring(IntPtr luaState, int index, out UIntPtr length);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_pushlstring(IntPtr luaState, byte* s, UIntPtr length);

    /// <summary>The bytes of the string at <paramref name="index"/> (must be a string, not a number: no conversion in place).</summary>
    public static ReadOnlySpan<byte> Get(Lua state, int index)
    {
        byte* p = lua_tolstring(state.Handle, index, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static void Push(Lua state, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(state.Handle, p == null ? &dummy : p, (UIntPtr)bytes.Length);
        }
    }
}
