using System.Runtime.CompilerServices;

namespace Morvane.Lua.Modules;

/// <summary>The kinds of capture a pattern can make (also the kinds of entries in the capture list of a match).</summary>
internal enum LpegCap : byte
{
    Close, Position, Const, Backref, Arg, Simple, Table, Function, Query, String, Num, Subst, Fold, Runtime, Group,
    /// <summary>Values returned by a match-time capture, held on the Lua stack while the match runs.</summary>
    Values,
}

internal enum LpegKind : byte
{
    Char, Str, Set, Any, True, False, Seq, Choice, Rep, RepMax, Not, And, Behind, Call, Grammar, Capture, RunTime,
}

/// <summary>256 bits, one per byte value. Immutable once built.</summary>
internal sealed class LpegSet
{
    public readonly ulong[] Bits = new ulong[4];

    public bool Has(int b) => (Bits[b >> 6] & (1UL << (b & 63))) != 0;

    public void Add(int b) => Bits[b >> 6] |= 1UL << (b & 63);

    public int Count => System.Numerics.BitOperations.PopCount(Bits[0]) + System.Numerics.BitOperations.PopCount(Bits[1])
        + System.Numerics.BitOperations.PopCount(Bits[2]) + System.Numerics.BitOperations.PopCount(Bits[3]);

    public int First()
    {
        for (int b = 0; b < 256; b++) if (Has(b)) return b;
        return -1;
    }

    public static LpegSet Of(Func<int, bool> test)
    {
        var s = new LpegSet();
        for (int b = 0; b < 256; b++) if (test(b)) s.Add(b);
        return s;
    }

    public static LpegSet Combine(LpegSet a, LpegSet b, bool union)
    {
        var s = new LpegSet();
        for (int i = 0; i < 4; i++) s.Bits[i] = union ? a.Bits[i] | b.Bits[i] : a.Bits[i] & ~b.Bits[i];
        return s;
    }
}

/// <summary>A rule name as a grammar table key: strings, numbers and booleans by value, anything else by identity.</summary>
internal sealed record LpegRuleName(object Id, string Display)
{
    public override string ToString() => Display;
}

/// <summary>
/// A node of a pattern tree. Trees are immutable and shared between patterns; the properties the compiler and the
/// checks need are computed once, when a node is made, from those of its children (so no walk is needed for them).
/// Nodes that refer to Lua values (capture functions, constants, names) hold a key into the pattern's value table.
/// </summary>
internal sealed class LpegNode
{
    public readonly LpegKind Kind;
    public readonly LpegNode? A, B;
    public readonly byte[]? Bytes;
    public readonly LpegSet? Set;
    /// <summary>Char: the byte. Any: the count. RepMax: the most repetitions. Behind: the length. Capture: the count of constants, the argument or value index.</summary>
    public readonly int N;
    public readonly LpegCap Cap;
    /// <summary>Key into the value table; 0 when none (an anonymous group).</summary>
    public readonly long Key;
    public readonly LpegRuleName? Rule;
    public readonly LpegGrammar? Grammar;

    /// <summary>Matches the empty string (for nodes with open calls: as far as known without the grammar).</summary>
    public readonly bool Nullable;
    public readonly bool HasCaptures;
    /// <summary>Holds a rule reference that no grammar has closed yet.</summary>
    public readonly bool HasOpen;
    /// <summary>Never fails (as far as known without a grammar: open calls may fail).</summary>
    public readonly bool NoFail;
    /// <summary>The length every match has, or -1.</summary>
    public readonly int FixedLen;

    LpegNode(LpegKind kind, LpegNode? a = null, LpegNode? b = null, int n = 0, byte[]? bytes = null, LpegSet? set = null,
        LpegCap cap = default, long key = 0, LpegRuleName? rule = null, LpegGrammar? grammar = null)
    {
        Kind = kind; A = a; B = b; N = n; Bytes = bytes; Set = set; Cap = cap; Key = key; Rule = rule; Grammar = grammar;
        HasOpen = (a?.HasOpen ?? false) || (b?.HasOpen ?? false) || kind == LpegKind.Call;
        HasCaptures = (a?.HasCaptures ?? false) || (b?.HasCaptures ?? false) || kind is LpegKind.Capture or LpegKind.RunTime;
        switch (kind)
        {
            case LpegKind.Char: case LpegKind.Set: FixedLen = 1; break;
            case LpegKind.Str: FixedLen = bytes!.Length; break;
            case LpegKind.Any: FixedLen = n; break;
            case LpegKind.True: Nullable = true; NoFail = true; FixedLen = 0; break;
            case LpegKind.And: Nullable = true; NoFail = a!.NoFail; FixedLen = 0; break;
            case LpegKind.Not: case LpegKind.Behind: Nullable = true; FixedLen = 0; break;
            case LpegKind.False: FixedLen = 0; break;
            case LpegKind.Seq:
                Nullable = a!.Nullable && b!.Nullable;
                NoFail = a.NoFail && b!.NoFail;
                FixedLen = a.FixedLen < 0 || b!.FixedLen < 0 ? -1 : a.FixedLen + b.FixedLen;
                break;
            case LpegKind.Choice:
                Nullable = a!.Nullable || b!.Nullable;
                NoFail = a.NoFail || b!.NoFail;
                FixedLen = a.FixedLen >= 0 && a.FixedLen == b!.FixedLen ? a.FixedLen : -1;
                break;
            case LpegKind.Rep: case LpegKind.RepMax: Nullable = true; NoFail = true; FixedLen = -1; break;
            case LpegKind.Call: FixedLen = -1; break;
            case LpegKind.Grammar:
                Nullable = grammar!.StartNullable;
                NoFail = grammar.NoFail(0);
                HasCaptures = grammar.HasCaptures;
                FixedLen = grammar.FixedLen;
                break;
            case LpegKind.Capture: case LpegKind.RunTime:
                Nullable = a!.Nullable;
                NoFail = kind == LpegKind.Capture && a.NoFail;
                FixedLen = kind == LpegKind.RunTime ? -1 : a.FixedLen;
                break;
        }
        if (HasOpen) FixedLen = -1;
    }

    public static readonly LpegNode True = new(LpegKind.True);
    public static readonly LpegNode False = new(LpegKind.False);
    static readonly LpegNode s_any1 = new(LpegKind.Any, n: 1);

    public static LpegNode Char(byte c) => new(LpegKind.Char, n: c);

    public static LpegNode Literal(ReadOnlySpan<byte> s) => s.Length switch
    {
        0 => True,
        1 => Char(s[0]),
        _ => new(LpegKind.Str, bytes: s.ToArray()),
    };

    public static LpegNode Any(int n) => n == 0 ? True : n == 1 ? s_any1 : new(LpegKind.Any, n: n);

    public static LpegNode FromSet(LpegSet set)
    {
        int count = set.Count;
        if (count == 0) return False;
        if (count == 1) return Char((byte)set.First());
        if (count == 256) return s_any1;
        return new(LpegKind.Set, set: set);
    }

    /// <summary>The byte set of a one-byte pattern (a byte, a set or any byte), else null.</summary>
    public LpegSet? AsSet()
    {
        switch (Kind)
        {
            case LpegKind.Set: return Set;
            case LpegKind.Char: { var s = new LpegSet(); s.Add(N); return s; }
            case LpegKind.Any when N == 1: return LpegSet.Of(static _ => true);
            default: return null;
        }
    }

    public static LpegNode Seq(LpegNode a, LpegNode b)
    {
        if (a.Kind == LpegKind.False || b.Kind == LpegKind.True) return a;
        if (a.Kind == LpegKind.True) return b;
        return new(LpegKind.Seq, a, b);
    }

    public static LpegNode Choice(LpegNode a, LpegNode b)
    {
        if (a.AsSet() is { } sa && b.AsSet() is { } sb) return FromSet(LpegSet.Combine(sa, sb, union: true));
        if (a.Kind == LpegKind.False) return b;
        // As the C library: an alternative after one that never fails is dropped (so are the rules it names).
        if (b.Kind == LpegKind.False || a.NoFail) return a;
        return new(LpegKind.Choice, a, b);
    }

    /// <summary>a - b: a where b does not match.</summary>
    public static LpegNode Difference(LpegNode a, LpegNode b)
    {
        if (a.AsSet() is { } sa && b.AsSet() is { } sb) return FromSet(LpegSet.Combine(sa, sb, union: false));
        return Seq(Not(b), a);
    }

    public static LpegNode Not(LpegNode p) => new(LpegKind.Not, p);

    public static LpegNode And(LpegNode p) => new(LpegKind.And, p);

    public static LpegNode Behind(LpegNode p) => new(LpegKind.Behind, p, n: p.FixedLen);

    /// <summary>p^n: at least n repetitions (n ≥ 0) or at most -n (n &lt; 0).</summary>
    public static LpegNode Repeat(LpegNode p, long n)
    {
        if (n >= 0)
        {
            // A body that may match the empty string would loop for ever; rules it calls are checked by the grammar.
            if (p.Nullable) throw new LuaCallException("loop body may accept empty string");
            if (n > MaxRepetitions) throw new LuaCallException("bad argument #2 to '^' (repetition count too large)");
            var r = new LpegNode(LpegKind.Rep, p);
            for (long i = 0; i < n; i++) r = new LpegNode(LpegKind.Seq, p, r);
            return r;
        }
        if (n < -MaxRepetitions) throw new LuaCallException("bad argument #2 to '^' (repetition count too large)");
        return new(LpegKind.RepMax, p, n: (int)-n);
    }

    public static LpegNode Call(LpegRuleName name, long key) => new(LpegKind.Call, rule: name, key: key);

    public static LpegNode Capture(LpegCap cap, LpegNode p, long key = 0, int n = 0) => new(LpegKind.Capture, p, cap: cap, key: key, n: n);

    public static LpegNode RunTime(LpegNode p, long key) => new(LpegKind.RunTime, p, key: key, cap: LpegCap.Runtime);

    public static LpegNode FromGrammar(LpegGrammar g) => new(LpegKind.Grammar, grammar: g);

    /// <summary>The children of a chain of nodes of one kind (sequence or choice), in order, without recursion.</summary>
    public static void Flatten(LpegNode node, List<LpegNode> into)
    {
        var kind = node.Kind;
        var pending = new Stack<LpegNode>();
        pending.Push(node);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            if (n.Kind == kind)
            {
                pending.Push(n.B!);
                pending.Push(n.A!);
            }
            else into.Add(n);
        }
    }

    /// <summary>Guards the tree walks: a pathologically deep tree gives a Lua error instead of a stack overflow.</summary>
    public static void CheckDepth(int depth)
    {
        if (depth > MaxDepth || !RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaCallException("pattern too complex (nested too deeply)");
    }

    public const int MaxDepth = 2000;

    /// <summary>p^n copies p's code n times: a bound keeps a typo from making a program of gigabytes.</summary>
    const int MaxRepetitions = 100_000;
}

/// <summary>
/// A grammar: its rules, checked when made as the C library checks them (every referenced rule exists, no rule
/// is left recursive, no loop body in a rule that some rule names matches the empty string), so the node that
/// holds it is closed.
/// </summary>
internal sealed class LpegGrammar
{
    public readonly LpegNode[] Rules;
    public readonly LpegRuleName[] Names;
    public readonly Dictionary<LpegRuleName, int> Index;
    readonly bool[] _nullable;
    readonly bool[] _noFail;
    /// <summary>Rules some rule names (and the initial rule): only their loops are checked.</summary>
    readonly bool[] _named;

    public bool StartNullable => _nullable[0];
    public bool HasCaptures { get; }
    public int FixedLen { get; }

    /// <summary>Never fails (computed once the rules are known).</summary>
    public bool NoFail(int rule) => _noFail[rule];

    public bool RuleNullable(int rule) => _nullable[rule];

    /// <summary>First-byte facts about rules, filled by the compiler's analysis as it needs them.</summary>
    internal readonly Dictionary<(LpegNode, int), object> Facts = new();

    /// <summary>Rule 0 is the initial rule.</summary>
    public LpegGrammar(LpegNode[] rules, LpegRuleName[] names)
    {
        Rules = rules;
        Names = names;
        Index = new Dictionary<LpegRuleName, int>(names.Length);
        for (int i = 0; i < names.Length; i++) Index[names[i]] = i;
        _nullable = new bool[rules.Length];
        _noFail = new bool[rules.Length];
        _named = new bool[rules.Length];
        _named[0] = true;

        for (int i = 0; i < rules.Length; i++) CheckCalls(rules[i], 0);
        ComputeNullable();
        CheckLeftRecursion();
        for (int i = 0; i < rules.Length; i++)
            if (_named[i]) CheckLoops(rules[i], i, 0);
        ComputeNoFail();
        HasCaptures = rules.Any(r => r.HasCaptures);
        var state = new int[rules.Length];
        var lens = new int[rules.Length];
        FixedLen = RuleFixedLen(0, state, lens);
    }

    public int RuleOf(LpegNode call) =>
        Index.TryGetValue(call.Rule!, out int i) ? i : throw new LuaCallException($"rule '{call.Rule}' undefined in given grammar");

    void CheckCalls(LpegNode n, int depth)
    {
        if (!n.HasOpen) return;
        LpegNode.CheckDepth(depth);
        if (n.Kind == LpegKind.Call) { _named[RuleOf(n)] = true; return; }
        if (n.A != null) CheckCalls(n.A, depth + 1);
        if (n.B != null) CheckCalls(n.B, depth + 1);
    }

    public bool Nullable(LpegNode n, int depth) => Holds(n, noFail: false, depth);

    /// <summary>Whether a node matches the empty string, or never fails, given what is known of the rules it calls.</summary>
    bool Holds(LpegNode n, bool noFail, int depth)
    {
        if (!n.HasOpen) return noFail ? n.NoFail : n.Nullable;
        LpegNode.CheckDepth(depth);
        switch (n.Kind)
        {
            case LpegKind.Seq: return Holds(n.A!, noFail, depth + 1) && Holds(n.B!, noFail, depth + 1);
            case LpegKind.Choice: return Holds(n.A!, noFail, depth + 1) || Holds(n.B!, noFail, depth + 1);
            case LpegKind.Capture: return Holds(n.A!, noFail, depth + 1);
            // A match-time capture may fail whatever its pattern does; a predicate is empty whatever its pattern does.
            case LpegKind.RunTime when !noFail: return Holds(n.A!, noFail, depth + 1);
            case LpegKind.And when noFail: return Holds(n.A!, noFail, depth + 1);
            case LpegKind.Call: return (noFail ? _noFail : _nullable)[RuleOf(n)];
            default: return noFail ? n.NoFail : n.Nullable;
        }
    }

    void ComputeNullable() => FixedPoint(_nullable, r => Holds(r, noFail: false, 0));

    void ComputeNoFail() => FixedPoint(_noFail, r => Holds(r, noFail: true, 0));

    /// <summary>A property of rules found as a fixed point: rules only ever gain it, so at most one round per rule.</summary>
    void FixedPoint(bool[] flags, Func<LpegNode, bool> holds)
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < Rules.Length; i++)
            {
                if (flags[i] || !holds(Rules[i])) continue;
                flags[i] = true;
                changed = true;
            }
        }
    }

    /// <summary>The rules a node may call before it has consumed any input.</summary>
    void HeadCalls(LpegNode n, List<int> into, int depth)
    {
        if (!n.HasOpen) return;
        LpegNode.CheckDepth(depth);
        switch (n.Kind)
        {
            case LpegKind.Call:
                into.Add(RuleOf(n));
                break;
            case LpegKind.Seq:
                HeadCalls(n.A!, into, depth + 1);
                if (Nullable(n.A!, depth + 1)) HeadCalls(n.B!, into, depth + 1);
                break;
            default:
                if (n.A != null) HeadCalls(n.A, into, depth + 1);
                if (n.B != null) HeadCalls(n.B, into, depth + 1);
                break;
        }
    }

    void CheckLeftRecursion()
    {
        var edges = new List<int>[Rules.Length];
        for (int i = 0; i < Rules.Length; i++)
        {
            edges[i] = new List<int>();
            HeadCalls(Rules[i], edges[i], 0);
        }
        // Depth-first search for a cycle, with an explicit stack: 0 unseen, 1 on the path, 2 done.
        var color = new int[Rules.Length];
        var stack = new Stack<(int rule, int next)>();
        int cycle = -1;
        for (int root = 0; root < Rules.Length && cycle < 0; root++)
        {
            if (color[root] != 0) continue;
            stack.Push((root, 0));
            color[root] = 1;
            while (stack.Count > 0)
            {
                var (r, next) = stack.Pop();
                if (next == edges[r].Count) { color[r] = 2; continue; }
                stack.Push((r, next + 1));
                int to = edges[r][next];
                if (color[to] == 1) { cycle = to; break; }
                if (color[to] == 0) { color[to] = 1; stack.Push((to, 0)); }
            }
        }
        // A chain of head calls longer than the C library follows is refused too, so the walk runs whenever one could be.
        if (cycle < 0 && Rules.Length <= MaxLeftCalls) return;
        var walk = new LeftWalk(this);
        try
        {
            for (int i = 0; i < Rules.Length; i++) walk.Rule(i);
        }
        catch (LeftWalk.TooLong) { }
        if (cycle >= 0) throw new LuaCallException($"rule '{Names[cycle]}' may be left recursive");
    }

    /// <summary>How many head calls in a row the C library follows before it reports the rule it repeats.</summary>
    const int MaxLeftCalls = 250;

    /// <summary>
    /// The C library's own search for left recursion: it follows head calls from each rule in turn and, once the
    /// chain is longer than it keeps, names the last rule of the chain that appears in it twice. Run to name the
    /// same rule as it does; bounded, as the search has no memory and may take long on some grammars.
    /// </summary>
    sealed class LeftWalk(LpegGrammar g)
    {
        public sealed class TooLong : Exception;

        readonly List<int> _passed = new();
        int _budget = 200_000;

        public void Rule(int i)
        {
            _passed.Clear();
            _passed.Add(i);
            Walk(g.Rules[i], 0);
        }

        bool Walk(LpegNode n, int depth)
        {
            if (--_budget < 0) throw new TooLong();
            if (!n.HasOpen) return n.Nullable;
            LpegNode.CheckDepth(depth);
            switch (n.Kind)
            {
                case LpegKind.Seq:
                    return Walk(n.A!, depth + 1) && Walk(n.B!, depth + 1);
                case LpegKind.Choice:
                {
                    bool a = Walk(n.A!, depth + 1);
                    return Walk(n.B!, depth + 1) || a;
                }
                case LpegKind.Rep: case LpegKind.RepMax: case LpegKind.Not: case LpegKind.And:
                    Walk(n.A!, depth + 1);
                    return true;
                case LpegKind.Capture: case LpegKind.RunTime:
                    return Walk(n.A!, depth + 1);
                case LpegKind.Call:
                {
                    int r = g.RuleOf(n);
                    _passed.Add(r);
                    if (_passed.Count > MaxLeftCalls) Report();
                    bool nullable = Walk(g.Rules[r], depth + 1);
                    _passed.RemoveAt(_passed.Count - 1);
                    return nullable;
                }
                default:
                    return n.Nullable;
            }
        }

        void Report()
        {
            for (int i = _passed.Count - 1; i >= 0; i--)
                for (int j = i - 1; j >= 0; j--)
                    if (_passed[i] == _passed[j]) throw new LuaCallException($"rule '{g.Names[_passed[i]]}' may be left recursive");
            throw new LuaCallException("too many left calls in grammar");
        }
    }

    void CheckLoops(LpegNode n, int rule, int depth)
    {
        if (!n.HasOpen) return;
        LpegNode.CheckDepth(depth);
        if (n.Kind == LpegKind.Rep && Nullable(n.A!, depth + 1)) throw new LuaCallException($"empty loop in rule '{Names[rule]}'");
        if (n.A != null) CheckLoops(n.A, rule, depth + 1);
        if (n.B != null) CheckLoops(n.B, rule, depth + 1);
    }
    int RuleFixedLen(int rule, int[] state, int[] lens)
    {
        if (state[rule] == 2) return lens[rule];
        if (state[rule] == 1) return -1;
        state[rule] = 1;
        int len = FixedLenOf(Rules[rule], state, lens, 0);
        state[rule] = 2;
        return lens[rule] = len;
    }

    int FixedLenOf(LpegNode n, int[] state, int[] lens, int depth)
    {
        if (!n.HasOpen) return n.FixedLen;
        LpegNode.CheckDepth(depth);
        switch (n.Kind)
        {
            case LpegKind.Call: return RuleFixedLen(RuleOf(n), state, lens);
            case LpegKind.Seq:
            {
                int a = FixedLenOf(n.A!, state, lens, depth + 1), b = a < 0 ? -1 : FixedLenOf(n.B!, state, lens, depth + 1);
                return a < 0 || b < 0 ? -1 : a + b;
            }
            case LpegKind.Choice:
            {
                int a = FixedLenOf(n.A!, state, lens, depth + 1), b = a < 0 ? -1 : FixedLenOf(n.B!, state, lens, depth + 1);
                return a >= 0 && a == b ? a : -1;
            }
            case LpegKind.Capture: return FixedLenOf(n.A!, state, lens, depth + 1);
            case LpegKind.Not: case LpegKind.And: case LpegKind.Behind: return 0;
            default: return -1;
        }
    }
}
