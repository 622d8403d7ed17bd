/*
 * Runs faulty LPeg snippets and checks the error each one raises. `ErrorOf` runs a chunk that must
 * fail and gives back its message, while `Show` evaluates an expression and gives its results as
 * text. The table-driven test covers bad arguments, bad grammars and bad captures; the separate
 * facts cover the position in a message, errors raised by user functions, and the backtrack limit.
 */
namespace Morvane.Lua.Tests.Lpeg;

/// <summary>Every misuse is an ordinary Lua error that pcall catches, and the state goes on working after it.</summary>
public class LpegErrorTests : LpegTestBase
{
    /// <summary>
    /// Pairs of a snippet and a fragment of the expected message. Operator cases need `return`
    /// because Lua doesn't accept a bare expression as a statement. A rule counts as left recursive
    /// when it can reach itself without consuming input, so `P"x"^0`, `#P"x"` and `-P"y"` in front
    /// of the reference don't help. A match-time function may only return a position from the
    /// current one to just past the end: for `"ab"` after `P(1)` that is 2 or 3, so both `i - 1`
    /// (1) and 10 are refused.
    /// </summary>
    public static TheoryData<string, string> Misuse => new()
    {
        // bad arguments
        { """lpeg.P(nil)""", "bad argument #1 to 'P' (lpeg-pattern expected, got nil)" },
        { """lpeg.P(io.stdout)""", "bad argument #1 to 'P' (lpeg-pattern expected, got FILE*)" },
        { """lpeg.S({})""", "bad argument #1 to 'S' (string expected, got table)" },
        { """lpeg.R("az", "abc")""", "bad argument #2 to 'R' (range must have two characters)" },
        { """lpeg.V(nil)""", "bad argument #1 to 'V' (non-nil value expected)" },
        { """lpeg.B(P"a"^1)""", "bad argument #1 to 'B' (pattern may not have fixed length)" },
        { """lpeg.B(V"x")""", "bad argument #1 to 'B' (pattern may not have fixed length)" },
        { """lpeg.Cf(P"a", 1)""", "bad argument #2 to 'Cf' (function expected, got number)" },
        { """lpeg.Cmt(P"a")""", "bad argument #2 to 'Cmt' (function expected, got no value)" },
        { """lpeg.Carg(0)""", "bad argument #1 to 'Carg' (invalid argument index)" },
        { """return Ct(Cg(C"a", 0/0)):match("a")""", "table index is NaN" },
        { """lpeg.Cb()""", "bad argument #1 to 'Cb' (value expected)" },
        { """return P"a" ^ "x" """, "bad argument #2 to 'pow' (number expected, got string)" },
        { """return P"a" ^ 1.5""", "bad argument #2 to 'pow' (number has no integer representation)" },
        { """return P"a" ^ 1e9""", "repetition count too large" },
        { """return P"a" / nil""", "bad argument #2 to 'div' (invalid replacement value)" },
        { """return P"a" / -1""", "bad argument #1 to 'div' (invalid number)" },
        { """return P"a" * io.stdout""", "bad argument #2 to 'mul' (lpeg-pattern expected, got FILE*)" },
        { """lpeg.match(P"a", {})""", "bad argument #2 to 'match' (string expected, got table)" },
        { """lpeg.match(P"a", "a", "x")""", "bad argument #3 to 'match' (number expected, got string)" },
        { """lpeg.match(nil, "a")""", "bad argument #1 to 'match' (lpeg-pattern expected, got nil)" },
        { """lpeg.setmaxstack(0)""", "bad argument #1 to 'setmaxstack' (out of range)" },
        // grammars
        { """P{ "a", a = V"a" * "x" }""", "rule 'a' may be left recursive" },
        { """P{ "a", a = P"x"^0 * V"a" }""", "rule 'a' may be left recursive" },
        { """P{ "a", a = #P"x" * V"b", b = -P"y" * C(V"a") }""", "may be left recursive" },
        { """P{ "a", a = V"b" }""", "rule 'b' undefined in given grammar" },
        { """P{ "start", a = P"x" }""", "grammar has no initial rule" },
        { """P{ "a", a = V"start" }""", "rule 'start' undefined in given grammar" },
        { """P{ a = P"x" }""", "grammar has no initial rule" },
        { """P{}""", "grammar has no initial rule" },
        { """P{ "a", a = io.stdout }""", "initial rule '(null)' is not a pattern" },
        { """P{ "a", a = P"x", b = "x" }""", "rule 'b' is not a pattern" },
        { """P{ "a", a = V"b"^0, b = P"x"^-1 }""", "empty loop in rule 'a'" },
        { """local t = { "a" } t.a = t P(t)""", "initial rule 'a' is not a pattern" },
        { """return (P"a"^0)^0""", "loop body may accept empty string" },
        { """return (P"a"^-1)^1""", "loop body may accept empty string" },
        { """return (#P"a")^0""", "loop body may accept empty string" },
        { """return P(function() end)^0""", "loop body may accept empty string" },
        { """return V"x":match("x")""", "rule 'x' used outside a grammar" },
        { """return (P"a" * V"x"):match("a")""", "rule 'x' used outside a grammar" },
        // captures
        { """return Cb"nope":match("")""", "back reference 'nope' not found" },
        { """return (Cg(C"a", "x") * Cb"y"):match("a")""", "back reference 'y' not found" },
        { """return (C(Cg(Cc"in", "x")) * Cb"x"):match("")""", "back reference 'x' not found" },
        { """return (Cb"x" * Cg(Cc(1), "x")):match("")""", "back reference 'x' not found" },
        { """return lpeg.match(Carg(2), "", 1, "x")""", "reference to absent extra argument #2" },
        { """return Cf(P"a", print):match("a")""", "no initial value for fold capture" },
        { """return Cf(Cc() * P"a", print):match("a")""", "no initial value for fold capture" },
        { """return (C"a" / "%2"):match("a")""", "invalid capture index (2)" },
        { """return Cs(P"a" / "%2"):match("a")""", "invalid capture index (2)" },
        { """return (Cg(P"a", "x") * Cb"x" / "[%1]"):match("a")""", "no values in capture index 1" },
        { """return ((C"a" * Ct"") / "%2"):match("a")""", "invalid capture value (a table)" },
        { """return ((C"a" * C"b") / 3):match("ab")""", "no capture '3'" },
        { """return Cs(C"a" / function() return {} end):match("a")""", "invalid replacement value (a table)" },
        { """return Cs(Cc(true)):match("")""", "invalid replacement value (a boolean)" },
        { """return Cs((C"x" * Cc(false) / 2 + 1)^0):match("axb")""", "invalid replacement value (a boolean)" },
        { """return Cmt(P(1), function(s, i) return i - 1 end):match("ab")""", "invalid position returned by match-time capture" },
        { """return Cmt(P(1), function(s, i) return 10 end):match("ab")""", "invalid position returned by match-time capture" },
        { """return Cmt(P(1), function(s, i) return "x" end):match("ab")""", "invalid position returned by match-time capture" },
        { """return coroutine.wrap(function() return Cmt(P(1), function() coroutine.yield() end):match("ab") end)()""", "yield across" },
    };

    /// <summary>
    /// Each pair runs as its own case. The closing match shows the module is still usable: `/ 0`
    /// throws away the capture of `b`, which leaves only the position after two characters, 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Misuse))]
    public void MisuseRaises(string code, string message)
    {
        var error = ErrorOf(code);
        // Looks for the fragment anywhere in the text, because messages may carry a position such
        // as `test:1:` in front.
        Assert.Contains(message, error);
        // The module keeps working after the error.
        Assert.Equal("3", Show("""(P"a" * C(P"b") / 0 * Cp()):match("ab")"""));
    }

    [Fact]
    public void ErrorsAreBlamedOnTheCallingLine()
    {
        // The call to `S` has to succeed for `R` to be reached: the number 1 is accepted as a
        // string and the extra arguments are ignored. `R` then fails on a range of three
        // characters, on the chunk's second line.
        var error = ErrorOf("""
            local x = 1
            return lpeg.S(x, nil, {}) .. lpeg.R("abc")
            """);
        Assert.StartsWith("test:2: bad argument #1 to 'R'", error);
    }

    /// <summary>
    /// The patterns are anchored at both ends, so a second position added on the way out of the
    /// match would fail them. Each case raises from a different kind of callback.
    /// </summary>
    [Fact]
    public void ErrorsOfCaptureFunctionsPassThroughUnchanged()
    {
        // A string error keeps the position of the function that raised it, once.
        Assert.Matches(@"^test:\d+: boom$", ErrorOf("""return (P"a" / function() error("boom") end):match("a")"""));
        // A fold takes the first capture as its starting value and calls the function from the
        // second one on, so two captures are needed for it to run at all.
        Assert.Matches(@"^test:\d+: in fold$", ErrorOf("""return Cf(C"a" * C"b", function() error("in fold") end):match("ab")"""));
        // A `Cmt` function runs while matching is still going on, unlike the function and fold
        // captures above, which are evaluated after the match succeeds.
        Assert.Matches(@"^test:\d+: at match time$", ErrorOf("""return Cmt(P"a", function() error("at match time") end):match("a")"""));
        // The capture `a` is looked up in an empty table, so the lookup falls through to the
        // `__index` that raises.
        Assert.Matches(@"^test:\d+: from index$", ErrorOf("""
            return (C"a" / setmetatable({}, { __index = function() error("from index") end })):match("a")
            """));
        // Any other error value comes back as it was raised.
        Assert.Equal("7 true", Show("""
            (function()
              local marker = {}
              local ok, e = pcall(lpeg.match, Cmt(P"a", function() error({ code = 7, marker = marker }) end), "a")
              return e.code, e.marker == marker
            end)()
            """));
        // `error()` without an argument raises nil, and `pcall` must hand back that nil rather
        // than a message made up for it.
        Assert.Equal("false nil", Show("pcall(lpeg.match, P'a' / function() error() end, 'a')"));
    }

    /// <summary>
    /// The empty alternative ends the recursion at the innermost level, so the stack is deepest
    /// once the last opening parenthesis has been read.
    /// </summary>
    [Fact]
    public void DeepBacktrackingIsALuaErrorWithTheLimit()
    {
        // As LPeg: two entries a level (the call and the choice), 400 entries in all.
        var error = ErrorOf("""
            local p = P{ "s", s = "(" * V"s" * ")" + "" }
            return p:match(("("):rep(250) .. (")"):rep(250))
            """);
        // 250 levels at two entries each need about 500, past the 400 allowed.
        Assert.Contains("backtrack stack overflow (current limit is 400)", error);
        // A bigger limit lets the same match through; a smaller one than the first 400 entries changes nothing.
        Assert.Equal("501", Show("""
            (function()
              lpeg.setmaxstack(1000)
              return P{ "s", s = "(" * V"s" * ")" + "" }:match(("("):rep(250) .. (")"):rep(250))
            end)()
            """));
        // 100 levels need about 200 entries, well above the requested 10 yet within 400. The
        // result 201 is the position after all 200 characters, just as 501 follows 500 in the case
        // above.
        Assert.Equal("201", Show("""
            (function()
              lpeg.setmaxstack(10)
              return P{ "s", s = "(" * V"s" * ")" + "" }:match(("("):rep(100) .. (")"):rep(100))
            end)()
            """));
    }
}
