/*
 * Pushes subject length, recursion depth, pattern size and pattern lifetime far beyond ordinary
 * use. Each test either checks an exact result, mostly the position after the last character, or
 * checks that the limit shows up as a Lua error with a known message. Globals and settings made
 * through Run, such as big or the stack limit, carry over to the later Show and ErrorOf calls of
 * the same test, so the order of those calls matters.
 */
namespace Morvane.Lua.Tests.Lpeg;

/// <summary>Long subjects, deep grammars and big patterns: results or Lua errors, never a crashed process.</summary>
public class LpegLimitsTests : LpegTestBase
{
    /// <summary>
    /// The value is 1048576. Repeating "ab" half as many times gives a subject of exactly this
    /// length, so a full match ends at Mb + 1.
    /// </summary>
    const int Mb = 1 << 20;

    [Fact]
    public void LongSubjectsMatchInFull()
    {
        Run($"big = ('ab'):rep({Mb / 2})");
        Assert.Equal($"{Mb + 1}", Show("(P(1)^0):match(big)"));
        Assert.Equal($"{Mb + 1}", Show("((P'a' + P'b')^0):match(big)"));
        Assert.Equal($"{Mb + 1}", Show("((P'a' * 'b' + P'x')^0 * -1):match(big)"));
        // The length operator applies to the table that match returns, one entry per character.
        Assert.Equal($"{Mb}", Show("#Ct(C(1)^0):match(big)"));
        // Deleting every "a" leaves Mb / 2 letters "b"; gsub returns their count as its second
        // value, which select picks.
        Assert.Equal($"{Mb / 2}", Show("select(2, Cs((P'a' / '' + 1)^0):match(big):gsub('b', 'b'))"));
        // The call to item sits inside a loop, so it must return each time, and its stack entry
        // must be released for the next round.
        Assert.Equal($"{Mb + 1}", Show("P{ 'list', list = (P'a' * V'item')^0, item = P'b' }:match(big)"));
        Assert.Equal($"{Mb + 1}", Show("((1 - P'c')^0 * Cp()):match(big)"));
    }

    /// <summary>
    /// The subject has 100001 characters, hence 100002. The stack limit is left alone here, so one
    /// pending return per "a" would overflow it.
    /// </summary>
    [Fact]
    public void RightRecursionRunsInConstantStack()
    {
        // A rule that ends in a call continues there instead of stacking a return.
        Assert.Equal("100002", Show("""P{ "s", s = P"b" + P"a" * V"s" }:match(("a"):rep(100000) .. "b")"""));
    }

    /// <summary>
    /// The ")" after the inner call keeps every level pending, unlike a rule that ends in its call.
    /// The failure under the default limit has to be checked before setmaxstack raises it.
    /// </summary>
    [Fact]
    public void DeepNestingStopsAtTheLimitAndPassesWithALargerOne()
    {
        Run("deep = ('('):rep(100000) .. (')'):rep(100000)");
        Run("""bal = P{ "s", s = "(" * V"s"^-1 * ")" }""");
        Assert.Contains("backtrack stack overflow (current limit is 400)", ErrorOf("return bal:match(deep)"));
        Run("lpeg.setmaxstack(1000000)");
        Assert.Equal("200001", Show("bal:match(deep)"));
    }

    /// <summary>
    /// The stack limit is raised first so that the nesting of captures, not the backtrack stack, is
    /// what stops the deep match. The short subject shows the order of values: outermost first.
    /// </summary>
    [Fact]
    public void DeeplyNestedCapturesAreAnError()
    {
        Run("lpeg.setmaxstack(1000000)");
        Run("""nested = P{ "s", s = C("(" * V"s"^-1 * ")") }""");
        Assert.Equal("\"((()))\" \"(())\" \"()\"", Show("""nested:match("((()))")"""));
        Assert.Contains("subcapture nesting too deep", ErrorOf("return nested:match(('('):rep(20000) .. (')'):rep(20000))"));
        // Many captures side by side are fine, until the Lua stack cannot take their values.
        Assert.Equal("100000", Show("select('#', (C(1)^0):match(('x'):rep(100000)))"));
        Assert.Contains("too many captures", ErrorOf("return (C(1)^0):match(('x'):rep(2000000))"));
    }

    [Fact]
    public void BigPatternsCompile()
    {
        // Long chains of sequences and choices are flattened, not walked recursively.
        Assert.Equal("100001", Show("""
            (function()
              local p = P"a"
              for i = 2, 100000 do p = p * "a" end
              return p:match(("a"):rep(100000))
            end)()
            """));
        // No alternative fits "a", so all 20001 are ruled out before the final + 1 takes one
        // character and gives 2.
        Assert.Equal("2", Show("""
            (function()
              local p = P"x0"
              for i = 1, 20000 do p = p + P("x" .. i) end
              return (p * "!" + 1):match("a")
            end)()
            """));
        // Here the chain grows at the front, so it nests the other way round. The -R"09" stops
        // "x2" from accepting the start of "x20000".
        Assert.Equal("\"x20000\"", Show("""
            (function()
              local p = P(false)
              for i = 1, 20000 do p = P("x" .. i) * -R"09" + p end
              return C(p):match("x20000")
            end)()
            """));
        // Nesting that cannot be flattened has a bound, reported as an error.
        Assert.Contains("pattern too complex", ErrorOf("""
            local p = P"a"
            for i = 1, 5000 do p = C(p * "b") end
            return p:match("a")
            """));
    }

    [Fact]
    public void ManyPatternsComeAndGo()
    {
        // Every thousandth pattern joins keep and the rest become garbage. After the collections,
        // the parts reachable only through keep must still work, including the capture function.
        Assert.Equal("true", Show("""
            (function()
              local keep = P"k"
              for i = 1, 20000 do
                local p = C(P(tostring(i)) * -1) / function(s) return s end
                keep = i % 1000 == 0 and (keep + p) or keep
                if i % 5000 == 0 then collectgarbage() end
              end
              collectgarbage()
              return keep:match("20000") == "20000" and keep:match("k") == 2
            end)()
            """));
    }

    [Fact]
    public void TheCollectorHookOnlyFreesPatterns()
    {
        // Scripts reach the hook through getmetatable; a foreign userdata or a second call does nothing.
        Assert.Equal("true", Show("""
            (function()
              local gc = getmetatable(P"a").__gc
              gc(io.stdout)
              gc({})
              gc()
              return io.stdout:write("") == io.stdout
            end)()
            """));
        // The second call must do nothing, and the later match must report the collected pattern.
        Assert.Contains("pattern has been collected", ErrorOf("""
            local p = P"a"
            getmetatable(p).__gc(p)
            getmetatable(p).__gc(p)
            return p:match("a")
            """));
        // Building a new pattern from a collected one must fail too, not just matching with it.
        Assert.Contains("pattern has been collected", ErrorOf("""
            local p = P"a"
            getmetatable(p).__gc(p)
            return p * "b"
            """));
    }

    [Fact]
    public void MatchesRunInsideCoroutinesAndCaptureFunctionsMatchAgain()
    {
        // The first resume yields "a" from a finished match; the second runs a new one that ends
        // at 4. Both call lpeg.match from within a capture function, while the outer match is
        // still in progress.
        Assert.Equal("\"a\" \"a\" \"b\" 4", Show("""
            (function()
              local co = coroutine.wrap(function(s)
                local word = C(R"az"^1)
                local again = Cmt(word, function(subject, i, w)
                  return true, lpeg.match(word, w)
                end)
                coroutine.yield(again:match(s))
                return (again * " " * again * Cp()):match("a b")
              end)
              local first = co("a")
              local second, third, pos = co()
              return first, second, third, pos
            end)()
            """));
    }
}
