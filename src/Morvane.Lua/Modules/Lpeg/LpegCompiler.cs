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

/// <summary>Turns a pattern tree into instructions of the parsing machine.</summary>
internal sealed class LpegCompiler
{
    readonly List<LpegInst> _code = new();
    readonly List<ulong> _sets = new();
    readonly List<byte> _bytes = new();
    readonly Dictionary<LpegSet, int> _setOffsets = new(ReferenceEqualityComparer.Instance);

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
        c.Emit(root, null, 0);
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
        if (_setOffsets.TryGetValue(set, out int off)) return off;
        off = _sets.Count;
        _sets.AddRange(set.Bits);
        _setOffsets[set] = off;
        return off;
    }

    void Emit(LpegNode n, GrammarScope? scope, int depth)
    {
        LpegNode.CheckDepth(depth);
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
                var items = new List<LpegNode>();
                LpegNode.Flatten(n, items);
                foreach (var item in items) Emit(item, scope, depth + 1);
                break;
            }
            case LpegKind.Choice: EmitChoice(n, scope, depth); break;
            case LpegKind.Rep: EmitRep(n.A!, scope, depth); break;
            case LpegKind.RepMax:
            {
                // Flat: each success moves the entry forward; the first failure resumes after the last success.
                int choice = Add(LpegOp.Choice);
                int commit = -1;
                for (int i = 0; i < n.N; i++)
                {
                    Emit(n.A!, scope, depth + 1);
                    if (i < n.N - 1) Add(LpegOp.PartialCommit, Here + 1);
                    else commit = Add(LpegOp.Commit);
                }
                Patch(choice, Here);
                Patch(commit, Here);
                break;
            }
            case LpegKind.Not:
            {
                int choice = Add(LpegOp.Choice);
                Emit(n.A!, scope, depth + 1);
                Add(LpegOp.FailTwice);
                Patch(choice, Here);
                break;
            }
            case LpegKind.And:
            {
                int choice = Add(LpegOp.Choice);
                Emit(n.A!, scope, depth + 1);
                int back = Add(LpegOp.BackCommit);
                Patch(choice, Here);
                Add(LpegOp.Fail);
                Patch(back, Here);
                break;
            }
            case LpegKind.Behind:
                if (n.N > 0) Add(LpegOp.Behind, n.N);
                Emit(n.A!, scope, depth + 1);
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
                    Emit(n.A, scope, depth + 1);
                    Add(LpegOp.FullCapture, n.A.FixedLen, n.N, n.Cap, n.Key);
                }
                else
                {
                    Add(LpegOp.OpenCapture, 0, n.N, n.Cap, n.Key);
                    Emit(n.A, scope, depth + 1);
                    Add(LpegOp.CloseCapture);
                }
                break;
            case LpegKind.RunTime:
                Add(LpegOp.OpenCapture, 0, 0, LpegCap.Runtime, n.Key);
                Emit(n.A!, scope, depth + 1);
                Add(LpegOp.CloseRunTime);
                break;
        }
    }

    void EmitChoice(LpegNode n, GrammarScope? scope, int depth)
    {
        var items = new List<LpegNode>();
        LpegNode.Flatten(n, items);
        var commits = new List<int>(items.Count);
        for (int i = 0; i < items.Count - 1; i++)
        {
            // An alternative that must start with a known byte is skipped without a backtrack entry when it cannot.
            int test = EmitHeadTest(items[i]);
            int choice = Add(LpegOp.Choice);
            Emit(items[i], scope, depth + 1);
            commits.Add(Add(LpegOp.Commit));
            Patch(choice, Here);
            if (test >= 0) PatchTest(test, Here);
        }
        Emit(items[^1], scope, depth + 1);
        foreach (int c in commits) Patch(c, Here);
    }

    void EmitRep(LpegNode body, GrammarScope? scope, int depth)
    {
        if (body.Kind == LpegKind.Any && body.N == 1) { Add(LpegOp.SpanAll); return; }
        if (body.Kind == LpegKind.Char || body.Kind == LpegKind.Set)
        {
            Add(LpegOp.Span, SetOffset(body.AsSet()!));
            return;
        }
        int choice = Add(LpegOp.Choice);
        int start = Here;
        Emit(body, scope, depth + 1);
        Add(LpegOp.LoopCommit, start);
        Patch(choice, Here);
    }

    /// <summary>Emits a test of the first byte a node must match, if it has one; returns its index or -1.</summary>
    int EmitHeadTest(LpegNode n)
    {
        while (true)
        {
            switch (n.Kind)
            {
                case LpegKind.Char: return Add(LpegOp.TestChar, n.N);
                case LpegKind.Str: return Add(LpegOp.TestChar, n.Bytes![0]);
                case LpegKind.Set: return Add(LpegOp.TestSet, SetOffset(n.Set!));
                case LpegKind.Any: return Add(LpegOp.TestAny, n.N);
                case LpegKind.Seq: case LpegKind.Capture: case LpegKind.RunTime: case LpegKind.And:
                    n = n.A!;
                    continue;
                default: return -1;
            }
        }
    }

    void EmitGrammar(LpegGrammar g, int depth)
    {
        var scope = new GrammarScope(g);
        scope.Calls.Add((Add(LpegOp.Call), 0));
        int skip = Add(LpegOp.Jmp);
        for (int i = 0; i < g.Rules.Length; i++)
        {
            scope.Start[i] = Here;
            Emit(g.Rules[i], scope, depth + 1);
            Add(LpegOp.Ret);
        }
        Patch(skip, Here);
        var code = CollectionsMarshal.AsSpan(_code);
        foreach (var (pc, rule) in scope.Calls)
        {
            code[pc].Arg = scope.Start[rule];
            // A call right before a return is a jump: right-recursive rules then run in constant stack.
            if (code[pc + 1].Op == LpegOp.Ret) code[pc].Op = LpegOp.Jmp;
        }
    }
}
