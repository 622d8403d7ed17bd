using System.Runtime.InteropServices;

namespace Morvane.Lua.Modules;

internal enum LpegOp : byte
{
    /// <summary>Arg bytes, any.</summary>
    Any,
    /// <summary>The byte Arg.</summary>
    Char,
    /// <summary>The literal of Aux bytes at Arg in the literal pool.</summary>
    Str,
    /// <summary>A byte of the set at Arg in the set pool.</summary>
    Set,
    /// <summary>As many bytes of the set as there are (a set repeated).</summary>
    Span,
    /// <summary>The rest of the subject (any byte repeated).</summary>
    SpanAll,
    /// <summary>Tests without consuming: go on if the next bytes fit, else jump to Aux.</summary>
    TestAny, TestChar, TestSet,
    /// <summary>Moves back Arg bytes (fails before the start).</summary>
    Behind,
    Ret, End,
    /// <summary>Pushes a backtrack entry that resumes at Arg.</summary>
    Choice,
    Jmp, Call,
    /// <summary>Pops the entry and jumps.</summary>
    Commit,
    /// <summary>Moves the top entry to the current position and captures, and jumps (a loop of at most n).</summary>
    PartialCommit,
    /// <summary>As PartialCommit, but an iteration that consumed nothing leaves the loop (a guard: checked loop bodies never do).</summary>
    LoopCommit,
    /// <summary>Pops the entry, goes back to its position and jumps (an and-predicate that matched).</summary>
    BackCommit,
    FailTwice, Fail, Giveup,
    OpenCapture, CloseCapture,
    /// <summary>A capture of a pattern of fixed length Arg that made no captures itself, recorded once it matched.</summary>
    FullCapture,
    /// <summary>Closes a match-time capture: calls its function now.</summary>
    CloseRunTime,
}

[StructLayout(LayoutKind.Sequential)]
internal struct LpegInst
{
    public LpegOp Op;
    public LpegCap Cap;
    public int Arg;
    public int Aux;
    public long Key;
}

/// <summary>A compiled pattern: instructions for <see cref="LpegMatcher"/>, with the pools of sets and literals they point into.</summary>
internal sealed class LpegProgram(LpegInst[] code, ulong[] sets, byte[] bytes, int giveup)
{
    public readonly LpegInst[] Code = code;
    public readonly ulong[] Sets = sets;
    public readonly byte[] Bytes = bytes;
    public readonly int GiveupPc = giveup;
}

/// <summary>
/// What a pattern may start with: the bytes its first consumed byte may be, and whether it may match without
/// consuming any (what follows it then starts instead).
/// </summary>
internal readonly record struct LpegFirst(LpegSet Set, bool Empty)
{
    public static readonly LpegSet Full = LpegSet.Of(static _ => true);
    public static readonly LpegSet None = new();

    /// <summary>The bytes this pattern followed by one starting with <paramref name="follow"/> may start with.</summary>
    public LpegSet Then(LpegSet follow) => Empty ? LpegSet.Combine(Set, follow, union: true) : Set;
}

/// <summary>
/// Turns a pattern tree into instructions of the parsing machine. Like the C library, it keeps backtrack entries
/// away where it can tell they are not needed: an alternative (or loop body) that fails only on its first byte,
/// or whose first bytes no match of what comes after it can start with, runs behind a test of its first byte
/// instead of an entry; a rule's last call is a jump.
/// </summary>
internal sealed class LpegCompiler
{
    readonly List<LpegInst> _code = new();
    readonly List<ulong> _sets = new();
    readonly List<byte> _bytes = new();
    readonly Dictionary<(ulong, ulong, ulong, ulong), int> _setOffsets = new();
    readonly Dictionary<(LpegNode, LpegGrammar?), LpegFirst> _firsts = new();
    readonly Dictionary<(LpegNode, LpegGrammar?), bool> _headFails = new();

    sealed class GrammarScope(LpegGrammar g)
    {
        public readonly LpegGrammar Grammar = g;
        public readonly int[] Start = new int[g.Rules.Length];
        public readonly List<(int Pc, int Rule)> Calls = new();
    }

    public static LpegProgram Compile(LpegNode root)
    {
        if (root.HasOpen) throw new LuaCallException($"rule '{FirstOpenCall(root)}' used outside a grammar");
        var c = new LpegCompiler();
        c.Emit(root, null, LpegFirst.Full, 0);
        c.Add(LpegOp.End);
        int giveup = c.Add(LpegOp.Giveup);
        return new LpegProgram(c._code.ToArray(), c._sets.ToArray(), c._bytes.ToArray(), giveup);
    }

    static LpegRuleName? FirstOpenCall(LpegNode n)
    {
        var pending = new Stack<LpegNode>();
        pending.Push(n);
        while (pending.Count > 0)
        {
            var x = pending.Pop();
            if (!x.HasOpen) continue;
            if (x.Kind == LpegKind.Call) return x.Rule;
            if (x.B != null) pending.Push(x.B);
            if (x.A != null) pending.Push(x.A);
        }
        return null;
    }

    int Add(LpegOp op, int arg = 0, int aux = 0, LpegCap cap = default, long key = 0)
    {
        _code.Add(new LpegInst { Op = op, Arg = arg, Aux = aux, Cap = cap, Key = key });
        return _code.Count - 1;
    }

    int Here => _code.Count;

    void Patch(int pc, int target) => CollectionsMarshal.AsSpan(_code)[pc].Arg = target;

    void PatchTest(int pc, int target) => CollectionsMarshal.AsSpan(_code)[pc].Aux = target;

    int SetOffset(LpegSet set)
    {
        var key = (set.Bits[0], set.Bits[1], set.Bits[2], set.Bits[3]);
        if (_setOffsets.TryGetValue(key, out int off)) return off;
        off = _sets.Count;
        _sets.AddRange(set.Bits);
        _setOffsets[key] = off;
        return off;
    }

    // ---- facts about patterns -------------------------------------------------------------------------------

    static LpegSet One(int b)
    {
        var s = new LpegSet();
        s.Add(b);
        return s;
    }

    static bool Disjoint(LpegSet a, LpegSet b) =>
        (a.Bits[0] & b.Bits[0]) == 0 && (a.Bits[1] & b.Bits[1]) == 0 && (a.Bits[2] & b.Bits[2]) == 0 && (a.Bits[3] & b.Bits[3]) == 0;

    static List<LpegNode> Items(LpegNode n)
    {
        var items = new List<LpegNode>();
        LpegNode.Flatten(n, items);
        return items;
    }

    LpegFirst First(LpegNode n, LpegGrammar? g, int depth)
    {
        if (_firsts.TryGetValue((n, g), out var known)) return known;
        LpegNode.CheckDepth(depth);
        LpegFirst f;
        switch (n.Kind)
        {
            case LpegKind.Char: f = new(One(n.N), false); break;
            case LpegKind.Str: f = new(One(n.Bytes![0]), false); break;
            case LpegKind.Set: f = new(n.Set!, false); break;
            case LpegKind.Any: f = new(LpegFirst.Full, false); break;
            case LpegKind.True: f = new(LpegFirst.None, true); break;
            case LpegKind.False: f = new(LpegFirst.None, false); break;
            case LpegKind.Seq:
            {
                var set = LpegFirst.None;
                bool empty = true;
                foreach (var item in Items(n))
                {
                    var fi = First(item, g, depth + 1);
                    set = LpegSet.Combine(set, fi.Set, union: true);
                    if (!fi.Empty) { empty = false; break; }
                }
                f = new(set, empty);
                break;
            }
            case LpegKind.Choice:
            {
                var set = LpegFirst.None;
                bool empty = false;
                foreach (var item in Items(n))
                {
                    var fi = First(item, g, depth + 1);
                    set = LpegSet.Combine(set, fi.Set, union: true);
                    empty |= fi.Empty;
                }
                f = new(set, empty);
                break;
            }
            case LpegKind.Rep: case LpegKind.RepMax: f = new(First(n.A!, g, depth + 1).Set, true); break;
            case LpegKind.Capture: f = First(n.A!, g, depth + 1); break;
            case LpegKind.RunTime:
            {
                // The function may move on from where its pattern ended: after an empty match anything may come.
                var fa = First(n.A!, g, depth + 1);
                f = fa.Empty ? new(LpegFirst.Full, true) : fa;
                break;
            }
            case LpegKind.Call: f = First(g!.Rules[g.RuleOf(n)], g, depth + 1); break;
            case LpegKind.Grammar: f = First(n.Grammar!.Rules[0], n.Grammar, depth + 1); break;
            default: f = new(LpegFirst.None, true); break;   // predicates consume nothing
        }
        _firsts[(n, g)] = f;
        return f;
    }

    bool NoFail(LpegNode n, LpegGrammar? g, int depth)
    {
        if (!n.HasOpen) return n.NoFail;
        LpegNode.CheckDepth(depth);
        switch (n.Kind)
        {
            case LpegKind.Seq: return Items(n).All(i => NoFail(i, g, depth + 1));
            case LpegKind.Choice: return Items(n).Any(i => NoFail(i, g, depth + 1));
            case LpegKind.Capture: case LpegKind.And: return NoFail(n.A!, g, depth + 1);
            case LpegKind.Call: return g!.NoFail(g.RuleOf(n));
            default: return n.NoFail;
        }
    }

    /// <summary>Fails only on its first byte: once that byte fits, the pattern matches.</summary>
    bool HeadFail(LpegNode n, LpegGrammar? g, int depth)
    {
        if (_headFails.TryGetValue((n, g), out bool known)) return known;
        LpegNode.CheckDepth(depth);
        bool r;
        switch (n.Kind)
        {
            case LpegKind.Char: case LpegKind.Set: r = true; break;
            case LpegKind.Any: r = n.N == 1; break;
            case LpegKind.Seq:
            {
                var items = Items(n);
                r = HeadFail(items[0], g, depth + 1);
                for (int i = 1; r && i < items.Count; i++) r = NoFail(items[i], g, depth + 1);
                break;
            }
            case LpegKind.Capture: r = HeadFail(n.A!, g, depth + 1); break;
            case LpegKind.Call: r = HeadFail(g!.Rules[g.RuleOf(n)], g, depth + 1); break;
            case LpegKind.Grammar: r = HeadFail(n.Grammar!.Rules[0], n.Grammar, depth + 1); break;
            default: r = false; break;
        }
        _headFails[(n, g)] = r;
        return r;
    }

    /// <summary>A test that the next byte is in <paramref name="set"/> (jumping to Aux when not); returns its index.</summary>
    int EmitTest(LpegSet set)
    {
        int count = set.Count;
        if (count == 256) return Add(LpegOp.TestAny, 1);
        if (count == 1) return Add(LpegOp.TestChar, set.First());
        return Add(LpegOp.TestSet, SetOffset(set));
    }

    // ---- code -----------------------------------------------------------------------------------------------

    /// <summary>Emits <paramref name="n"/>; <paramref name="follow"/> holds the bytes what comes after it may start with.</summary>
    void Emit(LpegNode n, GrammarScope? scope, LpegSet follow, int depth)
    {
        LpegNode.CheckDepth(depth);
        var g = scope?.Grammar;
        switch (n.Kind)
        {
            case LpegKind.Char: Add(LpegOp.Char, n.N); break;
            case LpegKind.Str:
                Add(LpegOp.Str, _bytes.Count, n.Bytes!.Length);
                _bytes.AddRange(n.Bytes);
                break;
            case LpegKind.Set: Add(LpegOp.Set, SetOffset(n.Set!)); break;
            case LpegKind.Any: Add(LpegOp.Any, n.N); break;
            case LpegKind.True: break;
            case LpegKind.False: Add(LpegOp.Fail); break;
            case LpegKind.Seq:
            {
                var items = Items(n);
                var follows = new LpegSet[items.Count];
                var f = follow;
                for (int i = items.Count - 1; i >= 0; i--)
                {
                    follows[i] = f;
                    f = First(items[i], g, depth + 1).Then(f);
                }
                for (int i = 0; i < items.Count; i++) Emit(items[i], scope, follows[i], depth + 1);
                break;
            }
            case LpegKind.Choice: EmitChoice(n, scope, follow, depth); break;
            case LpegKind.Rep: EmitRep(n.A!, scope, follow, depth); break;
            case LpegKind.RepMax: EmitRepMax(n, scope, follow, depth); break;
            case LpegKind.Not:
            {
                if (HeadFail(n.A!, g, depth + 1))
                {
                    // The body matches exactly when its first byte fits: the predicate is a test.
                    int test = EmitTest(First(n.A!, g, depth + 1).Set);
                    Add(LpegOp.Fail);
                    PatchTest(test, Here);
                    break;
                }
                int choice = Add(LpegOp.Choice);
                Emit(n.A!, scope, LpegFirst.Full, depth + 1);
                Add(LpegOp.FailTwice);
                Patch(choice, Here);
                break;
            }
            case LpegKind.And:
            {
                var body = n.A!;
                if (body.FixedLen is >= 0 and <= 255 && !body.HasCaptures)
                {
                    // A body of known length needs no entry: match it, then step back.
                    Emit(body, scope, LpegFirst.Full, depth + 1);
                    if (body.FixedLen > 0) Add(LpegOp.Behind, body.FixedLen);
                    break;
                }
                int choice = Add(LpegOp.Choice);
                Emit(body, scope, LpegFirst.Full, depth + 1);
                int back = Add(LpegOp.BackCommit);
                Patch(choice, Here);
                Add(LpegOp.Fail);
                Patch(back, Here);
                break;
            }
            case LpegKind.Behind:
                if (n.N > 0) Add(LpegOp.Behind, n.N);
                Emit(n.A!, scope, LpegFirst.Full, depth + 1);
                break;
            case LpegKind.Call:
            {
                // Trees with open calls are refused before compiling, so a call always has its grammar here.
                int rule = scope!.Grammar.RuleOf(n);
                scope.Calls.Add((Add(LpegOp.Call), rule));
                break;
            }
            case LpegKind.Grammar: EmitGrammar(n.Grammar!, depth); break;
            case LpegKind.Capture:
                if (n.A!.FixedLen >= 0 && !n.A.HasCaptures)
                {
                    Emit(n.A, scope, follow, depth + 1);
                    Add(LpegOp.FullCapture, n.A.FixedLen, n.N, n.Cap, n.Key);
                }
                else
                {
                    Add(LpegOp.OpenCapture, 0, n.N, n.Cap, n.Key);
                    Emit(n.A, scope, follow, depth + 1);
                    Add(LpegOp.CloseCapture);
                }
                break;
            case LpegKind.RunTime:
                Add(LpegOp.OpenCapture, 0, 0, LpegCap.Runtime, n.Key);
                Emit(n.A!, scope, LpegFirst.Full, depth + 1);
                Add(LpegOp.CloseRunTime);
                break;
        }
    }

    void EmitChoice(LpegNode n, GrammarScope? scope, LpegSet follow, int depth)
    {
        var g = scope?.Grammar;
        var items = Items(n);
        // What the alternatives after each one (then what follows) may start with.
        var rest = new LpegSet[items.Count];
        var acc = LpegFirst.None;
        bool accEmpty = false;
        for (int i = items.Count - 1; i > 0; i--)
        {
            var fi = First(items[i], g, depth + 1);
            acc = LpegSet.Combine(acc, fi.Set, union: true);
            accEmpty |= fi.Empty;
            rest[i - 1] = accEmpty ? LpegSet.Combine(acc, follow, union: true) : acc;
        }
        var exits = new List<int>(items.Count);
        for (int i = 0; i < items.Count - 1; i++)
        {
            var p = items[i];
            var first = First(p, g, depth + 1);
            if (!first.Empty && (HeadFail(p, g, depth + 1) || Disjoint(first.Set, rest[i])))
            {
                // Once its first byte fits, no later alternative could match here: no entry is needed.
                int test = EmitTest(first.Set);
                Emit(p, scope, follow, depth + 1);
                exits.Add(Add(LpegOp.Jmp));
                PatchTest(test, Here);
                continue;
            }
            // An alternative that must start with a known byte is skipped without an entry when it cannot.
            int skip = !first.Empty && first.Set.Count < 256 ? EmitTest(first.Set) : -1;
            int choice = Add(LpegOp.Choice);
            Emit(p, scope, follow, depth + 1);
            exits.Add(Add(LpegOp.Commit));
            Patch(choice, Here);
            if (skip >= 0) PatchTest(skip, Here);
        }
        Emit(items[^1], scope, follow, depth + 1);
        foreach (int c in exits) Patch(c, Here);
    }

    void EmitRep(LpegNode body, GrammarScope? scope, LpegSet follow, int depth)
    {
        var g = scope?.Grammar;
        if (body.Kind == LpegKind.Any && body.N == 1) { Add(LpegOp.SpanAll); return; }
        if (body.Kind == LpegKind.Char || body.Kind == LpegKind.Set)
        {
            Add(LpegOp.Span, SetOffset(body.AsSet()!));
            return;
        }
        var first = First(body, g, depth + 1);
        var inner = LpegSet.Combine(first.Set, follow, union: true);
        if (!first.Empty && (HeadFail(body, g, depth + 1) || Disjoint(first.Set, follow)))
        {
            // Each round starts only when its first byte fits, and then it matches or the whole fails.
            int loop = Here;
            int test = EmitTest(first.Set);
            Emit(body, scope, inner, depth + 1);
            Add(LpegOp.Jmp, loop);
            PatchTest(test, Here);
            return;
        }
        int choice = Add(LpegOp.Choice);
        int start = Here;
        Emit(body, scope, inner, depth + 1);
        Add(LpegOp.LoopCommit, start);
        Patch(choice, Here);
    }

    void EmitRepMax(LpegNode n, GrammarScope? scope, LpegSet follow, int depth)
    {
        var g = scope?.Grammar;
        var body = n.A!;
        var first = First(body, g, depth + 1);
        var inner = LpegSet.Combine(first.Set, follow, union: true);
        if (!first.Empty && (HeadFail(body, g, depth + 1) || (n.N == 1 && Disjoint(first.Set, follow))))
        {
            var tests = new List<int>(n.N);
            for (int i = 0; i < n.N; i++)
            {
                tests.Add(EmitTest(first.Set));
                Emit(body, scope, i < n.N - 1 ? inner : follow, depth + 1);
            }
            foreach (int t in tests) PatchTest(t, Here);
            return;
        }
        // Flat: each success moves the entry forward; the first failure resumes after the last success.
        int choice = Add(LpegOp.Choice);
        int commit = -1;
        for (int i = 0; i < n.N; i++)
        {
            Emit(body, scope, i < n.N - 1 ? inner : follow, depth + 1);
            if (i < n.N - 1) Add(LpegOp.PartialCommit, Here + 1);
            else commit = Add(LpegOp.Commit);
        }
        Patch(choice, Here);
        Patch(commit, Here);
    }

    void EmitGrammar(LpegGrammar g, int depth)
    {
        var scope = new GrammarScope(g);
        scope.Calls.Add((Add(LpegOp.Call), 0));
        int skip = Add(LpegOp.Jmp);
        for (int i = 0; i < g.Rules.Length; i++)
        {
            scope.Start[i] = Here;
            Emit(g.Rules[i], scope, LpegFirst.Full, depth + 1);
            Add(LpegOp.Ret);
        }
        Patch(skip, Here);
        var code = CollectionsMarshal.AsSpan(_code);
        foreach (var (pc, rule) in scope.Calls)
        {
            code[pc].Arg = scope.Start[rule];
            // A call whose next step (through jumps) is a return is a jump: the rule's last call needs no entry.
            int next = pc + 1;
            for (int hops = 0; hops < 64 && next < code.Length && code[next].Op == LpegOp.Jmp; hops++) next = code[next].Arg;
            if (next < code.Length && code[next].Op == LpegOp.Ret) code[pc].Op = LpegOp.Jmp;
        }
    }
}
