using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>An error the Lua core itself would raise in the C library's place: its message carries no position.</summary>
internal sealed class LpegRawError(string message) : LuaCallException(message);

/// <summary>The managed side of a pattern userdata: its tree, and its program once it has been matched.</summary>
internal sealed class LpegPattern(LpegNode tree, int values)
{
    public readonly LpegNode Tree = tree;
    /// <summary>How many Lua values the pattern's captures and rule names use (the C library's limit is per pattern).</summary>
    public readonly int Values = values;
    public LpegProgram? Program;
}

/// <summary>
/// The <c>lpeg</c> module (parsing expression grammars) implemented in C#. Patterns are userdata with a shared
/// metatable; each holds a handle to its tree and, as its user value, the table of Lua values its captures use
/// (keys unique in the process, so the tables of two patterns merge without renumbering). Every C# entry point
/// follows <see cref="LuaErrors"/>: it never raises; a failure returns the failure marker and a message, and the
/// functions scripts see are the C# entry points themselves: a failure leaves a to-be-closed value whose closing
/// raises the message once the C# frame has returned, so errors carry the caller's position and the function's
/// name as the C library's do. An error raised by a script function that a capture called is raised again unchanged.
/// </summary>
public static unsafe class LpegModule
{
    public const string Name = "lpeg";
    public const string Version = "1.0.2";
    const int DefaultMaxStack = 400;
    /// <summary>The C library's bound for setmaxstack.</summary>
    const int MaxStackLimit = 21474836;

    static readonly byte* s_keys = (byte*)NativeMemory.AllocZeroed(8);
    /// <summary>Registry key of the metatable of a pending failure (closing it raises the error).</summary>
    static void* RaiseKey => s_keys + 5;
    /// <summary>The C library's limit of Lua values per pattern.</summary>
    const int MaxValues = ushort.MaxValue;
    static void* MetaKey => s_keys;
    static void* ModuleKey => s_keys + 1;
    /// <summary>Registry key of a Lua function <c>(t, k) -> t[k]</c>, for query captures on tables with metatables.</summary>
    internal static void* IndexKey => s_keys + 2;
    /// <summary>An empty table that stands in for the value table of a pattern without one, so a match always reads a table.</summary>
    static void* NoValuesKey => s_keys + 4;

    static long s_nextKey;

    struct Config
    {
        public int MaxStack;
    }

    const string GlueChunk = """
        local raw, meta, mt, version = ...
        local lpeg = {}
        for k, f in pairs(raw) do lpeg[k] = f end
        for k, f in pairs(meta) do mt[k] = f end
        mt.__index = lpeg
        function lpeg.version() return version end
        -- Level 3 skips __close and the function that failed, as luaL_error names the caller; 0 raises a value unchanged.
        local error = error
        local raising = { __close = function(e) error(e[1], e[2]) end, __name = "lpeg failure" }
        return lpeg, function(t, k) return t[k] end, raising
        """;

    /// <summary>
    /// Registers <c>lpeg</c> in <c>package.preload</c>, so that <c>require "lpeg"</c> loads it. The package
    /// library must be open in the state.
    /// </summary>
    public static void Open(KeraLua.Lua state) => Open(state.Handle);

    /// <inheritdoc cref="Open(KeraLua.Lua)"/>
    public static void Open(LuaState state) => Open(state.CheckedHandle);

    internal static void Open(IntPtr L) => ModulePreload.Add(L, Name, &LoadModule);

    // ---- plumbing -------------------------------------------------------------------------------------------

    /// <summary>Runs the module loader under <see cref="LuaErrors"/> (its preload wrapper raises the marker).</summary>
    static int RunLoader(IntPtr L, delegate*<IntPtr, int> body) => LuaErrors.Run(L, body, "lpeg: ", 16);

    /// <summary>
    /// Runs an entry point. A failure becomes a pending error: the C# frame returns normally and the error is
    /// raised when Lua closes the value it left, with the position of the caller (as luaL_error gives it); the
    /// error of a script function a capture called is raised again unchanged.
    /// </summary>
    static int Run(IntPtr L, delegate*<IntPtr, int> body)
    {
        try
        {
            if (lua_checkstack(L, 16) == 0) return RaiseMessage(L, "stack overflow");
            return body(L);
        }
        catch (LuaScriptError)
        {
            lua_copy(L, -1, 1);
            lua_settop(L, 1);
            return RaiseTop(L, 0);
        }
        catch (LpegRawError e)
        {
            lua_settop(L, 0);
            PushString(L, e.Message);
            return RaiseTop(L, 0);
        }
        catch (LuaCallException e)
        {
            return RaiseMessage(L, e.Message);
        }
        catch (Exception e)
        {
            return RaiseMessage(L, "lpeg: " + e.GetType().Name + ": " + e.Message);
        }
    }

    static int RaiseMessage(IntPtr L, string message)
    {
        lua_settop(L, 0);
        PushString(L, message);
        return RaiseTop(L, 3);
    }

    /// <summary>Leaves slot 1 (the error value) as a to-be-closed failure and returns nothing.</summary>
    static int RaiseTop(IntPtr L, int level)
    {
        lua_createtable(L, 2, 0);
        lua_pushvalue(L, 1);
        lua_rawseti(L, -2, 1);
        lua_pushinteger(L, level);
        lua_rawseti(L, -2, 2);
        lua_rawgetp(L, LUA_REGISTRYINDEX, RaiseKey);
        lua_setmetatable(L, -2);
        lua_copy(L, -1, 1);
        lua_settop(L, 1);
        lua_toclose(L, 1);
        return 0;
    }

    [DllImport("lua54")] static extern int lua_getstack(IntPtr L, int level, byte* ar);
    [DllImport("lua54")] static extern int lua_getinfo(IntPtr L, byte* what, byte* ar);

    /// <summary>
    /// "bad argument #n to 'f' (...)" as luaL_argerror words it: f is the name the caller used (a method call
    /// does not count its receiver), else the function's name in a loaded module, else "?".
    /// </summary>
    static LuaCallException Arg(IntPtr L, int arg, string extramsg)
    {
        // Room for a lua_Debug of any 64-bit build; name and namewhat are its second and third fields.
        byte* ar = stackalloc byte[512];
        if (lua_getstack(L, 0, ar) == 0) return new($"bad argument #{arg} ({extramsg})");
        fixed (byte* n = "n\0"u8) lua_getinfo(L, n, ar);
        string? name = Marshal.PtrToStringUTF8(*(IntPtr*)(ar + 8));
        string? namewhat = Marshal.PtrToStringUTF8(*(IntPtr*)(ar + 16));
        if (namewhat == "method")
        {
            arg--;
            if (arg == 0) return new($"calling '{name}' on bad self ({extramsg})");
        }
        name ??= GlobalName(L, ar) ?? "?";
        return new($"bad argument #{arg} to '{name}' ({extramsg})");
    }

    /// <summary>The running function's name as a field of a loaded module ("lpeg.match"), as the C library finds it.</summary>
    static string? GlobalName(IntPtr L, byte* ar)
    {
        int top = lua_gettop(L);
        try
        {
            fixed (byte* f = "f\0"u8) lua_getinfo(L, f, ar);
            int fn = lua_gettop(L);
            if (RawGetField(L, LUA_REGISTRYINDEX, "_LOADED") != LUA_TTABLE) return null;
            string? found = FindField(L, fn, lua_gettop(L), 2);
            return found != null && found.StartsWith("_G.", StringComparison.Ordinal) ? found[3..] : found;
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    static string? FindField(IntPtr L, int fn, int table, int level)
    {
        if (level == 0 || lua_checkstack(L, 4) == 0) return null;
        lua_pushnil(L);
        while (lua_next(L, table) != 0)
        {
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                if (lua_rawequal(L, -1, fn) != 0)
                {
                    string key = lua_tostringvalue(L, -2)!;
                    lua_settop(L, -3);
                    return key;
                }
                if (lua_type(L, -1) == LUA_TTABLE && FindField(L, fn, lua_gettop(L), level - 1) is { } inner)
                {
                    string key = lua_tostringvalue(L, -2)!;
                    lua_settop(L, -3);
                    return key + "." + inner;
                }
            }
            lua_settop(L, -2);
        }
        return null;
    }

    /// <summary>The type name luaL_typeerror shows: a __name metafield first.</summary>
    static string ShownType(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TLIGHTUSERDATA) return "light userdata";
        if (t is LUA_TTABLE or LUA_TUSERDATA && lua_getmetatable(L, idx) != 0)
        {
            bool named = RawGetField(L, -1, "__name") == LUA_TSTRING;
            string? name = named ? lua_tostringvalue(L, -1) : null;
            lua_settop(L, -3);
            if (name != null) return name;
        }
        return TypeName(t);
    }

    static LuaCallException TypeError(IntPtr L, int idx, string expected) => Arg(L, idx, $"{expected} expected, got {ShownType(L, idx)}");

    /// <summary>luaL_checkinteger: integers, integral floats and strings that convert to one.</summary>
    static long IntegerArg(IntPtr L, int idx)
    {
        int isInt;
        long v = lua_tointegerx(L, idx, &isInt);
        if (isInt != 0) return v;
        int isNum;
        lua_tonumberx(L, idx, &isNum);
        if (isNum != 0) throw Arg(L, idx, "number has no integer representation");
        throw TypeError(L, idx, "number");
    }

    static void CheckFunction(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) throw TypeError(L, idx, "function");
    }

    /// <summary>True when the value at <paramref name="idx"/> is a userdata with the patterns' metatable.</summary>
    static bool IsPattern(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0) return false;
        lua_rawgetp(L, LUA_REGISTRYINDEX, MetaKey);
        bool ours = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return ours;
    }

    /// <summary>The pattern at <paramref name="idx"/>, or null when the value is not one.</summary>
    static LpegPattern? PatternAt(IntPtr L, int idx)
    {
        if (!IsPattern(L, idx)) return null;
        IntPtr h = *(IntPtr*)lua_touserdata(L, idx);
        if (h == IntPtr.Zero) throw new LuaCallException("pattern has been collected");
        return (LpegPattern)GCHandle.FromIntPtr(h).Target!;
    }

    /// <summary>A rule name as a table key, shown as the C library shows it: strings and numbers as text, others as "(a type)".</summary>
    static LpegRuleName RuleNameAt(IntPtr L, int idx)
    {
        idx = lua_absindex(L, idx);
        int t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TSTRING:
            {
                var bytes = lua_tospan(L, idx);
                return new LpegRuleName(Encoding.Latin1.GetString(bytes), Encoding.UTF8.GetString(bytes));
            }
            case LUA_TNUMBER:
            {
                lua_pushvalue(L, idx);
                string text = ToManagedString(L, -1) ?? "?";
                lua_settop(L, -2);
                if (lua_isinteger(L, idx) != 0) return new LpegRuleName(lua_tointegerx(L, idx, null), text);
                double d = lua_tonumberx(L, idx, null);
                // Lua keys a table with an integral float as the integer.
                if (Math.Floor(d) == d && d >= -9.2e18 && d <= 9.2e18) return new LpegRuleName((long)d, ((long)d).ToString(CultureInfo.InvariantCulture));
                return new LpegRuleName(d, text);
            }
            case LUA_TBOOLEAN:
                return new LpegRuleName(lua_toboolean(L, idx) != 0, "(a boolean)");
            case LUA_TNONE: case LUA_TNIL:
                return new LpegRuleName(LUA_TNIL, "(a nil)");
            default:
            {
                IntPtr p = lua_topointer(L, idx);
                return new LpegRuleName((TypeName(t), p), $"(a {TypeName(t)})");
            }
        }
    }

    /// <summary>
    /// Builds one new pattern: converts operands to trees and gathers the value tables of the patterns it is
    /// made of, plus the Lua values it adds, into the new pattern's value table. Leaves its tables on the stack.
    /// </summary>
    sealed class Builder
    {
        readonly IntPtr L;

        /// <summary>Drops arguments past <paramref name="args"/>, so the tables a builder keeps on the stack never stand where an argument is read.</summary>
        public Builder(IntPtr L, int args)
        {
            this.L = L;
            _given = lua_gettop(L);
            lua_settop(L, args);
        }

        /// <summary>How many arguments the call had: a missing one shows as "no value".</summary>
        readonly int _given;

        /// <summary>Stack slot of the only value table so far (shared as it is when no other joins it).</summary>
        int _single;
        /// <summary>Stack slot of the merged value table.</summary>
        int _merged;
        /// <summary>How many values the new pattern's table holds, counted as the C library counts them.</summary>
        long _count;

        public void Merge()
        {
            if (_merged != 0) return;
            lua_createtable(L, 0, 4);
            _merged = lua_gettop(L);
            if (_single != 0) CopyInto(_single);
        }

        void CopyInto(int from)
        {
            lua_pushnil(L);
            while (lua_next(L, from) != 0)
            {
                lua_pushvalue(L, -2);
                lua_insert(L, -2);
                lua_rawset(L, _merged);
            }
        }

        void AddTableOf(int pattern, LpegPattern p)
        {
            if (lua_getiuservalue(L, pattern, 1) != LUA_TTABLE)
            {
                lua_settop(L, -2);
                return;
            }
            int t = lua_gettop(L);
            if (_merged == 0 && _single == 0)
            {
                _single = t;
                _count = p.Values;
                return;
            }
            // A pattern joined with itself shares its table (p * p holds p's values once).
            if (_single != 0 && lua_rawequal(L, t, _single) != 0)
            {
                lua_settop(L, -2);
                return;
            }
            Merge();
            CopyInto(t);
            _count += p.Values;
            if (t == lua_gettop(L)) lua_settop(L, -2);
        }

        /// <summary>Adds the value at <paramref name="idx"/> to the new pattern's table; returns its key.</summary>
        public long AddValue(int idx) => AddValues(idx, 1);

        /// <summary>Adds <paramref name="count"/> consecutive stack values under consecutive keys; returns the first.</summary>
        public long AddValues(int idx, int count)
        {
            idx = lua_absindex(L, idx);
            Merge();
            // The C library checks its limit when it adds values, not when it joins the tables of two patterns.
            if (_count + count > MaxValues) throw new LuaCallException("too many Lua values in pattern");
            _count += count;
            long first = Interlocked.Add(ref s_nextKey, count) - count + 1;
            for (int i = 0; i < count; i++)
            {
                lua_pushvalue(L, idx + i);
                lua_rawseti(L, _merged, first + i);
            }
            return first;
        }

        /// <summary>The value at <paramref name="idx"/> as a pattern tree (lpeg.P's conversion).</summary>
        public LpegNode Operand(int idx)
        {
            idx = lua_absindex(L, idx);
            int t = lua_type(L, idx);
            switch (t)
            {
                case LUA_TUSERDATA:
                    if (PatternAt(L, idx) is { } p)
                    {
                        AddTableOf(idx, p);
                        return p.Tree;
                    }
                    break;
                case LUA_TSTRING:
                    return LpegNode.Literal(lua_tospan(L, idx));
                case LUA_TNUMBER:
                {
                    // A C int, as the C library reads it: no integer value counts as 0, larger ones keep their low bits.
                    long n = (int)lua_tointegerx(L, idx, null);
                    return n >= 0 ? LpegNode.Any((int)n) : n == int.MinValue ? LpegNode.True : LpegNode.Not(LpegNode.Any((int)-n));
                }
                case LUA_TBOOLEAN:
                    return lua_toboolean(L, idx) != 0 ? LpegNode.True : LpegNode.False;
                case LUA_TTABLE:
                    return Grammar(idx);
                case LUA_TFUNCTION:
                    return LpegNode.RunTime(LpegNode.True, AddValue(idx));
            }
            throw Arg(L, idx, $"lpeg-pattern expected, got {(idx > _given ? "no value" : ShownType(L, idx))}");
        }

        /// <summary>The rule value at the top as a pattern; null when it is not one.</summary>
        LpegNode? RuleAtTop()
        {
            if (PatternAt(L, -1) is not { } p) return null;
            AddTableOf(lua_gettop(L), p);
            return p.Tree;
        }

        /// <summary>
        /// A grammar table: the initial rule is named by entry 1 (a string) or is entry 1; every rule is a pattern;
        /// rules come in the table's order after the initial one.
        /// </summary>
        LpegNode Grammar(int table)
        {
            Merge();
            var names = new List<LpegRuleName>();
            var rules = new List<LpegNode>();
            LpegRuleName start;
            int baseTop = lua_gettop(L);
            // Entry 1 names the initial rule when it is a string or a number (luaL's idea of a string).
            int t1 = lua_rawgeti(L, table, 1);
            bool named = t1 is LUA_TSTRING or LUA_TNUMBER;
            if (named)
            {
                start = RuleNameAt(L, -1);
                lua_rawget(L, table);
            }
            else start = new LpegRuleName(1L, "1");
            if (lua_type(L, -1) == LUA_TNIL) throw new LuaCallException("grammar has no initial rule");
            bool userdata = lua_type(L, -1) == LUA_TUSERDATA;
            var first = RuleAtTop() ?? throw new LuaCallException($"initial rule '{(userdata ? "(null)" : start.Display)}' is not a pattern");
            names.Add(start);
            rules.Add(first);
            lua_settop(L, baseTop);

            lua_pushnil(L);
            while (lua_next(L, table) != 0)
            {
                if (lua_checkstack(L, 16) == 0) throw new LuaCallException("stack overflow");
                var name = RuleNameAt(L, -2);
                if ((lua_isinteger(L, -2) != 0 && lua_tointegerx(L, -2, null) == 1) || (named && name.Equals(start)))
                {
                    lua_settop(L, -2);
                    continue;
                }
                bool ud = lua_type(L, -1) == LUA_TUSERDATA;
                int top = lua_gettop(L);
                var rule = RuleAtTop() ?? throw new LuaCallException($"rule '{(ud ? "(a table)" : name.Display)}' is not a pattern");
                rules.Add(rule);
                names.Add(name);
                lua_settop(L, top - 1);
            }
            return LpegNode.FromGrammar(new LpegGrammar(rules.ToArray(), names.ToArray()));
        }

        /// <summary>Pushes a new pattern userdata for <paramref name="tree"/> with the gathered value table.</summary>
        public int Push(LpegNode tree)
        {
            int values = _merged != 0 ? _merged : _single;
            var ud = (IntPtr*)lua_newuserdatauv(L, (nuint)sizeof(IntPtr), 1);
            *ud = IntPtr.Zero;
            lua_rawgetp(L, LUA_REGISTRYINDEX, MetaKey);
            lua_setmetatable(L, -2);
            if (values != 0)
            {
                lua_pushvalue(L, values);
                lua_setiuservalue(L, -2, 1);
            }
            *ud = GCHandle.ToIntPtr(GCHandle.Alloc(new LpegPattern(tree, (int)Math.Min(_count, int.MaxValue))));
            return 1;
        }
    }

    // ---- loading --------------------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int LoadModule(IntPtr L) => RunLoader(L, &Build);

    static readonly (string Name, IntPtr Fn)[] s_functions =
    [
        ("P", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&P),
        ("S", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&S),
        ("R", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&R),
        ("V", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&V),
        ("B", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&B),
        ("C", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&C),
        ("Carg", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Carg),
        ("Cb", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cb),
        ("Cc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cc),
        ("Cf", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cf),
        ("Cg", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cg),
        ("Cmt", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cmt),
        ("Cp", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cp),
        ("Cs", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Cs),
        ("Ct", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Ct),
        ("locale", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Locale),
        ("type", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Type),
    ];

    static readonly (string Name, IntPtr Fn)[] s_metamethods =
    [
        ("__add", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Add),
        ("__mul", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Mul),
        ("__sub", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Sub),
        ("__div", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Div),
        ("__pow", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Pow),
        ("__unm", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Unm),
        ("__len", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Len),
        ("__gc", (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Collect),
    ];

    /// <summary>Pushes the module table; a state builds it once (its patterns must all share one metatable).</summary>
    static int Build(IntPtr L)
    {
        lua_settop(L, 0);
        if (lua_rawgetp(L, LUA_REGISTRYINDEX, ModuleKey) == LUA_TTABLE) return 1;
        lua_settop(L, 0);

        var chunk = Encoding.UTF8.GetBytes(GlueChunk);
        fixed (byte* c = chunk) fixed (byte* n = "=lpeg\0"u8)
        {
            if (luaL_loadbufferx(L, c, (nuint)chunk.Length, n, null) != LUA_OK)
                return LuaErrors.Fail(L, "lpeg: " + lua_tostringvalue(L, -1));
        }
        var cfg = (Config*)lua_newuserdatauv(L, (nuint)sizeof(Config), 0);
        cfg->MaxStack = DefaultMaxStack;
        int cfgIdx = lua_gettop(L);

        lua_createtable(L, 0, s_functions.Length + 2);
        foreach (var (name, fn) in s_functions)
        {
            lua_pushcclosure(L, fn, 0);
            RawSetField(L, -2, name);
        }
        lua_pushvalue(L, cfgIdx);
        lua_pushcclosure(L, &MatchFn, 1);
        RawSetField(L, -2, "match");
        lua_pushvalue(L, cfgIdx);
        lua_pushcclosure(L, &SetMaxStack, 1);
        RawSetField(L, -2, "setmaxstack");
        lua_remove(L, cfgIdx);

        lua_createtable(L, 0, s_metamethods.Length);
        foreach (var (name, fn) in s_metamethods)
        {
            lua_pushcclosure(L, fn, 0);
            RawSetField(L, -2, name);
        }

        lua_createtable(L, 0, 12);
        PushString(L, "lpeg-pattern");
        RawSetField(L, -2, "__name");
        lua_pushvalue(L, -1);
        lua_rawsetp(L, LUA_REGISTRYINDEX, MetaKey);
        PushString(L, Version);

        if (lua_pcall(L, 4, 3, 0) != LUA_OK) return LuaErrors.Fail(L, "lpeg: " + lua_tostringvalue(L, -1));
        lua_rawsetp(L, LUA_REGISTRYINDEX, RaiseKey);
        lua_createtable(L, 0, 0);
        lua_rawsetp(L, LUA_REGISTRYINDEX, NoValuesKey);
        lua_rawsetp(L, LUA_REGISTRYINDEX, IndexKey);
        lua_pushvalue(L, -1);
        lua_rawsetp(L, LUA_REGISTRYINDEX, ModuleKey);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Collect(IntPtr L)
    {
        // Scripts can reach this through getmetatable: only a pattern's handle is ever freed, and only once
        // (cleared, so a resurrected or explicitly collected pattern reads as collected).
        if (!IsPattern(L, 1)) return 0;
        var ud = (IntPtr*)lua_touserdata(L, 1);
        if (*ud != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(*ud).Free();
            *ud = IntPtr.Zero;
        }
        return 0;
    }

    // ---- constructors ---------------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int P(IntPtr L) => Run(L, &PBody);

    static int PBody(IntPtr L)
    {
        if (PatternAt(L, 1) != null)
        {
            lua_settop(L, 1);
            return 1;
        }
        var b = new Builder(L, 1);
        return b.Push(b.Operand(1));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int S(IntPtr L) => Run(L, &SBody);

    static int SBody(IntPtr L)
    {
        var set = new LpegSet();
        foreach (byte c in StringArg(L, 1)) set.Add(c);
        return new Builder(L, 1).Push(LpegNode.FromSet(set));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int R(IntPtr L) => Run(L, &RBody);

    static int RBody(IntPtr L)
    {
        var set = new LpegSet();
        int top = lua_gettop(L);
        for (int i = 1; i <= top; i++)
        {
            var range = StringArg(L, i);
            if (range.Length != 2) throw Arg(L, i, "range must have two characters");
            for (int c = range[0]; c <= range[1]; c++) set.Add(c);
        }
        return new Builder(L, lua_gettop(L)).Push(LpegNode.FromSet(set));
    }

    static ReadOnlySpan<byte> StringArg(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) lua_tolstring(L, idx, null);
        else if (t != LUA_TSTRING) throw TypeError(L, idx, "string");
        return lua_tospan(L, idx);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int V(IntPtr L) => Run(L, &VBody);

    static int VBody(IntPtr L)
    {
        // As the C library: nil is refused, a missing argument is not.
        if (lua_type(L, 1) == LUA_TNIL) throw Arg(L, 1, "non-nil value expected");
        var b = new Builder(L, 1);
        // The name is kept in the value table: a table or function name must live as long as the pattern.
        long key = b.AddValue(1);
        return b.Push(LpegNode.Call(RuleNameAt(L, 1), key));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int B(IntPtr L) => Run(L, &BBody);

    static int BBody(IntPtr L)
    {
        var b = new Builder(L, 1);
        var p = b.Operand(1);
        if (p.FixedLen < 0) throw Arg(L, 1, "pattern may not have fixed length");
        if (p.HasCaptures) throw Arg(L, 1, "pattern have captures");
        if (p.FixedLen > MaxBehind) throw Arg(L, 1, "pattern too long to look behind");
        return b.Push(LpegNode.Behind(p));
    }

    const int MaxBehind = 255;

    static int CaptureOf(IntPtr L, LpegCap cap, string fn)
    {
        var b = new Builder(L, 1);
        return b.Push(LpegNode.Capture(cap, b.Operand(1)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int C(IntPtr L) => Run(L, &CBody);

    static int CBody(IntPtr L) => CaptureOf(L, LpegCap.Simple, "C");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cs(IntPtr L) => Run(L, &CsBody);

    static int CsBody(IntPtr L) => CaptureOf(L, LpegCap.Subst, "Cs");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Ct(IntPtr L) => Run(L, &CtBody);

    static int CtBody(IntPtr L) => CaptureOf(L, LpegCap.Table, "Ct");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cp(IntPtr L) => Run(L, &CpBody);

    static int CpBody(IntPtr L) => new Builder(L, 0).Push(LpegNode.Capture(LpegCap.Position, LpegNode.True));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Carg(IntPtr L) => Run(L, &CargBody);

    static int CargBody(IntPtr L)
    {
        long n = IntegerArg(L, 1);
        if (n < 1 || n > short.MaxValue) throw Arg(L, 1, "invalid argument index");
        return new Builder(L, 1).Push(LpegNode.Capture(LpegCap.Arg, LpegNode.True, n: (int)n));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cb(IntPtr L) => Run(L, &CbBody);

    static int CbBody(IntPtr L)
    {
        if (lua_type(L, 1) == LUA_TNONE) throw Arg(L, 1, "value expected");
        var b = new Builder(L, 1);
        return b.Push(LpegNode.Capture(LpegCap.Backref, LpegNode.True, b.AddValue(1)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cc(IntPtr L) => Run(L, &CcBody);

    static int CcBody(IntPtr L)
    {
        int n = lua_gettop(L);
        var b = new Builder(L, lua_gettop(L));
        // No values, no capture: Cc() is the empty pattern, as in the C library.
        if (n == 0) return b.Push(LpegNode.True);
        return b.Push(LpegNode.Capture(LpegCap.Const, LpegNode.True, b.AddValues(1, n), n));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cf(IntPtr L) => Run(L, &CfBody);

    static int CfBody(IntPtr L) => PatternAndFunction(L, "Cf", static (p, key) => LpegNode.Capture(LpegCap.Fold, p, key));

    /// <summary>fn(patt, function): a node of the pattern and the key of the function in the value table.</summary>
    static int PatternAndFunction(IntPtr L, string fn, Func<LpegNode, long, LpegNode> make)
    {
        CheckFunction(L, 2);
        var b = new Builder(L, 2);
        var p = b.Operand(1);
        return b.Push(make(p, b.AddValue(2)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cg(IntPtr L) => Run(L, &CgBody);

    static int CgBody(IntPtr L)
    {
        var b = new Builder(L, 2);
        var p = b.Operand(1);
        long key = 0;
        if (lua_type(L, 2) > LUA_TNIL) key = b.AddValue(2);
        return b.Push(LpegNode.Capture(LpegCap.Group, p, key));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Cmt(IntPtr L) => Run(L, &CmtBody);

    static int CmtBody(IntPtr L) => PatternAndFunction(L, "Cmt", LpegNode.RunTime);

    static readonly (string Name, LpegSet Set)[] s_locale =
    [
        ("alnum", LpegSet.Of(static c => char.IsAsciiLetterOrDigit((char)c))),
        ("alpha", LpegSet.Of(static c => char.IsAsciiLetter((char)c))),
        ("cntrl", LpegSet.Of(static c => c < 32 || c == 127)),
        ("digit", LpegSet.Of(static c => char.IsAsciiDigit((char)c))),
        ("graph", LpegSet.Of(static c => c > 32 && c < 127)),
        ("lower", LpegSet.Of(static c => char.IsAsciiLetterLower((char)c))),
        ("print", LpegSet.Of(static c => c >= 32 && c < 127)),
        ("punct", LpegSet.Of(static c => c > 32 && c < 127 && !char.IsAsciiLetterOrDigit((char)c))),
        ("space", LpegSet.Of(static c => c == ' ' || (c >= 9 && c <= 13))),
        ("upper", LpegSet.Of(static c => char.IsAsciiLetterUpper((char)c))),
        ("xdigit", LpegSet.Of(static c => char.IsAsciiHexDigit((char)c))),
    ];

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Locale(IntPtr L) => Run(L, &LocaleBody);

    /// <summary>The character classes of the C locale (what a game client runs in), into the given table or a new one.</summary>
    static int LocaleBody(IntPtr L)
    {
        int t = lua_type(L, 1);
        if (t == LUA_TTABLE) lua_settop(L, 1);
        else if (t > LUA_TNIL) throw TypeError(L, 1, "table");
        else
        {
            lua_settop(L, 0);
            lua_createtable(L, 0, s_locale.Length);
        }
        foreach (var (name, set) in s_locale)
        {
            new Builder(L, lua_gettop(L)).Push(LpegNode.FromSet(set));
            RawSetField(L, 1, name);
        }
        lua_settop(L, 1);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Type(IntPtr L) => Run(L, &TypeBody);

    static int TypeBody(IntPtr L)
    {
        if (IsPattern(L, 1)) PushString(L, "pattern");
        else lua_pushnil(L);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int SetMaxStack(IntPtr L) => Run(L, &SetMaxStackBody);

    static int SetMaxStackBody(IntPtr L)
    {
        long n = IntegerArg(L, 1);
        if (n <= 0 || n > MaxStackLimit) throw Arg(L, 1, "out of range");
        ((Config*)lua_touserdata(L, lua_upvalueindex(1)))->MaxStack = (int)n;
        return 0;
    }

    // ---- operators ------------------------------------------------------------------------------------------

    static int Binary(IntPtr L, string op, Func<LpegNode, LpegNode, LpegNode> combine)
    {
        var b = new Builder(L, 2);
        var x = b.Operand(1);
        var y = b.Operand(2);
        return b.Push(combine(x, y));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Add(IntPtr L) => Run(L, &AddBody);

    static int AddBody(IntPtr L) => Binary(L, "+", LpegNode.Choice);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Mul(IntPtr L) => Run(L, &MulBody);

    static int MulBody(IntPtr L) => Binary(L, "*", LpegNode.Seq);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Sub(IntPtr L) => Run(L, &SubBody);

    static int SubBody(IntPtr L) => Binary(L, "-", LpegNode.Difference);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Unm(IntPtr L) => Run(L, &UnmBody);

    static int UnmBody(IntPtr L)
    {
        var b = new Builder(L, 1);
        return b.Push(LpegNode.Not(b.Operand(1)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Len(IntPtr L) => Run(L, &LenBody);

    static int LenBody(IntPtr L)
    {
        var b = new Builder(L, 1);
        return b.Push(LpegNode.And(b.Operand(1)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Pow(IntPtr L) => Run(L, &PowBody);

    static int PowBody(IntPtr L)
    {
        var b = new Builder(L, 2);
        var p = b.Operand(1);
        return b.Push(LpegNode.Repeat(p, IntegerArg(L, 2)));
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Div(IntPtr L) => Run(L, &DivBody);

    const int MaxNumberedCapture = short.MaxValue;

    static int DivBody(IntPtr L)
    {
        var b = new Builder(L, 2);
        var p = b.Operand(1);
        switch (lua_type(L, 2))
        {
            case LUA_TSTRING: return b.Push(LpegNode.Capture(LpegCap.String, p, b.AddValue(2)));
            case LUA_TTABLE: return b.Push(LpegNode.Capture(LpegCap.Query, p, b.AddValue(2)));
            case LUA_TFUNCTION: return b.Push(LpegNode.Capture(LpegCap.Function, p, b.AddValue(2)));
            case LUA_TNUMBER:
            {
                // A C int, as the C library reads it (no integer value is 0).
                long n = (int)lua_tointegerx(L, 2, null);
                if (n < 0 || n > MaxNumberedCapture) throw Arg(L, 1, "invalid number");
                return b.Push(LpegNode.Capture(LpegCap.Num, p, n: (int)n));
            }
            default:
                throw Arg(L, 2, "invalid replacement value");
        }
    }

    // ---- matching -------------------------------------------------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int MatchFn(IntPtr L) => Run(L, &MatchBody);

    /// <summary>match(pattern, subject [, init, ...]): the captures' values, or the position after the match, or nil.</summary>
    static int MatchBody(IntPtr L)
    {
        int top = lua_gettop(L);
        var pattern = PatternAt(L, 1);
        if (pattern == null)
        {
            var b = new Builder(L, lua_gettop(L));
            b.Push(b.Operand(1));
            lua_copy(L, -1, 1);
            lua_settop(L, top);
            pattern = PatternAt(L, 1)!;
        }
        int st = lua_type(L, 2);
        if (st != LUA_TSTRING && st != LUA_TNUMBER) throw TypeError(L, 2, "string");
        nuint slen;
        byte* s = lua_tolstring(L, 2, &slen);
        if (slen >= int.MaxValue) throw Arg(L, 2, "subject too long");
        int len = (int)slen;
        long init = lua_type(L, 3) > LUA_TNIL ? IntegerArg(L, 3) : 1;
        // As the C library: 1 is the first byte, 0 and negative count from the end, both clamped to the subject.
        int start = init > 0 ? (int)Math.Min(init - 1, len) : -init <= len ? (int)(len + init) : 0;

        var program = pattern.Program ??= LpegCompiler.Compile(pattern.Tree);
        if (lua_getiuservalue(L, 1, 1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_rawgetp(L, LUA_REGISTRYINDEX, NoValuesKey);
        }
        int values = lua_gettop(L);
        int maxStack = ((Config*)lua_touserdata(L, lua_upvalueindex(1)))->MaxStack;
        var m = LpegMatcher.Rent(L, program, s, len, 2, values, 4, Math.Max(0, top - 3));
        try
        {
            int end = m.Run(start, maxStack);
            if (end < 0)
            {
                lua_pushnil(L);
                return 1;
            }
            return m.PushResults(end);
        }
        finally
        {
            LpegMatcher.Return(m);
        }
    }
}
