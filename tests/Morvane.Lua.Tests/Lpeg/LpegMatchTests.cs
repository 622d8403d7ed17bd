/*
 * Pins down what lpeg returns for small patterns, mostly as exact text. Two tables of expression
 * and expected text feed the theories: one covers where a match ends, the other which values the
 * captures produce. Show evaluates the expression in Lua and writes its results separated by
 * spaces, with strings quoted, so the position 2 and the string "2" stay distinct. The remaining
 * tests cover the module table, longer programs built from several constructs, conversion of
 * operands, and matches started from inside a match. Changing the text format of show would
 * therefore break expectations throughout.
 */
namespace Morvane.Lua.Tests.Lpeg;

/// <summary>Patterns against subjects: each case is a Lua expression and what <c>show</c> writes for its results.</summary>
public class LpegMatchTests : LpegTestBase
{
    /// <summary>
    /// These patterns return no captures in most rows, so the result is the position after the
    /// match: 1 means an empty match at the start, and nil means failure. Repetition does not give
    /// characters back: P"a"^-2 * "b" takes two letters of "aaab", meets the third "a" and fails. A
    /// negative start counts from the end and stops at 1, so -100 behaves as 1. A start of 10 in
    /// "ab" is moved to 3, just past the end, and a start of 0 ends up there as well, which is why
    /// P(1) fails from it.
    /// </summary>
    public static TheoryData<string, string> Matching => new()
    {
        // literals, numbers, booleans
        { """lpeg.match(P"abc", "abcd")""", "4" },
        { """lpeg.match(P"abc", "abd")""", "nil" },
        { """P"":match("x")""", "1" },
        { """P(3):match("abcd")""", "4" },
        { """P(5):match("abcd")""", "nil" },
        { """P(0):match("")""", "1" },
        { """P(-3):match("ab")""", "1" },
        { """P(-3):match("abc")""", "nil" },
        { """P(true):match("")""", "1" },
        { """P(false):match("a")""", "nil" },
        { """lpeg.match("ab", "abc")""", "3" },
        { """P"a\0b":match("a\0bc")""", "4" },
        // sets and ranges
        { """S"abc":match("b")""", "2" },
        { """S"":match("a")""", "nil" },
        { """(R("az", "09")^1):match("ab12C")""", "5" },
        { """R():match("a")""", "nil" },
        { """R"za":match("a")""", "nil" },
        { """(R"\0\255"):match("\200")""", "2" },
        { """((R"az" - S"aeiou")^1):match("bcdae")""", "4" },
        { """((S"ab" + S"cd")^1):match("dcbae")""", "5" },
        // sequence, choice, difference, predicates
        { """(P"a" * "b"):match("ab")""", "3" },
        { """(P"a" + "b" + "c"):match("c")""", "2" },
        { """(P"ab" + "a"):match("ac")""", "2" },
        { """((P"a" + "b")^0 * -1):match("abba")""", "5" },
        { """((P"a" + "b")^0 * -1):match("abca")""", "nil" },
        { """(P"ab" - "abc"):match("abd")""", "3" },
        { """(P"ab" - "abc"):match("abc")""", "nil" },
        { """(-P"a"):match("b")""", "1" },
        { """(-P"a"):match("a")""", "nil" },
        { """(#P"a" * 1):match("ab")""", "2" },
        { """(#P"a" * 1):match("b")""", "nil" },
        { """(#C"ab" * C(1)):match("ab")""", "\"a\"" },
        // repetitions
        { """(P"a"^0):match("")""", "1" },
        { """(P"a"^2):match("aaab")""", "4" },
        { """(P"a"^2):match("ab")""", "nil" },
        { """(P"a"^-2):match("aaab")""", "3" },
        { """(P"a"^-2 * "b"):match("aaab")""", "nil" },
        { """(P"a"^-2 * "b"):match("ab")""", "3" },
        { """(P"ab"^1):match("ababa")""", "5" },
        { """((P"a" * "b")^-1):match("ac")""", "1" },
        { """(P(1)^0):match("hello")""", "6" },
        { """((1 - P"x")^0):match("abxc")""", "3" },
        // init positions
        { """P"b":match("ab", 2)""", "3" },
        { """P"b":match("ab", -1)""", "3" },
        { """P(1):match("ab", 10)""", "nil" },
        { """P(true):match("ab", 10)""", "3" },
        { """P(1):match("ab", 0)""", "nil" },
        { """Cp():match("ab", 0)""", "3" },
        { """P(1.5):match("")""", "1" },
        { """P(2):match("abc", -100)""", "3" },
        { """Cp():match("abc", 3)""", "3" },
        // look-behind
        { """(P"a" * B"a" * "b"):match("ab")""", "3" },
        { """(P(1) * B"x"):match("a")""", "nil" },
        { """B"a":match("a")""", "nil" },
        { """(P"ab" * B(P"ab")):match("ab")""", "3" },
        { """(P"ab" * B(S"xb" * -1)):match("ab")""", "3" },
        { """(P(2) * B(2) * C(1)):match("abc")""", "\"c\"" },
        // numbers and strings as subjects
        { """(R"09"^1):match(12345)""", "6" },
        // a grammar whose initial rule is entry 1
        { """P{ P"a" * V(2) + "", P"b" * V(1) }:match("abab")""", "5" },
        { """P{ "s", s = "(" * V"s" * ")" * V"s" + "" }:match("(()())()x")""", "9" },
        // a nested grammar closes its own rules
        { """P{ "a", a = "<" * P{ "a", a = P"x" * V"a" + "" } * ">" }:match("<xxx>")""", "6" },
    };

    /// <summary>
    /// Each row becomes a test case of its own, so a failure names its expression. The data
    /// property must stay public and static for MemberData to find it, and nameof keeps the link
    /// intact when it is renamed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matching))]
    public void Matches(string expression, string expected) => Assert.Equal(expected, Show(expression));

    /// <summary>
    /// A match without any captured value falls back to the end position, so Cc() with no
    /// arguments, / 0 and a lookup that finds nothing all show a number. An outer C comes before
    /// the values nested in it. A fold starts from the first value: 10 with the digits of "123"
    /// runs 11, 13, 16. A back reference takes the latest complete group of that name, "b" when "a"
    /// was stored before it. Inside Cs, a capture without a value leaves the text as it was. When a
    /// branch fails, the values of its match-time captures are dropped with it.
    /// </summary>
    public static TheoryData<string, string> Captures => new()
    {
        { """C(P"ab"):match("abc")""", "\"ab\"" },
        { """C(C"a" * C"b"):match("ab")""", "\"ab\" \"a\" \"b\"" },
        { """(C"a" * C"b" * C"c"):match("abc")""", "\"a\" \"b\" \"c\"" },
        { """C(P"x"^0):match("")""", "\"\"" },
        { """Cp():match("x")""", "1" },
        { """(P"ab" * Cp()):match("abc")""", "3" },
        { """(Cp() * P"ab" * Cp()):match("abc")""", "1 3" },
        { """Cc(1, "x", nil, true):match("")""", "1 \"x\" nil true" },
        { """(P"a" * Cc()):match("a")""", "2" },
        { """lpeg.match(Carg(1) * Carg(2), "", 1, "one", 2)""", "\"one\" 2" },
        // tables
        { """Ct(C"a" * C"b"):match("ab")""", "{\"a\",\"b\"}" },
        { """Ct(Cg(C"a", "x") * C"b"):match("ab")""", "{\"b\",x=\"a\"}" },
        { """Ct(Cg(P"a", "x")):match("a")""", "{x=\"a\"}" },
        { """Ct(Cg(C"a" * C"b", "x")):match("ab")""", "{x=\"a\"}" },
        { """Ct(Cc(1, 2) * C"a"):match("a")""", "{1,2,\"a\"}" },
        { """Ct(P"a"):match("a")""", "{}" },
        { """Ct(Ct(C"a") * Ct(C"b")):match("ab")""", "{{\"a\"},{\"b\"}}" },
        { """Ct(Cg(Cc(1), 5) * Cg(Cc(2), true)):match("")""", "{5=1,true=2}" },
        // string, number, table and function captures
        { """((C"a" * C"b") / "%2%1"):match("ab")""", "\"ba\"" },
        { """(P"ab" / "<%0>"):match("ab")""", "\"<ab>\"" },
        { """(P"ab" / "%0!"):match("ab")""", "\"ab!\"" },
        { """(C"a" / "%x%"):match("a")""", "\"x\\0\"" },
        { """(C"a" / "100%%"):match("a")""", "\"100%\"" },
        { """((C"a" * Cp()) / "%1%2"):match("a")""", "\"a2\"" },
        { """((C"a" * C"b") / 2):match("ab")""", "\"b\"" },
        { """((C"a" * C"b") / 0):match("ab")""", "3" },
        { """(P"ab" / 1):match("ab")""", "\"ab\"" },
        { """(C"a" / { a = 1 }):match("a")""", "1" },
        { """(C"b" / { a = 1 }):match("b")""", "2" },
        { """(P"a" / setmetatable({}, { __index = function(_, k) return k .. "!" end })):match("a")""", "\"a!\"" },
        { """((C"a" * C"b") / function(x, y) return y .. x, 7 end):match("ab")""", "\"ba\" 7" },
        { """(P"ab" / function(s) return #s end):match("ab")""", "2" },
        { """(C(1) / function() end):match("a")""", "2" },
        // folding
        { """Cf(C(1) * C(1)^0, function(a, b) return a .. "-" .. b end):match("abc")""", "\"a-b-c\"" },
        { """Cf(Cc(10) * (R"09" / tonumber)^0, function(a, b) return a + b end):match("123")""", "16" },
        { """Cf(C"a" * Cg(C"b" * C"c"), function(acc, x, y) return acc .. y .. x end):match("abc")""", "\"acb\"" },
        // groups and back references
        { """Cg(C"a" * C"b"):match("ab")""", "\"a\" \"b\"" },
        { """Cg(P"a"):match("a")""", "\"a\"" },
        { """Cg(C"a", "x"):match("a")""", "2" },
        { """(Cg(C(1), "c") * Cb"c"):match("ab")""", "\"a\"" },
        { """(Cg(C"a", "x") * Cg(C"b", "x") * Cb"x"):match("ab")""", "\"b\"" },
        { """(Cg(C"a" * C"b", "x") * Cb"x" * Cb"x"):match("ab")""", "\"a\" \"b\" \"a\" \"b\"" },
        { """(Cg(P"a", "x") * Cb"x" / "[%2]"):match("a")""", "\"[a]\"" },
        // an inner group is not visible from outside the capture that holds it
        { """(Cg(Cc"outer", "x") * C(Cg(Cc"inner", "x")) * Cb"x"):match("")""", "\"\" \"outer\"" },
        // a group still open around the reference does not count, one before it inside does
        { """Cg(Cg(Cc"in", "y") * Cb"y", "z"):match("")""", "1" },
        { """Ct(Cg(Cg(Cc"in", "y") * Cb"y", "z")):match("")""", "{z=\"in\"}" },
        // substitutions
        { """Cs((P"a" / "b" + 1)^0):match("banana")""", "\"bbnbnb\"" },
        { """Cs((C"x" / function() end + 1)^0):match("axb")""", "\"axb\"" },
        { """Cs((C"x" / { y = 1 } + 1)^0):match("axb")""", "\"axb\"" },
        { """Cs((R"09"^1 / function(d) return d * 2 end + 1)^0):match("a12b5")""", "\"a24b10\"" },
        { """Cs(P"abc"):match("abc")""", "\"abc\"" },
        { """Cs((P"a" / "<%0%%>" + 1)^0):match("bab")""", "\"b<a%>b\"" },
        { """Cs((C"a" / "%1%1" + C"b" + 1)^0):match("bac")""", "\"baac\"" },
        { """Cs((P"a" / "x" + P"b" / "yy" + 1)^0):match("abcab")""", "\"xyycxyy\"" },
        { """Cs(Cs(P"a" / "x") * "b"):match("ab")""", "\"xb\"" },
        // match-time captures
        { """Cmt(C(R"09"^1), function(s, i, d) return tonumber(d) > 5, d end):match("7")""", "\"7\"" },
        { """Cmt(C(R"09"^1), function(s, i, d) return tonumber(d) > 5, d end):match("3")""", "nil" },
        { """Cmt(P(true), function(s, i) return i + 2 end):match("abc")""", "3" },
        { """(P(function(s, i) return 3 end) * C(1)):match("abc")""", "\"c\"" },
        { """Cmt(C"a" * C"b", function(s, i, a, b) return true, b .. a end):match("ab")""", "\"ba\"" },
        { """Cmt(P"ab", function(s, i, m) return true, m, i, s end):match("abc")""", "\"ab\" 3 \"abc\"" },
        { """(Cmt(P"a", function() return true, 1, 2 end) + Cc"alt"):match("b")""", "\"alt\"" },
        { """((Cmt(P"a", function() return true, "x" end) * "b") + Cc"alt"):match("ac")""", "\"alt\"" },
        { """Cmt(Cmt(P"a", function() return true, "in" end) * "b", function(s, i, v) return true, v .. "!" end):match("ab")""", "\"in!\"" },
        { """(Cmt(C"a", function(_, _, v) return true, v end)^0):match("aaa")""", "\"a\" \"a\" \"a\"" },
        { """Ct((Cmt(C(1), function(_, _, c) return c ~= "x", c:upper() end))^0):match("abxc")""", "{\"A\",\"B\"}" },
        { """lpeg.match(Cmt(Carg(1), function(s, i, a) return true, a * 2 end), "", 1, 21)""", "42" },
    };

    /// <summary>
    /// C# does not allow a method and a property of the same name in one class, hence the
    /// underscore next to the data property Captures. Several captured values appear in one
    /// expected string, in the order in which match returns them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Captures))]
    public void Captures_(string expression, string expected) => Assert.Equal(expected, Show(expression));

    /// <summary>
    /// These checks concern the module and its pattern objects more than matching. The locale part
    /// calls lpeg.locale both without an argument, using the table it returns, and with a table to
    /// fill. In "abc1" the alpha class stops before the digit at 4, and in "fFg" xdigit stops at 3
    /// because "g" is not a hexadecimal digit.
    /// </summary>
    [Fact]
    public void ModuleShape()
    {
        // Only real patterns are reported as such. Strings and tables give nil here even though
        // lpeg.P would accept them as the source of a pattern.
        Assert.Equal("\"pattern\" nil nil", Show("lpeg.type(P'a'), lpeg.type('a'), lpeg.type({})"));
        // The version is read by calling a function, so scripts that do the same receive a string.
        Assert.Equal("\"1.0.2\"", Show("lpeg.version()"));
        // The global and the result of require have to be one table, so a change made through
        // either name is visible through the other.
        Assert.Equal("true", Show("require('lpeg') == lpeg"));
        // Passing a pattern through P gives back the same object, which lets library code apply P
        // to its arguments without creating new patterns.
        Assert.Equal("true", Show("(function() local p = P'a' return P(p) == p end)()"));
        Assert.Equal("3", Show("(P'a' * 'b'):match('ab')"));
        // Patterns from different constructors share one metatable, so operators and methods work
        // the same on all of them.
        Assert.Equal("true", Show("getmetatable(P'a') == getmetatable(S'b')"));
        // The hyphen is escaped because it is a quantifier in Lua patterns. Only the prefix is
        // checked, since the rest of the text may differ between patterns.
        Assert.Equal("true", Show("tostring(P'a'):find('^lpeg%-pattern') ~= nil"));
        // locale classes, in the given table or a new one
        Assert.Equal("4 2 nil 3 2", Show("""
            (function()
              local l = lpeg.locale()
              local t = {}
              lpeg.locale(t)
              return (l.alpha^1):match("abc1"), (l.space^1):match("\t."), l.digit:match("x"),
                (t.xdigit^1):match("fFg"), (l.punct):match("!")
            end)()
            """));
    }

    /// <summary>
    /// Each script builds a small but complete program, so these cases check how constructs
    /// combine. In the split, an element may be empty, which is how ",," yields "". The CSV field
    /// replaces each doubled quote inside Cs. The tokenizer tries numbers before operators, so
    /// "-2e10" is one number while the lone "+" is an operator. The table fold relies on rawset
    /// returning its table, which then serves as the accumulator for the next pair. In the
    /// arithmetic grammar, "2 + 3 * 4" folds 3 * 4 before the addition and gives 14, and the
    /// closing -1 makes "1 +" fail.
    /// </summary>
    [Fact]
    public void ClassicExamples()
    {
        // split a string on a separator
        Assert.Equal("{\"a\",\"b\",\"\",\"c d\"}", Show("""
            (function()
              local function split(s, sep)
                sep = P(sep)
                local elem = C((1 - sep)^0)
                return lpeg.match(Ct(elem * (sep * elem)^0), s)
              end
              return split("a,b,,c d", ",")
            end)()
            """));

        // a CSV line with quoted fields and doubled quotes
        Assert.Equal("{\"x\",\"say \\\"hi\\\", you\",\"\",\"3\"}", Show("""
            (function()
              local field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',\n"')^0)
              local record = Ct(field * (',' * field)^0) * (P'\n' + -1)
              return record:match('x,"say ""hi"", you",,3')
            end)()
            """));

        // balanced parentheses
        Assert.Equal("true false true false", Show("""
            (function()
              local bal = P{ "b", b = "(" * ((1 - S"()") + V"b")^0 * ")" }
              local all = bal * -1
              return all:match("(a(b)(c(d)))") ~= nil, all:match("(a(b)") ~= nil,
                all:match("()") ~= nil, all:match(")(") ~= nil
            end)()
            """));

        // a tokenizer for numbers, identifiers and operators
        Assert.Equal("{\"id:x1\",\"op:=\",\"num:3.25\",\"op:+\",\"num:-2e10\",\"id:_y\"}", Show("""
            (function()
              local space = S" \t\n"^0
              local digits = R"09"^1
              local number = C(P"-"^-1 * digits * ("." * digits)^-1 * (S"eE" * S"+-"^-1 * digits)^-1) / function(n) return "num:" .. n end
              local ident = C((R("az", "AZ") + "_") * (R("az", "AZ", "09") + "_")^0) / "id:%1"
              local op = C(S"+-*/=") / "op:%1"
              local token = space * (number + ident + op)
              return Ct(token^0 * space * -1):match("x1 = 3.25 + -2e10 _y")
            end)()
            """));

        // gsub with a substitution capture
        Assert.Equal("\"the cat sat on the cat\"", Show("""
            (function()
              local function gsub(s, patt, repl)
                patt = P(patt)
                return lpeg.match(Cs((patt / repl + 1)^0), s)
              end
              return gsub("the dog sat on the dog", "dog", "cat")
            end)()
            """));

        // folding name=value pairs into a table
        Assert.Equal("{a=\"1\",bb=\"22\",c=\"\"}", Show("""
            (function()
              local name = C(R"az"^1)
              local value = C(R"09"^0)
              local pair = Cg(name * "=" * value) * S",;"^-1
              return Cf(Ct"" * pair^0, rawset):match("a=1,bb=22;c=")
            end)()
            """));

        // long strings with matching levels, through a back reference checked at match time
        Assert.Equal("\"a]]b\" nil", Show("""
            (function()
              local open = "[" * Cg(P"="^0, "eq") * "["
              local close = "]" * C(P"="^0) * "]"
              local closeeq = Cmt(close * Cb"eq", function(s, i, a, b) return a == b end)
              local str = open * C((P(1) - closeeq)^0) * closeeq / 1
              return str:match("[==[a]]b]==]"), str:match("[==[a]=]")
            end)()
            """));

        // an arithmetic grammar that evaluates as it goes
        Assert.Equal("14 -3 nil", Show("""
            (function()
              local sp = S" "^0
              local num = C(R"09"^1) * sp / tonumber
              local function op(c) return C(P(c)) * sp end
              local function eval(a, o, b)
                if o == "+" then return a + b elseif o == "-" then return a - b
                elseif o == "*" then return a * b else return a // b end
              end
              local g = P{ "exp",
                exp = Cf(V"term" * Cg(op(S"+-") * V"term")^0, eval),
                term = Cf(V"fac" * Cg(op(S"*/") * V"fac")^0, eval),
                fac = num + "(" * sp * V"exp" * ")" * sp,
              }
              g = sp * g * -1
              return g:match("2 + 3 * 4"), g:match("(1 - 2) * 3"), g:match("1 +")
            end)()
            """));
    }

    /// <summary>
    /// At least one operand of each operator is a pattern, which is what brings lpeg's metamethods
    /// into play, from either side. The number 1 stands for any one character, true for an empty
    /// match and false for failure. The function is called as a match-time check: "x" fails on
    /// "yz", the function receives position 1 and returns 2, and the match ends there. The grammar
    /// operand consumes "b", calls itself and ends on "c", giving 4.
    /// </summary>
    [Fact]
    public void ExpressionsMixValuesAndPatterns()
    {
        // Operands that are not patterns are converted as lpeg.P would.
        Assert.Equal("3 3 2 nil 2", Show("""
            ("a" * P"b"):match("ab"), (P"a" * 1):match("ab"), (true * P"a"):match("a"),
            (P"a" * false):match("a"), (P"x" + function(s, i) return i + 1 end):match("yz")
            """));
        // A grammar table as an operand.
        Assert.Equal("4", Show("""(P"a" * { "r", r = P"b" * V"r" + "c" }):match("abc")"""));
    }

    /// <summary>
    /// The function given to Cmt starts a second match while the first one is still running. The
    /// inner match must keep its own subject, position and captures, or the outer one could not
    /// continue correctly after the call.
    /// </summary>
    [Fact]
    public void MatchTimeCapturesCanMatchRecursively()
    {
        // The function receives the text between the brackets as body, because the nested C
        // supplies the value. It returns true to accept the current position, and the result of
        // inner:match becomes the capture "<inner>". The bracketed part is seven characters long,
        // so Cp then reports 8.
        Assert.Equal("\"<inner>\" 8", Show("""
            (function()
              local inner = C(R"az"^1) / "<%1>"
              local outer = Cmt(P"[" * C((1 - P"]")^0) * "]", function(s, i, body)
                return true, inner:match(body)
              end)
              return lpeg.match(outer * Cp(), "[inner]x")
            end)()
            """));
    }

    /// <summary>
    /// The pattern a carries the function string.upper, and ab is used twice in both, so combining
    /// patterns must keep each function tied to its capture. The collection before the match checks
    /// that everything the combined pattern needs is still held. The / passes the matched "a" to
    /// string.upper, giving "A", while "b" is captured unchanged, and the pair appears twice in
    /// order.
    /// </summary>
    [Fact]
    public void PatternsAreSharedSafely()
    {
        // The same sub-pattern in many places, captures holding values of different patterns.
        Assert.Equal("{\"A\",\"b\",\"A\",\"b\"}", Show("""
            (function()
              local a = P"a" / string.upper
              local b = C"b"
              local ab = a * b
              local both = Ct(ab * ab)
              collectgarbage()
              return both:match("abab")
            end)()
            """));
    }
}
