/*
 * Sets up the global functions of a Lua state and bridges Lua coroutines to engine routines.
 * Install registers C functions, then runs a Lua chunk that moves some of them into locals and
 * rebuilds load, loadfile, dofile and the require searchers so that scripts are read through the
 * state's loader. A started coroutine is wrapped in a LuaRoutine, which the engine steps through
 * MoveNext; each step resumes the coroutine and turns what it yields into an engine wait. The
 * static table s_routines, shared by all states, maps a coroutine to its routine so that a script
 * can stop it, and entries leave it on end, stop or Forget.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Morvane.Engine;
using Morvane.Lua.Binding;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua;

/// <summary>The base functions every binding state has: IsNull, the loader hooks (require, dofile, loadfile), the routine bridge.</summary>
internal static unsafe class LuaHost
{
    /// <summary>
    /// Runs once per state with the wrapped LoadFile as lf. It captures the two helper globals and
    /// then clears them, so Install must register them first. A reader function is drained into one
    /// string before compiling: pieces "return " and "1" become "return 1", named "=(load)". The
    /// searcher loop counts down so that the list never has a hole. LoadFile raises on failure,
    /// which dofile lets through and loadfile turns into nil and a message.
    /// </summary>
    const string HookChunk = """
        local lf, E = ...
        local pcall, select, type, tostring, concat, searchers = pcall, select, type, tostring, table.concat, package.searchers
        local loadtext = __morvane_loadtext
        __morvane_loadtext = nil
        -- Scripts may come from a content server: no processes, no native code, no bytecode (a forged binary chunk
        -- can crash the VM). The runtime's Application.Quit stands in for os.exit; io file access stays. Lua's own
        -- load is dropped, not wrapped: debug.getupvalue would hand a wrapped one back.
        os.execute, os.exit, io.popen, package.loadlib = nil, nil, nil, nil
        load = function(chunk, name, mode, ...)
          local t = type(chunk)
          if t == "function" then
            local parts, n = {}, 0
            while true do
              local ok, piece = pcall(chunk)
              if not ok then return nil, piece end
              if piece == nil or piece == "" then break end
              if type(piece) ~= "string" then return nil, "reader function must return a string" end
              n = n + 1
              parts[n] = piece
            end
            chunk = concat(parts)
            if name == nil then name = "=(load)" end
          elseif t == "string" or t == "number" then
            chunk = tostring(chunk)
            if name == nil then name = chunk end
          else
            error("bad argument #1 to 'load' (string expected, got " .. t .. ")", 2)
          end
          if type(name) == "number" then name = tostring(name) end
          if type(name) ~= "string" then error("bad argument #2 to 'load' (string expected, got " .. type(name) .. ")", 2) end
          if mode ~= nil and type(mode) ~= "string" then error("bad argument #3 to 'load' (string expected, got " .. type(mode) .. ")", 2) end
          -- An explicit nil environment is not the same as none.
          return loadtext(chunk, name, mode, select('#', ...) > 0, (...))
        end
        -- Every script is read through the loader: keep the preload searcher, replace the file and C searchers.
        for i = #searchers, 2, -1 do searchers[i] = nil end
        searchers[2] = __morvane_search
        __morvane_search = nil
        loadfile = function(name)
          local ok, f = pcall(lf, name)
          if ok then return f end
          return nil, f
        end
        dofile = function(name)
          local f = lf(name)
          return f()
        end
        """;

    public static void Install(LuaState state)
    {
        var L = state.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        int g = lua_gettop(L);
        // The three functions registered with Raw skip the error wrapper, so they must report
        // failure through ordinary return values. Those registered through LuaErrors.Register may
        // return LuaErrors.Fail, which the wrapper turns into a Lua error.
        Raw(L, g, "IsNull", &IsNull);
        Raw(L, g, "__morvane_search", &Search);
        Raw(L, g, "__morvane_loadtext", &LoadText);
        LuaErrors.Register(L, g, "__morvane_logerror", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LogError);
        LuaErrors.Register(L, g, "__morvane_startroutine", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StartRoutine);
        LuaErrors.Register(L, g, "__morvane_stoproutine", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&StopRoutine);
        var code = System.Text.Encoding.UTF8.GetBytes(HookChunk);
        var name = "=morvane.hooks\0"u8;
        fixed (byte* c = code) fixed (byte* n = name)
            if (luaL_loadbufferx(L, c, (nuint)code.Length, n, null) != LUA_OK) throw new LuaException(lua_tostringvalue(L, -1) ?? "hooks");
        // The chunk's two arguments go on top of the compiled function, in the order of its first
        // line. LoadFile is wrapped because it answers failures with the marker pair, which a
        // script must never receive as a result.
        LuaErrors.PushFunctionOneResult(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&LoadFile);
        lua_pushlightuserdata(L, LuaErrors.Marker);
        if (lua_pcall(L, 2, 0, 0) != LUA_OK) throw new LuaException(lua_tostringvalue(L, -1) ?? "hooks");
        lua_settop(L, g - 1);
    }

    /// <summary>
    /// Drops the table entries of one state without stopping the routines or touching Lua. A
    /// routine the engine still holds ends by itself, because MoveNext returns false once the state
    /// is disposed. The keys are copied to a list first so that nothing is removed during the
    /// enumeration.
    /// </summary>
    public static void Forget(LuaState state)
    {
        foreach (var r in s_routines.Where(r => r.Value.State == state).Select(r => r.Key).ToList()) s_routines.Remove(r);
    }

    static void Raw(IntPtr L, int t, string name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        lua_pushstring(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, t);
    }

    /// <summary>
    /// IsNull(x): true for nil and for a destroyed engine object. Lua 5.4 calls __eq only when both operands are
    /// tables or both full userdata, so <c>obj == nil</c> is false for any userdata, also a destroyed one; scripts
    /// test engine objects they kept across frames with IsNull.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsNull(IntPtr L)
    {
        var t = lua_type(L, 1);
        // LUA_TNONE is -1 and LUA_TNIL is 0, so the comparison also makes IsNull() without an
        // argument true. Other values, such as false or 0, are not null.
        bool isNull = t <= LUA_TNIL || (t == LUA_TUSERDATA && LuaMarshal.ObjectAt(L, 1) is EngineObject { IsDestroyed: true });
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }

    /// <summary>package.searchers entry: a loader chunk and its file name, or a message saying where it looked.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Search(IntPtr L)
    {
        try
        {
            var name = lua_tostringvalue(L, 1);
            if (name is null) { lua_pushstring(L, "\n\tthe module name is not a string"); return 1; }
            var state = LuaState.FromHandle(L);
            // Module names use dots; loaders see paths ("ui.login" -> "ui/login").
            var path = name.EndsWith(".lua", StringComparison.Ordinal) ? name : name.Replace('.', '/');
            // A null result means the loader has no such script, which is a normal outcome for a
            // searcher: the string returned below becomes part of the error text of require.
            var bytes = state.Loader.ReadFile(path);
            var file = LuaLoaderBase.ScriptFileName(path);
            if (bytes is null) { lua_pushstring(L, $"\n\tno script '{file}' through the loader"); return 1; }
            // TryLoad leaves the compiled chunk on the stack, so with the file name pushed after
            // it the two results are loader and loader data, as require expects. A syntax error
            // comes back as a message and therefore appears inside the "module not found" text.
            // The "@" tells Lua that the chunk name is a file name.
            if (!state.TryLoad(bytes, "@" + file, out var error)) { lua_pushstring(L, "\n\t" + error); return 1; }
            lua_pushstring(L, file);
            return 2;
        }
        catch (Exception e) { lua_pushstring(L, "\n\tthe loader failed: " + e.Message); return 1; }
    }

    /// <summary>
    /// __morvane_loadtext(chunk, name, mode, hasEnv, env), the core of the scripts' load: compiles text only and
    /// answers (function) or (nil, message), as load does. Never raises; the Lua side has checked the argument types.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadText(IntPtr L)
    {
        nuint length = 0;
        byte* chunk = lua_type(L, 1) == LUA_TSTRING ? lua_tolstring(L, 1, &length) : null;
        byte* name = lua_type(L, 2) == LUA_TSTRING ? lua_tolstring(L, 2, null) : null;
        var mode = lua_type(L, 3) == LUA_TSTRING ? lua_tostringvalue(L, 3) : null;
        // The first matching case wins. 0x1B is the first byte of Lua's precompiled chunks, and
        // the length test keeps an empty chunk from being read at index 0. A mode of "b" is
        // refused because it excludes text, while "bt" or no mode passes.
        string? refusal =
            chunk is null || name is null ? "load: the chunk and its name must be strings"
            : length > 0 && chunk[0] == 0x1B ? "attempt to load a binary chunk (scripts are loaded as text only)"
            : mode is not null && !mode.Contains('t') ? $"attempt to load a text chunk (mode is '{mode}')"
            : null;
        if (refusal is not null)
        {
            lua_pushnil(L);
            lua_pushstring(L, refusal);
            return 2;
        }
        fixed (byte* t = "t\0"u8)
        {
            // The mode given to Lua is "t" whatever the script asked for. On failure Lua has
            // pushed the message, and inserting nil beneath it gives the pair (nil, message).
            if (luaL_loadbufferx(L, chunk, length, name, t) != LUA_OK)
            {
                lua_pushnil(L);
                lua_insert(L, -2);
                return 2;
            }
        }
        if (lua_toboolean(L, 4) != 0)
        {
            // The chunk's first upvalue is its _ENV.
            lua_pushvalue(L, 5);
            // lua_setupvalue pops the value only when the upvalue exists; otherwise the
            // environment has to be popped here, or it would be returned in place of the function.
            // An explicit nil is stored too, leaving the chunk without globals.
            if (lua_setupvalue(L, -2, 1) is null) lua_pop(L, 1);
        }
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadFile(IntPtr L)
    {
        try
        {
            var name = lua_tostringvalue(L, 1);
            if (name is null) return LuaErrors.Fail(L, "dofile: the file name must be a string");
            var state = LuaState.FromHandle(L);
            // The name goes to the loader as given, without the change from dots to slashes that
            // Search makes, so "ui.login" is not turned into "ui/login" here.
            var bytes = state.Loader.ReadFile(name);
            if (bytes is null) return LuaErrors.Fail(L, $"dofile: cannot find the script '{name}'");
            if (!state.TryLoad(bytes, "@" + LuaLoaderBase.ScriptFileName(name), out var error)) return LuaErrors.Fail(L, error!);
            return 1;
        }
        catch (Exception e) { return LuaErrors.Fail(L, "dofile: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LogError(IntPtr L)
    {
        try { LuaState.FromHandle(L).ReportError(lua_tostringvalue(L, 1) ?? "(error object is not a string)"); return 0; }
        catch (Exception e) { return LuaErrors.Fail(L, e); }
    }

    // ---- routines ------------------------------------------------------------------------------------------------

    static readonly Dictionary<IntPtr, LuaRoutine> s_routines = new();

    /// <summary>__morvane_startroutine(co): runs the coroutine on the state's routine host up to its first wait.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StartRoutine(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTHREAD) return LuaErrors.Fail(L, "StartRoutine: argument 1 expected thread");
            var state = LuaState.FromHandle(L);
            var host = state.RoutineHost;
            if (host is null || host.IsDestroyed) return LuaErrors.Fail(L, "StartRoutine: no routine host; attach a LuaDriver first");
            var co = new LuaThreadRef(state, L, 1);
            var routine = new LuaRoutine(state, co);
            // The entry is made before the host starts the routine. If the first step already runs
            // inside StartRoutine, a coroutine that ends at once must find its entry to remove, or
            // a finished routine would stay in the table.
            s_routines[co.Thread] = routine;
            routine.Engine = host.StartRoutine(routine);
            return 0;
        }
        catch (Exception e) { return LuaErrors.Fail(L, "StartRoutine: " + e.Message); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int StopRoutine(IntPtr L)
    {
        try
        {
            if (lua_type(L, 1) != LUA_TTHREAD) return 0;
            // Stopping an unknown or already finished coroutine does nothing. Remove takes the
            // entry out first, and the second removal through Finish is harmless.
            if (s_routines.Remove(lua_tothread(L, 1), out var r)) r.Stop();
            return 0;
        }
        catch (Exception e) { return LuaErrors.Fail(L, "StopRoutine: " + e.Message); }
    }

    /// <summary>
    /// Finish calls this after disposing co, so the Thread value must still be readable then; it is
    /// the key.
    /// </summary>
    internal static void Ended(LuaRoutine r) => s_routines.Remove(r.Thread);

    /// <summary>
    /// An engine routine that resumes a Lua coroutine. The coroutine yields (kind, value) from Lua; kinds:
    /// 0 next frame, 1 seconds of game time, 2 a number of frames, 3 an AsyncOperation, 4 a Lua predicate.
    /// </summary>
    internal sealed class LuaRoutine(LuaState state, LuaThreadRef co) : IEnumerator
    {
        /// <summary>
        /// MoveNext calls still to skip before the coroutine is resumed. The yield itself uses up
        /// one frame, so a wait of 3 stores 2 and the third call after the yield resumes; waits of
        /// 1, 0 or less store 0 and resume on the next call.
        /// </summary>
        int _framesLeft;
        LuaFunction? _predicate;
        public LuaState State => state;
        public IntPtr Thread => co.Thread;
        public Routine? Engine { get; set; }
        public object? Current { get; private set; }

        public void Stop()
        {
            // Engine is still null while the host is starting the routine, hence the
            // null-conditional call.
            Engine?.Stop();
            Finish();
        }

        void Finish()
        {
            _predicate?.Dispose();
            _predicate = null;
            co.Dispose();
            Ended(this);
        }

        public bool MoveNext()
        {
            // Checked before any Lua call, since the engine may step this routine after the state
            // or the thread reference is gone.
            if (state.IsDisposed || !co.IsAlive) return false;
            if (_framesLeft > 0) { _framesLeft--; Current = null; return true; }
            _predicate?.Dispose();
            _predicate = null;
            var main = co.Main;
            var T = co.Thread;
            int nres;
            int status = lua_resume(T, main, 0, &nres);
            if (status == LUA_YIELD)
            {
                Current = null;
                // The yielded values are the top nres slots, so the first is at -nres and the
                // second at -nres + 1. For a yield of (1, 0.5) these are -2 and -1, giving a wait
                // of half a second. A missing or non-numeric kind counts as 0, and a kind without
                // a usable value also waits one frame.
                int kind = nres >= 1 && lua_type(T, -nres) == LUA_TNUMBER ? (int)lua_tointegerx(T, -nres, null) : 0;
                int v = -nres + 1;
                switch (kind)
                {
                    case 1 when nres >= 2: Current = new WaitForSeconds((float)lua_tonumberx(T, v, null)); break;
                    case 2 when nres >= 2: _framesLeft = Math.Max(0, (int)LuaMarshal.ToInt64(T, v) - 1); break;
                    case 3 when nres >= 2: Current = LuaMarshal.ObjectAt(T, v) as AsyncOperation; break;
                    case 4 when nres >= 2 && lua_type(T, v) == LUA_TFUNCTION:
                        var f = new LuaFunction(state, T, v);
                        _predicate = f;
                        // The lambda captures f and not the field, which Finish sets to null. A
                        // predicate that fails is logged by Invoke and reads as false, so the wait
                        // goes on.
                        Current = new WaitUntil(() => f.IsAlive && f.Invoke<bool>());
                        break;
                }
                // The yielded values must be off the coroutine's stack before the next resume. The
                // predicate survives this because its LuaFunction holds a registry reference.
                lua_settop(T, 0);
                return true;
            }
            if (status != LUA_OK)
            {
                // Traceback of the coroutine itself, taken from the calling side.
                var msg = lua_tostringvalue(T, -1) ?? "(error object is not a string)";
                // The helper leaves exactly one string on the main stack, either the traceback or
                // the plain message, which matches the single pop below.
                lua_getglobal_traceback(main, T, msg);
                state.ReportError(lua_tostringvalue(main, -1) ?? msg);
                lua_pop(main, 1);
            }
            Finish();
            return false;
        }

        static void lua_getglobal_traceback(IntPtr main, IntPtr T, string msg)
        {
            // debug.traceback(co, msg) called protected on the main stack.
            int top = lua_gettop(main);
            lua_rawgeti(main, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
            lua_pushstring(main, "debug"); lua_rawget(main, -2);
            lua_pushstring(main, "traceback"); lua_rawget(main, -2);
            lua_pushthread(T); lua_xmove(T, main, 1);
            lua_pushstring(main, msg);
            if (lua_pcall(main, 2, 1, 0) != LUA_OK) { lua_settop(main, top); lua_pushstring(main, msg); return; }
            // The result sits above the globals and debug tables; rotating it down to top + 1 and
            // cutting the stack there removes both.
            lua_rotate(main, top + 1, 1);
            lua_settop(main, top + 1);
        }

        public void Reset() => throw new NotSupportedException();
    }
}
