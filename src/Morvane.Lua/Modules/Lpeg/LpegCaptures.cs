using System.Buffers;
using System.Runtime.CompilerServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>Evaluation of the capture list into Lua values.</summary>
internal sealed unsafe partial class LpegMatcher
{
    /// <summary>Nesting of captures inside captures that evaluation follows (the C library's); beyond it a match fails with an error.</summary>
    const int MaxCaptureDepth = 201;

    /// <summary>The entry being evaluated.</summary>
    int _ci;
    int _depth;
    /// <summary>Where the capture last evaluated ends.</summary>
    int _lastEnd;
    /// <summary>The format text last used by a string capture (most substitutions use one or two).</summary>
    long _fmtKey;
    byte* _fmt;
    int _fmtLen;
    bool _fmtMarks;

    /// <summary>Pushes the values of all captures of a successful match (or its end position when they make none); returns their count.</summary>
    public int PushResults(int end)
    {
        _ci = 0;
        _depth = 0;
        int n = 0;
        while (_ci < _capTop) n += PushCapture();
        if (n == 0)
        {
            lua_pushinteger(L, end + 1);
            n = 1;
        }
        return n;
    }

    ref LpegInst InstOf(in LpegCapEntry c) => ref _prog.Code[c.Idx];

    /// <summary>Pushes the values of the capture at the cursor and moves the cursor past it (and past what it holds).</summary>
    int PushCapture()
    {
        if (++_depth > MaxCaptureDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaCallException("subcapture nesting too deep");
        if (lua_checkstack(L, 8) == 0) throw new LuaCallException("stack overflow (too many captures)");
        int start = _ci;
        var c = _caps[start];
        int n;
        switch (c.Kind)
        {
            case LpegCap.Position:
                lua_pushinteger(L, c.Pos + 1);
                Skip();
                n = 1;
                break;
            case LpegCap.Const:
            {
                ref var inst = ref InstOf(c);
                if (inst.Aux > 0 && lua_checkstack(L, inst.Aux) == 0) throw new LuaCallException("stack overflow (too many captures)");
                for (int k = 0; k < inst.Aux; k++) lua_rawgeti(L, _ktIdx, inst.Key + k);
                n = inst.Aux;
                Skip();
                break;
            }
            case LpegCap.Arg:
            {
                int a = InstOf(c).Aux;
                if (a > _argCount) throw new LuaCallException($"reference to absent extra argument #{a}");
                lua_pushvalue(L, _argBase + a - 1);
                Skip();
                n = 1;
                break;
            }
            case LpegCap.Simple: n = PushNested(addWhole: true, neverEmpty: false); break;
            case LpegCap.Group:
                if (InstOf(c).Key == 0) n = PushNested(addWhole: false, neverEmpty: true);
                else { Skip(); n = 0; }   // a named group gives values only to a table or a back reference
                break;
            case LpegCap.Backref: n = PushBackref(); break;
            case LpegCap.Table: n = PushTable(); break;
            case LpegCap.Subst: n = PushSubst(); break;
            case LpegCap.String: n = PushFormat(); break;
            case LpegCap.Num: n = PushNumbered(); break;
            case LpegCap.Query: n = PushQuery(); break;
            case LpegCap.Function: n = PushFunction(); break;
            case LpegCap.Fold: n = PushFold(); break;
            case LpegCap.Values:
                if (lua_checkstack(L, c.Idx) == 0) throw new LuaCallException("stack overflow (too many captures)");
                for (int k = 0; k < c.Idx; k++) lua_pushvalue(L, c.Aux + k);
                n = c.Idx;
                _ci++;
                break;
            default:
                throw new InvalidOperationException("lpeg: unexpected entry in the capture list");
        }
        _lastEnd = c.Len >= 0 ? c.Pos + c.Len : _caps[_ci - 1].Pos;
        _depth--;
        return n;
    }

    /// <summary>
    /// A capture whose value goes into a text: as in the C library, a string or substitution capture there does not
    /// count towards the nesting limit (the native stack is still guarded).
    /// </summary>
    int PushTextCapture()
    {
        var kind = _caps[_ci].Kind;
        if (kind is not (LpegCap.String or LpegCap.Subst)) return PushCapture();
        _depth--;
        try { return PushCapture(); }
        finally { _depth++; }
    }

    /// <summary>Moves the cursor past the capture at it without evaluating anything.</summary>
    void Skip()
    {
        if (_caps[_ci].Len >= 0) { _ci++; return; }
        int depth = 0;
        do
        {
            ref var c = ref _caps[_ci++];
            if (c.Kind == LpegCap.Close) depth--;
            else if (c.Len == Open) depth++;
        } while (depth > 0);
    }

    void PushRange(int from, int to)
    {
        if (to < from) to = from;
        lua_pushlstring(L, _s + from, (nuint)(to - from));
    }

    /// <summary>
    /// Pushes the values of the captures inside the capture at the cursor. <paramref name="addWhole"/> puts the
    /// whole match first; <paramref name="neverEmpty"/> gives the whole match when there are no values.
    /// </summary>
    int PushNested(bool addWhole, bool neverEmpty)
    {
        var c = _caps[_ci];
        if (c.Len >= 0)
        {
            _ci++;
            _lastEnd = c.Pos + c.Len;
            if (!addWhole && !neverEmpty) return 0;
            PushRange(c.Pos, c.Pos + c.Len);
            return 1;
        }
        _ci++;
        int n = 0;
        while (_caps[_ci].Kind != LpegCap.Close) n += PushCapture();
        int end = _caps[_ci++].Pos;
        _lastEnd = end;
        if (addWhole || (neverEmpty && n == 0))
        {
            if (lua_checkstack(L, 2) == 0) throw new LuaCallException("stack overflow (too many captures)");
            PushRange(c.Pos, end);
            if (n > 0) lua_rotate(L, -(n + 1), 1);
            n++;
        }
        return n;
    }

    /// <summary>Keeps the first of the <paramref name="n"/> values on top.</summary>
    void KeepFirst(int n)
    {
        if (n > 1) lua_settop(L, -n);
    }

    int PushBackref()
    {
        int at = _ci;
        int group = FindGroup(at, InstOf(_caps[at]).Key);
        _ci = group;
        int n = PushNested(addWhole: false, neverEmpty: true);
        _ci = at + 1;
        return n;
    }

    /// <summary>
    /// The last complete group named like the key, looking back from entry <paramref name="at"/>: earlier
    /// captures that have closed (not their insides) and the earlier insides of captures still open around it.
    /// </summary>
    int FindGroup(int at, long nameKey)
    {
        lua_rawgeti(L, _ktIdx, nameKey);
        int name = lua_gettop(L);
        for (int j = at - 1; j >= 0; j--)
        {
            ref var c = ref _caps[j];
            if (c.Kind == LpegCap.Close) j = FindOpen(j);
            else if (c.Len == Open) continue;
            ref var cand = ref _caps[j];
            if (cand.Kind != LpegCap.Group) continue;
            long key = InstOf(cand).Key;
            if (key == 0) continue;
            lua_rawgeti(L, _ktIdx, key);
            bool same = lua_rawequal(L, -1, name) != 0;
            lua_settop(L, name - 1);
            if (same) return j;
            lua_rawgeti(L, _ktIdx, nameKey);
        }
        // As the C library prints the name: strings and numbers as text, anything else as "(null)".
        string shown = lua_type(L, name) is LUA_TSTRING or LUA_TNUMBER ? ToManagedString(L, name) ?? "?" : "(null)";
        throw new LuaCallException($"back reference '{shown}' not found");
    }

    int PushTable()
    {
        lua_createtable(L, 0, 0);
        int t = lua_gettop(L);
        var c = _caps[_ci];
        if (c.Len >= 0) { _ci++; return 1; }
        _ci++;
        long next = 1;
        while (_caps[_ci].Kind != LpegCap.Close)
        {
            var e = _caps[_ci];
            long key = e.Kind == LpegCap.Group ? InstOf(e).Key : 0;
            if (key != 0)
            {
                if (lua_checkstack(L, 4) == 0) throw new LuaCallException("stack overflow (too many captures)");
                lua_rawgeti(L, _ktIdx, key);
                // rawset would raise for a NaN key: the same error, reported from here.
                if (lua_type(L, -1) == LUA_TNUMBER && double.IsNaN(lua_tonumberx(L, -1, null))) throw new LpegRawError("table index is NaN");
                KeepFirst(PushNested(addWhole: false, neverEmpty: true));
                lua_rawset(L, t);
            }
            else
            {
                int k = PushCapture();
                for (int j = k - 1; j >= 0; j--) lua_rawseti(L, t, next + j);
                next += k;
            }
        }
        _ci++;
        return 1;
    }

    /// <summary>A growable byte buffer on pooled arrays, for the strings captures build.</summary>
    struct Bytes()
    {
        byte[] _a = ArrayPool<byte>.Shared.Rent(256);
        int _n;

        public void Add(byte* p, int count)
        {
            if (count <= 0) return;
            if (_n + count > _a.Length)
            {
                var bigger = ArrayPool<byte>.Shared.Rent(Math.Max(_a.Length * 2, _n + count));
                _a.AsSpan(0, _n).CopyTo(bigger);
                ArrayPool<byte>.Shared.Return(_a);
                _a = bigger;
            }
            new ReadOnlySpan<byte>(p, count).CopyTo(_a.AsSpan(_n));
            _n += count;
        }

        public void Add(byte b) => Add(&b, 1);

        /// <summary>Pushes the text as a Lua string and gives the array back.</summary>
        public void PushAndFree(IntPtr L)
        {
            fixed (byte* p = _a) lua_pushlstring(L, p, (nuint)_n);
            Free();
        }

        public void Free() => ArrayPool<byte>.Shared.Return(_a);
    }

    /// <summary>Appends a string or number value (a number is turned into its Lua text in its own slot).</summary>
    static bool AddValue(ref Bytes buf, IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return false;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        buf.Add(p, checked((int)len));
        return true;
    }

    int PushSubst()
    {
        var c = _caps[_ci];
        if (c.Len >= 0)
        {
            _ci++;
            PushRange(c.Pos, c.Pos + c.Len);
            return 1;
        }
        var buf = new Bytes();
        _ci++;
        int cur = c.Pos;
        while (_caps[_ci].Kind != LpegCap.Close)
        {
            var e = _caps[_ci];
            int from = e.Pos;
            if (from > cur) buf.Add(_s + cur, from - cur);
            else from = cur;
            if (e.Len >= 0 && e.Kind is LpegCap.Simple or LpegCap.String)
            {
                // A whole match, or a text made from one, goes straight into the buffer without a Lua string.
                if (e.Kind == LpegCap.Simple) buf.Add(_s + e.Pos, e.Len);
                else FormatInto(ref buf, InstOf(e).Key, e.Pos, e.Pos + e.Len, default);
                _ci++;
                cur = Math.Max(cur, e.Pos + e.Len);
                continue;
            }
            int k = PushTextCapture();
            int to = _lastEnd;
            // No value keeps the matched text; any value must be a string or a number.
            if (k == 0) buf.Add(_s + from, to - from);
            else if (!AddValue(ref buf, L, -k))
                throw new LuaCallException($"invalid replacement value (a {TypeName(lua_type(L, -k))})");
            lua_settop(L, -k - 1);
            cur = Math.Max(cur, to);
        }
        int end = _caps[_ci++].Pos;
        if (end > cur) buf.Add(_s + cur, end - cur);
        buf.PushAndFree(L);
        return 1;
    }

    /// <summary>A value a format text may name: a whole match (a simple capture) or a capture evaluated when named.</summary>
    struct FormatSlot
    {
        public int Entry;
        public int Start, End;
        public bool Simple;
    }

    /// <summary>%1..%9 of a format text.</summary>
    const int MaxFormatSlots = 9;

    /// <summary>
    /// patt / "text": %0 is the whole match, %1..%9 the captures of patt, one each in order, a simple capture
    /// followed by the captures inside it. Only the captures the text names are evaluated (their first value).
    /// </summary>
    int PushFormat()
    {
        var c = _caps[_ci];
        long fmtKey = InstOf(c).Key;
        Span<FormatSlot> slots = stackalloc FormatSlot[MaxFormatSlots];
        int n = 0, start = c.Pos, end;
        if (c.Len >= 0)
        {
            _ci++;
            end = c.Pos + c.Len;
        }
        else
        {
            _ci++;
            CollectSlots(slots, ref n);
            end = _caps[_ci++].Pos;
        }
        int after = _ci;
        var buf = new Bytes();
        try { FormatInto(ref buf, fmtKey, start, end, slots[..n]); }
        catch { buf.Free(); throw; }
        buf.PushAndFree(L);
        _ci = after;
        _lastEnd = end;
        return 1;
    }

    /// <summary>Records the captures from the cursor up to the close entry of the enclosing capture (left at the cursor).</summary>
    void CollectSlots(Span<FormatSlot> slots, ref int n)
    {
        while (_caps[_ci].Kind != LpegCap.Close)
        {
            ref var e = ref _caps[_ci];
            int at = _ci;
            bool simple = e.Kind == LpegCap.Simple;
            int slot = n < MaxFormatSlots ? n++ : -1;
            if (slot >= 0) slots[slot] = new FormatSlot { Entry = at, Start = e.Pos, Simple = simple };
            if (e.Len >= 0)
            {
                _ci++;
                if (slot >= 0) slots[slot].End = e.Pos + e.Len;
            }
            else if (simple)
            {
                _ci++;
                CollectSlots(slots, ref n);
                if (slot >= 0) slots[slot].End = _caps[_ci].Pos;
                _ci++;
            }
            else Skip();
        }
    }

    /// <summary>Appends the format text under <paramref name="fmtKey"/> with its marks replaced (as the C library reads them).</summary>
    void FormatInto(ref Bytes buf, long fmtKey, int start, int end, ReadOnlySpan<FormatSlot> slots)
    {
        if (fmtKey != _fmtKey)
        {
            // The text lives in the pattern's value table for the whole match, so its bytes stay put.
            lua_rawgeti(L, _ktIdx, fmtKey);
            nuint flen;
            _fmt = lua_tolstring(L, -1, &flen);
            _fmtLen = (int)flen;
            _fmtMarks = new ReadOnlySpan<byte>(_fmt, _fmtLen).IndexOf((byte)'%') >= 0;
            _fmtKey = fmtKey;
            lua_settop(L, -2);
        }
        byte* f = _fmt;
        int len = _fmtLen;
        if (!_fmtMarks)
        {
            buf.Add(f, len);
            return;
        }
        for (int i = 0; i < len; i++)
        {
            byte b = f[i];
            if (b != (byte)'%') { buf.Add(b); continue; }
            // A mark at the very end takes the string's terminating zero, as the C library's reading does.
            b = ++i < len ? f[i] : (byte)0;
            if (b < (byte)'0' || b > (byte)'9') { buf.Add(b); continue; }
            int d = b - '0';
            if (d == 0) { buf.Add(_s + start, end - start); continue; }
            if (d > slots.Length) throw new LuaCallException($"invalid capture index ({d})");
            var slot = slots[d - 1];
            if (slot.Simple) { buf.Add(_s + slot.Start, slot.End - slot.Start); continue; }
            int saved = _ci, savedEnd = _lastEnd;
            _ci = slot.Entry;
            int k = PushTextCapture();
            _ci = saved;
            _lastEnd = savedEnd;
            if (k == 0) throw new LuaCallException($"no values in capture index {d}");
            if (!AddValue(ref buf, L, -k))
                throw new LuaCallException($"invalid capture value (a {TypeName(lua_type(L, -k))})");
            lua_settop(L, -k - 1);
        }
    }

    /// <summary>patt / n: the n-th value of patt (none for 0).</summary>
    int PushNumbered()
    {
        int want = InstOf(_caps[_ci]).Aux;
        if (want == 0) { Skip(); return 0; }
        int n = PushNested(addWhole: false, neverEmpty: true);
        if (want > n) throw new LuaCallException($"no capture '{want}'");
        lua_copy(L, -n + want - 1, -n);
        KeepFirst(n);
        return 1;
    }

    /// <summary>patt / table: the table indexed by the first value of patt; no value when that is nil.</summary>
    int PushQuery()
    {
        long key = InstOf(_caps[_ci]).Key;
        KeepFirst(PushNested(addWhole: false, neverEmpty: true));
        lua_rawgeti(L, _ktIdx, key);
        if (lua_getmetatable(L, -1) == 0)
        {
            lua_rotate(L, -2, 1);
            lua_rawget(L, -2);
            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }
        else
        {
            // The table may answer through __index: index it from Lua, protected.
            lua_settop(L, -2);
            lua_rawgetp(L, LUA_REGISTRYINDEX, LpegModule.IndexKey);
            lua_rotate(L, -3, 1);
            lua_rotate(L, -2, 1);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK) throw new LuaScriptError();
        }
        if (lua_type(L, -1) == LUA_TNIL)
        {
            lua_settop(L, -2);
            return 0;
        }
        return 1;
    }

    int PushFunction()
    {
        long key = InstOf(_caps[_ci]).Key;
        int base0 = lua_gettop(L);
        lua_rawgeti(L, _ktIdx, key);
        int n = PushNested(addWhole: false, neverEmpty: true);
        int end = _lastEnd;
        if (lua_pcall(L, n, LUA_MULTRET, 0) != LUA_OK) throw new LuaScriptError();
        _lastEnd = end;
        return lua_gettop(L) - base0;
    }

    /// <summary>Cf(patt, f): f(...f(f(C1, C2), C3)..., Cn) over the captures of patt.</summary>
    int PushFold()
    {
        var c = _caps[_ci];
        long key = InstOf(c).Key;
        if (c.Len >= 0) throw new LuaCallException("no initial value for fold capture");
        _ci++;
        if (_caps[_ci].Kind == LpegCap.Close) throw new LuaCallException("no initial value for fold capture");
        int n = PushCapture();
        if (n == 0) throw new LuaCallException("no initial value for fold capture");
        KeepFirst(n);
        while (_caps[_ci].Kind != LpegCap.Close)
        {
            lua_rawgeti(L, _ktIdx, key);
            lua_rotate(L, -2, 1);
            int k = PushCapture();
            if (lua_pcall(L, k + 1, 1, 0) != LUA_OK) throw new LuaScriptError();
        }
        _ci++;
        return 1;
    }
}
