/*
 * Compares the project's re module with a reference by running the same Lua scripts through both,
 * so no expected result is written here. Each entry of Groups is a script made of calls to the
 * helpers that Head defines. The theory takes one entry at a time, puts Head in front of it and
 * hands the joined chunk to Differential.AssertSame. The helpers catch errors and print one
 * labelled line per call, so a failing pattern is a result like any other and the cases after it
 * still run.
 */
using Morvane.Lua.Tests.Reference;

namespace Morvane.Lua.Tests.Lpeg;

/// <summary>
/// Our <c>re</c> against the one Debian ships with LPeg 1.0.2: the same pattern texts give the same results and
/// the same errors (the file position an error names inside re itself is left out).
/// </summary>
public sealed class ReReferenceTests
{
    /// <summary>
    /// Lua prelude for every group. M, F and G wrap re.match, re.find and re.gsub; K compiles with
    /// a definitions table and then matches, reporting a failed compile under its own label. All go
    /// through out, which prints the label and either the results or "err: " and the message. Its
    /// gsub cuts the shortest prefix ending in a re.lua position, so "x/re.lua:12: boom" becomes
    /// "boom". The show function is not defined here, so the state that runs the chunk must supply
    /// it as a global. The blank last line leaves a newline at the end; without it the final "end"
    /// would run into the group's first word.
    /// </summary>
    const string Head = """
        local re = require "re"
        local lpeg = require "lpeg"
        local function out(label, ok, ...)
          if ok then print(label, show(...))
          else print(label, "err: " .. (tostring((...)):gsub("^.-re%.lua:%d+: ", ""))) end
        end
        function M(s, p, i) out(string.format("match %q %q %s", tostring(s), tostring(p), tostring(i)), pcall(re.match, s, p, i)) end
        function F(s, p, i) out(string.format("find %q %q %s", tostring(s), tostring(p), tostring(i)), pcall(re.find, s, p, i)) end
        function G(s, p, r) out(string.format("gsub %q %q", tostring(s), tostring(p)), pcall(re.gsub, s, p, r)) end
        function K(p, defs, s, ...)
          local ok, c = pcall(re.compile, p, defs)
          if not ok then return out(string.format("compile %q", tostring(p)), false, c) end
          out(string.format("compile %q on %q", tostring(p), tostring(s)), pcall(lpeg.match, c, s, ...))
        end

        """;

    /// <summary>
    /// Each entry is a group name and a Lua script. These are raw strings, so an escape such as \n
    /// reaches Lua as written and becomes a line break there, which is what ends the re comment in
    /// the "-- comment\n 'b'" case. Scripts may use out, re and lpeg directly, because these are
    /// locals of the same chunk. Printed text has to be repeatable: results go through show, which
    /// writes tables by content, and the listing of re's members is sorted because pairs promises
    /// no order. In the names group the loop counts how many of the 256 byte values a class
    /// matches; a count of 0 is still printed, since 0 is true in Lua. As an example of a case,
    /// "{:x: . :} . =x" on "aba" stores "a" under x, skips "b" and then needs the stored "a" again.
    /// To add a case, add a line to a script; no expected value goes with it.
    /// </summary>
    public static TheoryData<string, string> Groups => new()
    {
        { "primaries and sequences", """
            M("hello world", "{%a+}")
            M("abc", "'a' 'b' 'c' !.")
            M("abc", "'a''b'")
            M("ab", "'a'.'b'")
            M("ab", "\"a\"'b'")
            M("a'b", "\"a'b\"")
            M("abc", "")
            M("abc", "  ")
            M("abc", "''")
            M("abc", "( )")
            M("ab", "'a' (  'b'  ) ")
            M("ab", " -- only a comment")
            M("ab", "'a' -- comment\n 'b'")
            M("ab", "'a'\t\r\n'b'")
            M("abc", "'a' / 'b'")
            M("bc", "'a' / 'b'")
            M("abc", "'a' 'b' /")
            M("abc", "/ 'a'")
            M("abc", ".")
            M("", ".")
            M("abc", "...")
            M("abc", "'abc' / 'ab'")
            M(123, "{.}")
            M("abc", "{.}", 2)
            M("abc", "{.}", -1)
            M("abc", "{.}", 0)
            """ },
        { "classes", """
            M("abc", "[a-c]+ {}")
            M("]", "[]]")
            M("-", "[a-]")
            M("a", "[a-]")
            M("^", "[^^]")
            M("x", "[^^]")
            M("]", "[^]]")
            M("b", "[a-c-e]")
            M("-", "[a-c-e]")
            M("d", "[a-c-e]")
            M("z", "[z-a]")
            M("-", "[%a-z]")
            M("q", "[%a-z]")
            M("5", "[%d%s]")
            M(" ", "[%d%s]")
            M("x", "[%d%s]")
            M("x", "[^%d%s]")
            M("a", "[]")
            M("a", "[^]")
            M("a", "[a")
            """ },
        { "predefined and defined names", """
            for _, n in ipairs { "alpha", "alnum", "w", "W", "a", "A", "s", "space", "nl", "d", "D", "x", "X", "p", "P",
                                 "c", "C", "g", "G", "l", "L", "u", "U", "punct", "cntrl", "digit", "graph", "lower",
                                 "print", "upper", "xdigit", "SPACE", "foo" } do
              local ok, p = pcall(re.compile, "%" .. n)
              local c = 0
              if ok then for b = 0, 255 do if p:match(string.char(b)) then c = c + 1 end end end
              print(n, ok and c or (tostring(p):gsub("^.-re%.lua:%d+: ", "")))
            end
            K("%num+", { num = lpeg.R"09" }, "123a")
            K("%num", { num = "1" }, "123a")
            K("%num", { num = 3 }, "123a")
            K("[%num]", { num = lpeg.S"xy" }, "y")
            K("%x", { x = lpeg.P"zz" }, "a")
            K("'a' -> f", { f = function(s) return s .. "!" end }, "a")
            K("'a' -> f", { f = { a = 1 } }, "a")
            K("'a' -> f", { f = "[%0]" }, "a")
            K("'a' -> f", {}, "a")
            K("'a' -> f", nil, "a")
            K("{.} {.} ~> f", { f = function(a, b) return a .. b end }, "xy")
            K("(. => f) {}", { f = function(s, i) return i end }, "xy")
            K("(. => f) {}", { f = function(s, i) return false end }, "xy")
            K("{'a'} => f", nil, "ab")
            K("'a' ~> f", {}, "ab")
            """ },
        { "repetitions and predicates", """
            M("aaa", "'a'^2")
            M("aaaa", "{'a'^2}")
            M("a", "'a'^3")
            M("aaa", "'a'^+2")
            M("a", "'a'^+2")
            M("aaa", "'a'^-2")
            M("a", "'a'^0")
            M("a", "''^0")
            M("aab", "'a'^+1 'b'")
            M("aab", "'a'^-1 'a' 'b'")
            M("a", "('a' 'b')^1")
            M("abab", "('a' 'b')^-1")
            M("aaa", "'a'*")
            M("aaa", "'a'+")
            M("", "'a'+")
            M("ab", "'a'?'b'")
            M("a", "'a'?? 'a'")
            M("abc", "&'a' {.}")
            M("abc", "!'b' {.}")
            M("ab", "& &'a' .")
            M("ab", "!!'a' .")
            M("ab", "&'a'*")
            M("ab", "!'a'*")
            M("abc", "'a' ^")
            M("abc", "'a' ^ 2")
            M("ab", "'a' ^+ 1")
            M("ab", "'a' ^ +1")
            M("abc", "'a'* *")
            M("abc", "''*")
            """ },
        { "captures", """
            M("abc", "{.} -> {}")
            M("abc", "{| {.}* |}")
            M("abc", "({.} -> {})")
            M("123", "{%d+} -> 1")
            M("12", "({%d}{%d}) -> 2")
            M("ab", "'a' -> 1")
            M("ab", "'a' -> 01")
            M("ab", "{'a'} -> 1")
            M("abc", "'a' -> 0")
            M("abc", "{~ 'a' -> 'x' .* ~}")
            M("abc", "{: 'a' :} {.}")
            M("abc", "{:n: 'a' :} =n")
            M("aa", "{:x: 'a' :} =x")
            M("aba", "{:x: . :} . =x")
            M("aa", "{:x: 'a' :} = x")
            M("aa", "=x")
            M("ab", "{:ab: {.} :} {:ab: {.} :} =ab")
            M("abc", "{| {:n: 'a' :} |}")
            M("ab", "{| {:a:'a':} {:b:'b':} |}")
            M("ab", "{| {:1:'a':} |}")
            M("ab", "{:a: :}")
            M("ab", "{ }")
            M("ab", "{~ ~}")
            M("ab", "{| |}")
            M("abc", "{}")
            M("abc", "{} {.} {}")
            M("ab", "{.}{.}")
            M("ab", "'a' ->  'x'")
            M("ab", "'a' -> \"x\"")
            M("ab", "'a'->'x'")
            M("ab", "'a'-> {}")
            M("ab", "'a'-> { }")
            M("abc", "'a' -> 'x%1y'")
            M("abc", "'a' -> 'x%0y'")
            M("abc", "{'a'} -> 'x%1y'")
            M("abc", "'a' -> 'x' -> 'y'")
            M("abc", "%x+ -> 'hex'")
            M("abc", "'a' ->")
            M("abc", "'a' => 'x'")
            M("abc", "{:n 'a' :}")
            M("abc", "{~ {'a'} -> '<%1>' .* ~}")
            M("a b c", "{| ({%a} ' '?)* |}")
            """ },
        { "grammars", """
            M("abc", "A <- 'a' B  B <- 'b' 'c'")
            M("abc", "<A> <- 'a' <B>  <B> <- 'b' 'c'")
            M("abc", "A <- 'a' <B>  B <- 'b' 'c'")
            M("ab", "A <- 'a' B <- 'b'")
            M("ab", "A <- 'a' B B <- 'b'")
            M("ab", "A<-'a'B B<-'b'")
            M("ab", "A <- B  B <- A")
            M("ab", "A <- 'a' / 'b' A")
            M("ab", "(A <- 'a' B B <- 'b') 'x'")
            M("abx", "(A <- 'a' B B <- 'b') 'x'")
            M("ab", "_x <- 'a' _x2 _x2 <- 'b'")
            M("ab", "1a <- 'a'")
            M("abc", "A <- 'a'  A <- 'b'")
            M("abc", "x <- 'a' z")
            M("abc", "x <- 'a' y y <- 'b' / 'c' x")
            M("abc", "a")
            M("abc", "'a' b")
            M("((x))", "S <- '(' S ')' / 'x'")
            M("((x)", "S <- '(' S ')' / 'x'")
            M("1+2*3", "E <- {| T ('+' T)* |}  T <- {| F ('*' F)* |}  F <- {%d}")
            """ },
        { "find, gsub and compile", """
            F("hello world", "'o'")
            F("hello world", "{'o'}")
            F("hello world", "'o'", 6)
            F("hello world", "'z'")
            F("abc", "")
            F("abc", "", 4)
            F("abc", "", 5)
            F("abc", "'c'", -1)
            F("abc", "'a'", 0)
            F("abc", "{.}", 2)
            F("abc", "!.")
            G("hello world", "'o'", "0")
            G("hello world", "{'o'}", "%1%1")
            G("hello world", "%a+", { hello = "HI" })
            G("hello world", "%a+", string.upper)
            G("abc", "", "-")
            G("abc", ".", "%0%0")
            G("abc", "{.}", "%2")
            G("abc", "'b'", {})
            G("abc", "'b'", false)
            G("abc", "'b'")
            G(12, "'1'", "x")
            out("gsub with a compiled pattern", pcall(re.gsub, "abc", re.compile("'b'"), "x"))
            print(lpeg.type(re.compile("'a'")), re.compile("'a'") == re.compile("'a'"))
            out("match with a compiled pattern", pcall(re.match, "abc", re.compile("{.}")))
            M("abc")
            M(nil, "'a'")
            out("compile()", pcall(re.compile))
            out("compile(1)", pcall(re.compile, 1))
            out("compile({})", pcall(re.compile, {}))
            out("updatelocale", pcall(re.updatelocale))
            local ks = {} for k, v in pairs(re) do ks[#ks + 1] = k .. ":" .. type(v) end table.sort(ks) print(table.concat(ks, " "))
            """ },
        { "syntax errors", """
            for _, p in ipairs { "'a", "[a", "(", "'a' ^ x y z w v", "'a' ^ 123456789012345678901234567890",
                                 "'a' ^ xxxxxxxxxxxxxxxxxx\nyyyyyyy", "'a' 'b' 'c' 'd' 'e' 'f' 'g' ^ x y z w v", "{",
                                 "{'a'", "'a' )", "[]", "'a' -> ", "%", "<a", "{:a 'b' :}", "A <-", "A <- 'a' <-" } do
              out(string.format("compile %q", p), pcall(re.compile, p))
            end
            """ },
    };

    /// <summary>
    /// Each group is a separate test case, so a difference in one group does not hide the others.
    /// Within a group the calls share one chunk: a syntax error in the Lua text itself, unlike one
    /// inside a pattern string, stops the whole group from running.
    /// </summary>
    [Theory]
    [MemberData(nameof(Groups))]
    public void Agrees_with_the_reference(string group, string chunk)
    {
        // The name only labels the case in the test results and takes no part in the comparison;
        // this is the one place where the body reads it.
        Assert.NotEmpty(group);
        // Head must come first and in the same chunk, because the group's script uses its local
        // variables as well as its global helpers. Loaded as two chunks, the script would still
        // find M, F, G and K but not out, re or lpeg. The labels printed with each result name the
        // function, subject and pattern, so a differing line points to the call that caused it.
        Differential.AssertSame(Head + chunk);
    }
}
