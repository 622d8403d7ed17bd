using System.Runtime.CompilerServices;
using static Morvane.Lua.Native.LuaNative;

namespace Morvane.Lua.Modules;

/// <summary>An entry of the capture list a match builds.</summary>
internal struct LpegCapEntry
{
    /// <summary>Where the capture starts (0-based); for a close entry, where the capture ends.</summary>
    public int Pos;
    /// <summary>The length of a full capture; <see cref="LpegMatcher.Open"/> while the capture waits for its close entry.</summary>
    public int Len;
    /// <summary>The instruction that made it; for match-time values, how many there are.</summary>
    public int Idx;
    /// <summary>For match-time values: the Lua stack slot of the first.</summary>
    public int Aux;
    public LpegCap Kind;
}

/// <summary>
/// One match: a backtracking parsing machine over the instructions of an <see cref="LpegProgram"/>. Its stack of
/// backtrack and call entries is an array bounded by the state's limit, so no subject or grammar depth can
/// exhaust the native stack. Matchers are reused between matches of one thread (a match-time capture may start a
/// match of its own, which takes another one).
/// </summary>
internal sealed unsafe partial class LpegMatcher
{
    public const int Open = -1;

    struct Entry
    {
        public int Pc;
        /// <summary>-1 for a call entry.</summary>
        public int Pos;
        public int CapTop;
    }

    [ThreadStatic] static LpegMatcher? t_spare;

    Entry[] _stack = new Entry[32];
    LpegCapEntry[] _caps = new LpegCapEntry[64];
    int _capTop;
    /// <summary>Live entries of match-time values (they hold Lua stack slots).</summary>
    int _values;

    IntPtr L;
    byte* _s;
    int _len;
    LpegProgram _prog = null!;
    int _subjectIdx, _ktIdx, _argBase, _argCount;

    public static LpegMatcher Rent(IntPtr L, LpegProgram prog, byte* subject, int length, int subjectIdx, int ktIdx, int argBase, int argCount)
    {
        var m = t_spare ?? new LpegMatcher();
        t_spare = null;
        m.L = L;
        m._prog = prog;
        m._s = subject;
        m._len = length;
        m._subjectIdx = subjectIdx;
        m._ktIdx = ktIdx;
        m._argBase = argBase;
        m._argCount = argCount;
        m._capTop = 0;
        m._values = 0;
        m._depth = 0;
        m._fmtKey = 0;
        return m;
    }

    public static void Return(LpegMatcher m)
    {
        m._prog = null!;
        m.L = IntPtr.Zero;
        m._s = null;
        m._fmt = null;
        // A huge match keeps its arrays out of the spare, so one big subject does not pin memory for good.
        if (m._caps.Length > 1 << 16) m._caps = new LpegCapEntry[64];
        if (m._stack.Length > 1 << 12) m._stack = new Entry[32];
        t_spare = m;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool InSet(ulong* set, byte b) => (set[b >> 6] & (1UL << (b & 63))) != 0;

    /// <summary>Runs the machine from <paramref name="pos"/>; the end position, or -1 when the pattern does not match.</summary>
    public int Run(int pos, int maxStack)
    {
        // As in the C library, the limit bounds only the growth of a stack that starts with room for 400 entries.
        int limit = Math.Max(maxStack, InitialStack);
        var stack = _stack;
        // The bottom entry counts against the limit, as in the C library.
        int stackCap = Math.Min(stack.Length, limit);
        int sp = 1, captop = 0, pc = 0;
        byte* s = _s;
        int len = _len;
        stack[0] = new Entry { Pc = _prog.GiveupPc, Pos = pos, CapTop = 0 };
        fixed (LpegInst* code = _prog.Code)
        fixed (ulong* sets = _prog.Sets)
        fixed (byte* lits = _prog.Bytes)
        {
            while (true)
            {
                LpegInst* i = code + pc;
                switch (i->Op)
                {
                    case LpegOp.Any:
                        if (len - pos >= i->Arg) { pos += i->Arg; pc++; continue; }
                        goto fail;
                    case LpegOp.Char:
                        if (pos < len && s[pos] == i->Arg) { pos++; pc++; continue; }
                        goto fail;
                    case LpegOp.Str:
                    {
                        int n = i->Aux;
                        if (len - pos >= n && new ReadOnlySpan<byte>(s + pos, n).SequenceEqual(new ReadOnlySpan<byte>(lits + i->Arg, n)))
                        {
                            pos += n;
                            pc++;
                            continue;
                        }
                        goto fail;
                    }
                    case LpegOp.Set:
                        if (pos < len && InSet(sets + i->Arg, s[pos])) { pos++; pc++; continue; }
                        goto fail;
                    case LpegOp.Span:
                    {
                        ulong* set = sets + i->Arg;
                        while (pos < len && InSet(set, s[pos])) pos++;
                        pc++;
                        continue;
                    }
                    case LpegOp.SpanAll:
                        pos = len;
                        pc++;
                        continue;
                    case LpegOp.TestAny:
                        pc = len - pos >= i->Arg ? pc + 1 : i->Aux;
                        continue;
                    case LpegOp.TestChar:
                        pc = pos < len && s[pos] == i->Arg ? pc + 1 : i->Aux;
                        continue;
                    case LpegOp.TestSet:
                        pc = pos < len && InSet(sets + i->Arg, s[pos]) ? pc + 1 : i->Aux;
                        continue;
                    case LpegOp.Behind:
                        if (pos >= i->Arg) { pos -= i->Arg; pc++; continue; }
                        goto fail;
                    case LpegOp.Ret:
                        pc = stack[--sp].Pc;
                        continue;
                    case LpegOp.End:
                        _capTop = captop;
                        return pos;
                    case LpegOp.Choice:
                        if (sp == stackCap) stack = Grow(sp, limit, maxStack, ref stackCap);
                        stack[sp++] = new Entry { Pc = i->Arg, Pos = pos, CapTop = captop };
                        pc++;
                        continue;
                    case LpegOp.Jmp:
                        pc = i->Arg;
                        continue;
                    case LpegOp.Call:
                        if (sp == stackCap) stack = Grow(sp, limit, maxStack, ref stackCap);
                        stack[sp++] = new Entry { Pc = pc + 1, Pos = -1 };
                        pc = i->Arg;
                        continue;
                    case LpegOp.Commit:
                        sp--;
                        pc = i->Arg;
                        continue;
                    case LpegOp.PartialCommit:
                    {
                        ref var top = ref stack[sp - 1];
                        top.Pos = pos;
                        top.CapTop = captop;
                        pc = i->Arg;
                        continue;
                    }
                    case LpegOp.LoopCommit:
                    {
                        ref var top = ref stack[sp - 1];
                        if (top.Pos == pos)
                        {
                            sp--;
                            pc = top.Pc;
                            continue;
                        }
                        top.Pos = pos;
                        top.CapTop = captop;
                        pc = i->Arg;
                        continue;
                    }
                    case LpegOp.BackCommit:
                    {
                        // An and-predicate that matched: back to where it started, without its captures.
                        ref var back = ref stack[--sp];
                        pos = back.Pos;
                        if (_values > 0 && back.CapTop < captop) DropValues(back.CapTop, captop);
                        captop = back.CapTop;
                        pc = i->Arg;
                        continue;
                    }
                    case LpegOp.FailTwice:
                        sp--;
                        goto fail;
                    case LpegOp.Fail:
                        goto fail;
                    case LpegOp.Giveup:
                        _capTop = 0;
                        return -1;
                    case LpegOp.OpenCapture:
                        AddCapture(ref captop, pos, Open, pc, i->Cap);
                        pc++;
                        continue;
                    case LpegOp.FullCapture:
                        AddCapture(ref captop, pos - i->Arg, i->Arg, pc, i->Cap);
                        pc++;
                        continue;
                    case LpegOp.CloseCapture:
                        // Nothing captured inside since the open entry: it becomes one full entry.
                        if (captop > 0 && _caps[captop - 1].Len == Open)
                            _caps[captop - 1].Len = pos - _caps[captop - 1].Pos;
                        else
                            AddCapture(ref captop, pos, 0, 0, LpegCap.Close);
                        pc++;
                        continue;
                    case LpegOp.CloseRunTime:
                        _stack = stack;
                        if (!RunTime(ref pos, ref captop)) goto fail;
                        pc++;
                        continue;
                    default:
                        throw new InvalidOperationException("lpeg: bad instruction");
                }
            fail:
                do sp--; while (stack[sp].Pos < 0);
                ref var e = ref stack[sp];
                pos = e.Pos;
                pc = e.Pc;
                if (_values > 0 && e.CapTop < captop) DropValues(e.CapTop, captop);
                captop = e.CapTop;
            }
        }
    }

    const int InitialStack = 400;

    Entry[] Grow(int sp, int limit, int maxStack, ref int stackCap)
    {
        // The capacity is below the array's length only when the limit caps it.
        if (stackCap >= limit) throw new LuaCallException($"backtrack stack overflow (current limit is {maxStack})");
        var bigger = new Entry[(int)Math.Min(limit, (long)_stack.Length * 2)];
        Array.Copy(_stack, bigger, sp);
        _stack = bigger;
        stackCap = bigger.Length;
        return bigger;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AddCapture(ref int captop, int pos, int len, int idx, LpegCap kind)
    {
        if (captop == _caps.Length) GrowCaptures(captop);
        ref var c = ref _caps[captop++];
        c.Pos = pos;
        c.Len = len;
        c.Idx = idx;
        c.Aux = 0;
        c.Kind = kind;
    }

    void GrowCaptures(int captop)
    {
        if (captop >= int.MaxValue / 2) throw new LuaCallException("too many captures");
        Array.Resize(ref _caps, captop * 2);
    }

    /// <summary>Backtracking dropped capture entries: the Lua slots of match-time values among them are freed.</summary>
    void DropValues(int from, int to)
    {
        int lowest = int.MaxValue, count = 0;
        for (int k = from; k < to; k++)
        {
            if (_caps[k].Kind != LpegCap.Values) continue;
            count++;
            lowest = Math.Min(lowest, _caps[k].Aux);
        }
        if (count == 0) return;
        _values -= count;
        lua_settop(L, lowest - 1);
    }

    /// <summary>The open entry that the entry at <paramref name="close"/> closes.</summary>
    int FindOpen(int close)
    {
        int depth = 0;
        for (int k = close - 1; k >= 0; k--)
        {
            ref var c = ref _caps[k];
            if (c.Kind == LpegCap.Close) depth++;
            else if (c.Len == Open)
            {
                if (depth == 0) return k;
                depth--;
            }
        }
        throw new InvalidOperationException("lpeg: unbalanced capture list");
    }

    /// <summary>
    /// Closes a match-time capture: evaluates the captures made inside it, calls its function with the subject,
    /// the current position and those values, and replaces the entries by the values the function returned
    /// after the first. False when the function makes the match fail here.
    /// </summary>
    bool RunTime(ref int pos, ref int captop)
    {
        if (captop == _caps.Length) GrowCaptures(captop);
        _caps[captop] = new LpegCapEntry { Pos = pos, Kind = LpegCap.Close };
        int open = FindOpen(captop);
        int openPos = _caps[open].Pos;
        long fnKey = _prog.Code[_caps[open].Idx].Key;

        int inner = 0, innerLowest = int.MaxValue;
        if (_values > 0)
        {
            for (int k = open; k < captop; k++)
            {
                if (_caps[k].Kind != LpegCap.Values) continue;
                inner++;
                innerLowest = Math.Min(innerLowest, _caps[k].Aux);
            }
        }

        int top = lua_gettop(L);
        if (lua_checkstack(L, 8) == 0) throw new LuaCallException("too many captures (Lua stack overflow)");
        lua_rawgeti(L, _ktIdx, fnKey);
        lua_pushvalue(L, _subjectIdx);
        lua_pushinteger(L, pos + 1);
        _ci = open;
        _depth = 0;
        int n = PushNested(addWhole: false, neverEmpty: true);
        if (lua_pcall(L, n + 2, LUA_MULTRET, 0) != LUA_OK) throw new LuaScriptError();

        int results = lua_gettop(L) - top;
        captop = open;
        int bottom = top;
        if (inner > 0)
        {
            // The values of inner match-time captures were consumed above: their slots go, the results move down.
            _values -= inner;
            bottom = innerLowest - 1;
            for (int k = 1; k <= results; k++) lua_copy(L, top + k, bottom + k);
            lua_settop(L, bottom + results);
        }
        if (results == 0 || lua_toboolean(L, bottom + 1) == 0)
        {
            lua_settop(L, bottom);
            return false;
        }
        int newPos = pos;
        if (lua_type(L, bottom + 1) != LUA_TBOOLEAN)
        {
            int isInt;
            long p = lua_tointegerx(L, bottom + 1, &isInt);
            if (isInt == 0 || p < pos + 1 || p > _len + 1)
                throw new LuaCallException("invalid position returned by match-time capture");
            newPos = (int)p - 1;
        }
        lua_rotate(L, bottom + 1, -1);
        lua_settop(L, -2);
        if (results > 1)
        {
            AddCapture(ref captop, openPos, newPos - openPos, results - 1, LpegCap.Values);
            _caps[captop - 1].Aux = bottom + 1;
            _values++;
        }
        pos = newPos;
        return true;
    }
}
