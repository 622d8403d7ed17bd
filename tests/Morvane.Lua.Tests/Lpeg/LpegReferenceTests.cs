/*
 * Sends Lua scripts to Differential.AssertSame, which carries the whole comparison, so the C# here
 * only assembles script text. There are two routes: fixed groups, where a shared prelude is put in
 * front of a hand-written chunk, and generated patterns, where one Lua generator is quoted into a
 * small launcher that hands it a seed and a count. Both kinds of script print their findings
 * instead of asserting, so a case covers just what reaches the output. Both also rely on a global
 * function try in the Lua state, which turns a call's results or its error into printable text.
 * Within a script, state carries from line to line, so order matters.
 */
using Morvane.Lua.Tests.Reference;

namespace Morvane.Lua.Tests.Lpeg;

/// <summary>
/// Our lpeg against Debian's LPeg 1.0.2, one chunk per group of behaviours: each line shows an expression and what
/// it gives (values or "err: message"), and both sides must print the same lines.
/// </summary>
public sealed class LpegReferenceTests
{
    /// <summary>
    /// The usual short names, and <c>T[[expr]]</c>, which prints the expression and its results. The expression is
    /// loaded as a chunk of its own named "x" and called from a Lua frame, so error positions and function names
    /// are those a script's call would get.
    /// </summary>
    const string Head = """
        local lpeg = require "lpeg"
        local P, S, R, V, B, C, Cc, Cp, Cs, Ct, Cf, Cg, Cb, Carg, Cmt = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.B, lpeg.C, lpeg.Cc, lpeg.Cp, lpeg.Cs, lpeg.Ct, lpeg.Cf, lpeg.Cg, lpeg.Cb, lpeg.Carg, lpeg.Cmt
        local m = lpeg.match
        env = setmetatable({ lpeg = lpeg, P = P, S = S, R = R, V = V, B = B, C = C, Cc = Cc, Cp = Cp, Cs = Cs, Ct = Ct,
          Cf = Cf, Cg = Cg, Cb = Cb, Carg = Carg, Cmt = Cmt, m = m }, { __index = _G })
        function T(s)
          local f = assert(load("local r = table.pack(" .. s .. ") return table.unpack(r, 1, r.n)", "=x", "t", env))
          print(s, try(f))
        end

        """;

    /// <summary>
    /// Each row is a label and the Lua text that follows Head. T loads its expression with env as
    /// its environment, so a chunk's locals are invisible to it: a helper must be stored in env
    /// first, as "limits" does with n and nest, or be a global, which env finds through _G. Lines
    /// in a row share state. For example, called is never reset, so a new line that runs f raises
    /// the counts printed after it. In "m(...), called" Lua cuts the match to its first value and
    /// reads called after the match. Names taken from pairs are sorted before printing, because its
    /// order is unspecified.
    /// </summary>
    public static TheoryData<string, string> Groups => new()
    {
        { "match results and starts", """
            T[==[m(P"ab", "abc")]==]
            T[==[m(P"ab", "xbc")]==]
            T[==[m(Cp(), "abc", 0)]==]
            T[==[m(C(1), "abc", -1)]==]
            T[==[m(Cp(), "abc", -3)]==]
            T[==[m(Cp(), "abc", -10)]==]
            T[==[m(Cp(), "abc", 4)]==]
            T[==[m(Cp(), "abc", 10)]==]
            T[==[m(Cp(), "", 0)]==]
            T[==[m(Cp(), "abc", "2")]==]
            T[==[m(Cp(), "abc", 2.0)]==]
            T[==[m(Cp(), "abc", 2.5)]==]
            T[==[m(Cp(), "abc", "x")]==]
            T[==[m(Cp(), "abc", nil)]==]
            T[==[m(Cp(), "abc", false)]==]
            T[==[m(Cp(), 123)]==]
            T[==[m(Cp(), nil)]==]
            T[==[m(Cp(), {})]==]
            T[==[m("a", "a")]==]
            T[==[m(3, "abcd")]==]
            T[==[m(-1, "")]==]
            T[==[m(true, "")]==]
            T[==[m(false, "")]==]
            T[==[m({P"x"}, "x")]==]
            T[==[m(function() return 2 end, "ab")]==]
            T[==[m()]==]
            T[==[m(1)]==]
            T[==[m(nil, "a")]==]
            T[==[m(print, "a")]==]
            T[==[m(io.stdout, "a")]==]
            T[==[P"a":match("a", P"x")]==]
            T[==[P"a".match(nil, "aaa")]==]
            T[==[lpeg.match(P"a", "aaa", {})]==]
            """ },
        { "predicates keep no captures", """
            T[==[m(#C(1)*C(1), "xy")]==]
            T[==[m(#(C(1)*Cp())*C(1), "xy")]==]
            T[==[m(#Cmt(1, function() return true end)*C(1), "xy")]==]
            T[==[m(Ct(#Cg(1, "k")*C(1)), "xy")]==]
            T[==[m(#(C(P"a"^1) * "b") * C(1), "aab")]==]
            T[==[m(-C(1)*Cp(), "")]==]
            T[==[m(#Cc(1, 2), "")]==]
            T[==[m(Cs(#(P"a"/"x") * 1), "a")]==]
            T[==[m(Ct(#Cc(1) * Cc(2)), "")]==]
            """ },
        { "nested captures are evaluated when their value is used", """
            called = 0
            env.f = function(...) called = called + 1 return "F" end
            T[==[m((P(1)/f)/"z", "a"), called]==]
            T[==[m(Cb"none"/"ok", "a")]==]
            T[==[m((C(1)/f)/0, "a"), called]==]
            T[==[m((Cb"none")/0, "a")]==]
            T[==[m(((P(1)/f) * C(1))/2, "ab"), called]==]
            T[==[m(Cg(P(1)/f, "g") * Cb"g" , "a"), called]==]
            T[==[m(Ct(Cg(P(1)/f, "g")), "a"), called]==]
            T[==[m(Cg(P(1)/f, "g"), "a"), called]==]
            T[==[m((Cb"none")/{}, "a")]==]
            T[==[m((Cb"none")/"x%1", "a")]==]
            T[==[m((Cb"none")/"x%0", "a")]==]
            T[==[m(Cs(Cb"none"/"x"), "a")]==]
            T[==[m(Cg(Cb"none", "k")*1, "a")]==]
            T[==[m(((P(1)/f) * (P(1)/f))/"%2", "ab"), called]==]
            T[==[m(((P(1)/f) * (P(1)/f))/"%2%2", "ab"), called]==]
            T[==[m(Cf(Cc(1) * (P(1)/f), function(a, b) return a .. b end), "a"), called]==]
            """ },
        { "format texts", """
            T[==[m(C(C"a"*C"b")/"%1-%2-%3", "ab")]==]
            T[==[m(Cc("x","y")*C"a"/"%1%2", "a")]==]
            T[==[m(P(2)/"%1", "ab")]==]
            T[==[m(P(2)/"%0%0", "ab")]==]
            T[==[m(P(2)/"%x%%", "ab")]==]
            T[==[m(P(2)/"a%", "ab")]==]
            T[==[m(P(2)/"", "ab")]==]
            T[==[m(C(1)/"%2", "ab")]==]
            T[==[m((C(1)*C(1))/"%2%1", "ab")]==]
            T[==[m((Cc(1,2)*C(1))/"%1%2", "ab")]==]
            T[==[m((Cc(true))/"%1", "ab")]==]
            T[==[m((Cc({}))/"%1", "ab")]==]
            T[==[m((Ct(C(1)))/"%1", "ab")]==]
            T[==[m((C(1)*Cp())/"%2", "ab")]==]
            T[==[m((Cc(1.5))/"%1", "ab")]==]
            T[==[m((Cc(2^53))/"%1", "ab")]==]
            T[==[m((Cc(nil)*C(1))/"%1%2", "ab")]==]
            T[==[m((Cg(C(1)*C(1)))/"%1%2", "ab")]==]
            T[==[m((Cg(C(1)*C(1), "n")*C(1))/"%1", "abc")]==]
            T[==[m((C(C(1)*C(1)))/"%1%2%3", "ab")]==]
            T[==[m((C(C(C(1))*C(1)))/"%1|%2|%3|%4", "ab")]==]
            T[==[m(P(1)/"%9", "ab")]==]
            T[==[m((C(1)^0)/"%9%8%1", "abcdefghijkl")]==]
            T[==[m((C(1)^0)/"%9", "abcdefgh")]==]
            T[==[m(Cs((C(1)/"<%1>")^0), "abc")]==]
            T[==[m(Cs(C(1) / "%0%0" * (P(1) / "%1")), "ab")]==]
            T[==[m((C(1) / function(x) return x, "more" end)/"%1", "a")]==]
            T[==[m((P(1) / function() end)/"%1", "a")]==]
            """ },
        { "integer arguments", """
            T[==[m(P"a"^"2", "aaa")]==]
            T[==[m(P"a"^"+3", "aaa")]==]
            T[==[m(P"a"^" 0x2 ", "aaa")]==]
            T[==[m(P"a"^2.0, "aaa")]==]
            T[==[m(P"a"^1.5, "aaa")]==]
            T[==[m(P"a"^"1.5", "aaa")]==]
            T[==[m(P"a"^"x", "aaa")]==]
            T[==[m(P"a"^{}, "aaa")]==]
            T[==[m(P"a"^-1.0, "aaa")]==]
            T[==[m(P"a"^"-2", "aaa")]==]
            T[==[P"a"^"x"]==]
            T[==[m(Carg("1"), "a", 1, "v")]==]
            T[==[m(Carg(1.0), "a", 1, "v")]==]
            T[==[m(Carg(0), "a")]==]
            T[==[m(Carg(2), "a", 1, "x")]==]
            T[==[Carg()]==]
            T[==[Carg(1.5)]==]
            T[==[Carg(65536)]==]
            T[==[m(Carg(32767), "a")]==]
            T[==[Carg(32768)]==]
            T[==[m(C(2)/"2", "ab")]==]
            T[==[m((C(1)*C(1))/2.0, "ab")]==]
            T[==[m((C(1)*C(1))/"2", "ab")]==]
            T[==[m((C(1)*C(1))/3, "ab")]==]
            T[==[m((C(1)*C(1))/-1, "ab")]==]
            T[==[m((C(1)*C(1))/32767, "ab")]==]
            T[==[m((C(1)*C(1))/32768, "ab")]==]
            T[==[m((C(1)*C(1))/1.5, "ab")]==]
            T[==[m((C(1)*C(1))/2^40, "ab")]==]
            T[==[m((C(1)*C(1))/(2^32 + 1), "ab")]==]
            T[==[m(P("3"), "abc")]==]
            T[==[m(P(3.0), "abc")]==]
            T[==[m(P(-1.0), "")]==]
            T[==[lpeg.setmaxstack("100")]==]
            T[==[lpeg.setmaxstack(0)]==]
            T[==[lpeg.setmaxstack(-1)]==]
            T[==[lpeg.setmaxstack(1.5)]==]
            T[==[lpeg.setmaxstack(21474836)]==]
            T[==[lpeg.setmaxstack(21474837)]==]
            T[==[lpeg.setmaxstack()]==]
            T[==[lpeg.setmaxstack(400)]==]
            """ },
        { "numbers as patterns", """
            T[==[m(P(1.5), "")]==]
            T[==[m(P(2^32), "")]==]
            T[==[m(P(2^32 + 1), "a")]==]
            T[==[m(P(2^63), "")]==]
            T[==[m(P(-1.5), "a")]==]
            T[==[m(P(0.5), "a")]==]
            T[==[m(P(-(2^32 + 1)), "")]==]
            T[==[m(P(0), "")]==]
            T[==[m(P(3) * P(-1), "abc")]==]
            T[==[m(P(3) * P(-1), "abcd")]==]
            """ },
        { "look-behind arguments", """
            T[==[B(P"a"^1)]==]
            T[==[B(C"a")]==]
            T[==[B(P(300))]==]
            T[==[B(P(256))]==]
            T[==[m(P(255) * B(P(255)), ("a"):rep(255))]==]
            T[==[B(C(P"a"^1))]==]
            T[==[B(V"x")]==]
            T[==[B(V"x" * C"a")]==]
            T[==[B(Cmt(1, print))]==]
            T[==[B(Cc(1))]==]
            T[==[B(Cp())]==]
            T[==[m(P"ab" * B(P{ "a" * V"b", b = P"b"}), "ab")]==]
            T[==[m(P"a" * B"a", "a")]==]
            T[==[m(P"ab" * B"b" * Cp(), "ab")]==]
            T[==[m(B"a", "a")]==]
            T[==[m(B(P"a" + "b"), "a", 2)]==]
            T[==[m(P(1)*B(P"a" + "bc"), "a")]==]
            T[==[m(B(#P"a"), "a")]==]
            T[==[m(1*B(-P"x"), "a")]==]
            T[==[m(B(P(2)), "a", 2)]==]
            T[==[B(1)]==]
            T[==[B("abc")]==]
            T[==[B({})]==]
            T[==[B()]==]
            T[==[B(nil)]==]
            """ },
        { "construction shortcuts and unchecked rules", """
            T[==[m(P{"S", S=Cp()+V"S"}, "a")]==]
            T[==[m(P{"S", S=P"b"^-1, A=V"S"^3}, "a")]==]
            T[==[m(P{"S", S=P(true)+V"S"}, "a")]==]
            T[==[m(P{"S", S=P"a"^0+V"S"}, "a")]==]
            T[==[m(P{"S", S=C(P"a"^0)+V"S"}, "a")]==]
            T[==[m(P{"S", S=#P(true)+V"S"}, "a")]==]
            T[==[m(P{"S", S=(P"x"^0 * P"y"^-2)+V"S"}, "a")]==]
            T[==[m(P{"S", S=P"a"+V"S"}, "a")]==]
            T[==[m(P{"S", S=Cmt(P(true), function() return true end)+V"S"}, "a")]==]
            T[==[m(P{"S", S=P"x", A=V"B", B=V"E"^0, E=P""}, "x")]==]
            T[==[m(P{"S", S=P"x", A=V"B"^0, B=P""}, "x")]==]
            T[==[m(P{"S", S=P"x"*V"A", A=V"B"^0, B=P""}, "x")]==]
            T[==[m(P{"S", S=P"x", A=V"A"^0}, "x")]==]
            T[==[m(P{"S", S=P"x", A=V"A"}, "x")]==]
            T[==[m(P{"S", S=P"x", A=V"B"}, "x")]==]
            T[==[m(P{"S", S=P"x", A=P"y"*V"B"}, "x")]==]
            T[==[m(P{"S", S=V"B"^0, B=P""}, "x")]==]
            T[==[m(P{"S", S=C(V"A")^0, A=P""}, "x")]==]
            T[==[m(P{"S", S=(V"A"*V"A")^0, A=P""}, "x")]==]
            T[==[m(P{"S", S=P"x"*V"S"^0}, "xxx")]==]
            T[==[(V"b" + "")^1]==]
            T[==[(V"b" * "")^1]==]
            T[==[m(P(false) * V"x", "")]==]
            T[==[m(P{"S", S=P(false) * V"x"}, "")]==]
            T[==[m(P{"S", S=P"a" * P(false) * V"x"}, "")]==]
            """ },
        { "grammar errors", """
            T[==[P({"A", A = {}})]==]
            T[==[P({"A", A = 1, B = true, C = print})]==]
            T[==[P({"A", A = io.stdout})]==]
            T[==[P({"A", A = P"a", B = io.stdout})]==]
            T[==[P({"A", A = P"a", B = "b"})]==]
            T[==[P({"A", A = P"a", [1.5] = "b"})]==]
            T[==[P({"A", A = P"a", [true] = 1})]==]
            T[==[P({"A", A = P"a", [print] = 1})]==]
            T[==[P({"A", A = nil})]==]
            T[==[P({})]==]
            T[==[P({A = P"a"})]==]
            T[==[P({[1] = "A", A = nil, B = "b"})]==]
            T[==[P({"a", a = V"a" * "x"})]==]
            T[==[P({V(2), V(2)})]==]
            T[==[P({V(2) * "b", "a"})]==]
            T[==[P({(V(2))^0, ""})]==]
            T[==[P({(V(2))^0, P"a"^0})]==]
            T[==[P""^0]==]
            T[==[P""^1]==]
            T[==[P""^-1]==]
            T[==[P({P"a" * V"x"})]==]
            T[==[m(V"x", "a")]==]
            T[==[m(V"x" * "a", "a")]==]
            T[==[m(V(1) * "a", "a")]==]
            T[==[V()]==]
            T[==[V(nil)]==]
            T[==[P({true})]==]
            T[==[P({2, P"a", P"b"})]==]
            T[==[m(P({[1]=P"x"}), "x")]==]
            T[==[P({"a", a = V"b" * "x", b = V"a"})]==]
            T[==[P({"a", a = P"x"^0 * V"a"})]==]
            T[==[P({"a", a = -P"x" * V"a"})]==]
            T[==[P({"a", a = #P"x" * V"a"})]==]
            T[==[P({"a", a = P"x"^-1 * V"a"})]==]
            T[==[P({"a", a = Cp() * V"a"})]==]
            T[==[P({"a", a = B"x" * V"a"})]==]
            T[==[P({"a", a = (P"x" + "") * V"a"})]==]
            T[==[P({"a", a = -V"a" * "x"})]==]
            T[==[P({"a", a = #V"a" * "x"})]==]
            T[==[P({"a", a = C(V"a") * "x"})]==]
            T[==[P({"a", a = V"a"^-1 * "x"})]==]
            T[==[P({"a", a = Cmt(V"a", print) * "x"})]==]
            T[==[P({"a", a = P"y" + V"a"})]==]
            T[==[P({V(2), V(3), V(1)})]==]
            T[==[P({V(2), V(3), V(4), V(5), V(1)})]==]
            T[==[P({V(2)+V(3), "x"*V(1), V(1)})]==]
            T[==[P({V(2), V(3), V(2)})]==]
            T[==[P({"a", a = V"b"^1, b = P"x"^0})]==]
            T[==[P({"a", a = V"b"^1, b = P"x"^1})]==]
            T[==[P({"a", a = (V"b" + "")^1, b = P"x"^1})]==]
            T[==[P({"a", a = C(V"b")^1, b = P"x"^-1})]==]
            T[==[P({"a", [1.5] = P"x", a = V(1.5) })]==]
            T[==[P({"a", [true] = P"x", a = V(true) })]==]
            T[==[P({"a", a = V(false) })]==]
            T[==[P({"a", a = V(2.5) })]==]
            T[==[P({"a", a = V(io.stdout) })]==]
            T[==[P({"a", a = V({}) })]==]
            T[==[P({"a", a = V"b", b = V"zz"})]==]
            T[==[P({"a", a = V"a", b = V"zz"})]==]
            T[==[P({"a", a = V"b"^0, b = V"zz"})]==]
            T[==[m(P({"a", a = "x" * V"b", b = "y" * V"a" + "" }), "xyxyx")]==]
            T[==[m(P({"a", a = P{ "x" * V(1) + "" } * V"b", b = P"y"}), "xxxy")]==]
            """ },
        { "limits", """
            local function nest(f, n, p) for i = 1, n do p = f(p) end return p end
            for _, n in ipairs { 199, 200, 201, 202, 203 } do
              env.n, env.nest = n, nest
              T[==[n, #tostring(m(nest(Ct, n, P"a"), "a"))]==]
              T[==[n, select("#", m(nest(C, n, P"a"), "a"))]==]
              T[==[n, m(nest(Cg, n, C"a"), "a")]==]
              T[==[n, m(nest(function(p) return p / "%1" end, n, C"a"), "a")]==]
              T[==[n, m(nest(function(p) return p / 1 end, n, C"a"), "a")]==]
              T[==[n, m(nest(Cs, n, C"a"), "a")]==]
              T[==[n, m(nest(function(p) return Cf(p, print) end, n, C"a"), "a")]==]
              T[==[n, m(nest(function(p) return p / 0 end, n, C"a"), "a")]==]
              T[==[n, m(nest(function(p) return Cg(p, "k") end, n, C"a") * Cb"k", "a")]==]
            end
            T[==[m(Cc(table.unpack((function() local t = {} for i = 1, 65535 do t[i] = i end return t end)())), "") ~= nil]==]
            T[==[Cc(table.unpack((function() local t = {} for i = 1, 65536 do t[i] = i end return t end)()))]==]
            T[==[(function() local p = P"a" / "x" for i = 1, 20 do local ok = pcall(function() p = p * (p / "y") end) if not ok then return i end end end)()]==]
            T[==[(function() local p = Cc(1) for i = 1, 20 do local ok = pcall(function() p = p + (Cc(2) * p) end) if not ok then return i end end end)()]==]
            T[==[(function() local p = P"a" / "x" for i = 1, 20 do p = p * p end return 1 end)()]==]
            T[==[(function() local p = P"a" / "x" for i = 1, 20 do p = p * (p * P"b") end return 1 end)()]==]
            T[==[select("#", m(C(1)^0, ("a"):rep(500000)))]==]
            T[==[select("#", m(C(1)^0, ("a"):rep(1000000)))]==]
            T[==[#m(Ct(C(1)^0), ("a"):rep(1000000))]==]
            T[==[#m(Cs((P(1) / "xy")^0), ("a"):rep(1000000))]==]
            T[==[m(P{ "a" * V(1) + "" }, ("a"):rep(10000))]==]
            T[==[m(P{ "s", s = "(" * V"s"^0 * ")" }, ("("):rep(1000) .. (")"):rep(1000))]==]
            """ },
        { "match-time captures", """
            T[==[m(Cmt(1, function(s, i) return false end), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return nil end), "ab")]==]
            T[==[m(Cmt(1, function(s, i) end), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return true end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return i end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return 3 end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return 4 end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return 1 end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return 2.0 end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return 2.5 end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return "3" end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return {} end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return 0 end) * Cp(), "ab")]==]
            T[==[m(Cmt(1, function(s, i) return true, 1, nil, "x" end), "ab")]==]
            T[==[m(Cmt(C(1) * Cc(5) * Cp(), function(...) return true, ... end), "ab")]==]
            T[==[m(Cmt(C(1) * (P(1) / f), function(s, i, ...) return true, select("#", ...) end), "ab")]==]
            T[==[m(Cmt(P(2), function(s, i, ...) return true, s, i, select("#", ...) end), "abc", 2)]==]
            T[==[m(Cmt(Cmt(1, function() return true, "in" end), function(s, i, x) return true, x .. "!" end), "ab")]==]
            T[==[m(Cmt(1, function() return true, "a" end) * Cmt(1, function() return false end) + C(2), "ab")]==]
            T[==[m((Cmt(1, function() return true, "a" end) * "x")^0 * C(1), "ab")]==]
            T[==[m(Ct((Cmt(1, function(s, i) return true, i end) * -P"c")^0), "abc")]==]
            T[==[m(Cmt(1, function() error("boom") end), "a")]==]
            T[==[type(select(2, pcall(m, Cmt(1, function() error({}) end), "a")))]==]
            """ },
        { "other captures", """
            T[==[m(Cf(C(1), print), "")]==]
            T[==[m(Cf(P(1), print), "a")]==]
            T[==[m(Cf(Cc() * C(1), print), "a")]==]
            T[==[m(Cf(C(1)^0, function(a, b) return a .. b end), "abc")]==]
            T[==[m(Cf(Cc(1, 2) * Cc(3, 4), function(...) return table.concat({...}, ",") end), "")]==]
            T[==[m(Cf(Cc(1) * (C(1) / function() end), function(a, ...) return a + select("#", ...) end), "x")]==]
            T[==[m(C(1) / {a = 1}, "a")]==]
            T[==[m(C(1) / {a = 1}, "b")]==]
            T[==[m((C(1) / {a = 1}) * Cp(), "b")]==]
            T[==[m(P(1) / {a = 1}, "a")]==]
            T[==[m(C(1) / setmetatable({}, {__index = function(t, k) return k .. "!" end}), "b")]==]
            T[==[m(C(1) / function() end, "a")]==]
            T[==[m((C(1) / function() end) * Cp(), "a")]==]
            T[==[m(C(1) / function(x) return x, x, nil end, "a")]==]
            T[==[m(C(1) * C(1) / function(...) return select("#", ...) end, "ab")]==]
            T[==[m(Cb"n", "a")]==]
            T[==[m(Cb(1), "a")]==]
            T[==[m(Cg(C(1), 1) * Cb(1), "a")]==]
            T[==[m(Cg(C(1) * C(1), "n") * Cb"n", "ab")]==]
            T[==[m(Cg(C(1), "n") * Cg(C(1), "n") * Cb"n", "ab")]==]
            T[==[m(Cg(C(1), "n") * Ct(Cb"n"), "ab")]==]
            T[==[m(Ct(Cg(C(1), "n")) * Cb"n", "ab")]==]
            T[==[m(Cg(Cg(C(1), "n")) * Cb"n", "ab")]==]
            T[==[m(Cg(C(1), "n") / "x" * Cb"n", "ab")]==]
            T[==[m(Cg(Cc(), "n") * Cb"n", "a")]==]
            T[==[m(Cg(C(1), "n"), "a")]==]
            T[==[m(Cg(C(1), "n") * Cp(), "a")]==]
            T[==[m(Cg(C(1) * C(1)), "ab")]==]
            T[==[m(Cg(P(1)), "ab")]==]
            T[==[m(Ct(Cg(C(1) * C(1), "k") * Cg(Cc(), "e") * C(1)), "abc")]==]
            T[==[m(Ct(Cg(C(1), 1) * C(1)), "ab")]==]
            T[==[m(Ct(C(1) * Cg(C(1), 1)), "ab")]==]
            T[==[m(Ct(Cc(nil, 2, nil)), "")]==]
            T[==[m(Ct(P(1)), "a")]==]
            T[==[m(Cs(C(1) * (P(1) / false) * (P(1) / {}) * (P(1) / "z")), "abcd")]==]
            T[==[m(Cs(P(1) / {}), "a")]==]
            T[==[m(Cs(Cc(true)), "")]==]
            T[==[m(Cs(Cc(false) * 1), "a")]==]
            T[==[m(Cs(Cc(nil) * 1), "a")]==]
            T[==[m(Cs(Cc(12) * 1), "a")]==]
            T[==[m(Cs(Cc({}) * 1), "a")]==]
            T[==[m(Cs(Cp()), "a")]==]
            T[==[m(Cs(Cg(C(1) * C(1))), "ab")]==]
            T[==[m(Cs(Cg(C(1), "n")), "ab")]==]
            T[==[m(Cs((P"a" / "b" + 1)^0), "banana")]==]
            T[==[m(Cs(P"x"^0 * C(1) / string.upper), "xxab")]==]
            T[==[m(Cp() * Cp(), "")]==]
            T[==[m(Cc(), "")]==]
            T[==[m(Cc(nil), "")]==]
            T[==[m(Cc(nil, nil, 3), "a")]==]
            T[==[m(C(1) * Carg(1) * Carg(2), "a", 1, "p", nil)]==]
            """ },
        { "backtrack stack", """
            local function depth(p, mk) for n = 1, 1000 do if not pcall(m, p, mk(n)) then return n end end return "none" end
            local function ab(n) return ("a"):rep(n) .. ("b"):rep(n) end
            local function acb(n) return ("a"):rep(n) .. "c" .. ("b"):rep(n) end
            print(depth(P{"a"*V(1)*"b"+""}, ab))
            print(depth(P{"a"*V(1)*"b"+"c"}, acb))
            print(depth(P{"a"*V(1)*"b"+"a"}, function(n) return ("a"):rep(n) .. "a" .. ("b"):rep(n) end))
            print(depth(P{"a"*V(2)*"b"+"c", V(1)}, acb))
            print(depth(P{Ct("a"*V(1)*"b")+"c"}, acb))
            print(depth(P{"a"*V(1)*"b"+S"cd"}, acb))
            print(depth(P{"a"*V(1)*"b"+R"ac"}, acb))
            print(depth(P{P"a"*V(1)*"b"+P"c"*"b"}, acb))
            print(depth(P{"(" * V(1)^0 * ")"}, function(n) return ("("):rep(n) .. (")"):rep(n) end))
            print(depth(P{"(" * (V(1) + "x")^0 * ")"}, function(n) return ("("):rep(n) .. (")"):rep(n) end))
            print(depth(P{"(" * (V(1) + (1 - S"()"))^0 * ")"}, function(n) return ("("):rep(n) .. (")"):rep(n) end))
            print(depth(P{"(" * V(1)^-1 * ")"}, function(n) return ("("):rep(n) .. (")"):rep(n) end))
            print(depth(P{"a" * -P"b" * V(1) + ""}, function(n) return ("a"):rep(n) end))
            print(depth(P{"a" * #P"a" * V(1) + "a"}, function(n) return ("a"):rep(n) end))
            print(depth(P{"a" * #(P"a" * P"a"^0) * V(1) + "a"}, function(n) return ("a"):rep(n) end))
            print(depth(P{"a" * V(1) + ""} * "b", function(n) return ("a"):rep(n * 10) .. "b" end))
            print(depth(P{"s", s = "a" * V"t", t = V"s" + ""}, function(n) return ("a"):rep(n) end))
            print(depth(P{"s", s = "a" * V"t" + "", t = V"s"}, function(n) return ("a"):rep(n) end))
            print(depth(P{"s", s = V"x" * V"s" + "", x = P"a"}, function(n) return ("a"):rep(n) end))
            print(depth(P{"s", s = C"a" * V"s" + ""}, function(n) return ("a"):rep(n) end))
            print(depth(P{"s", s = (P"a" / "x") * V"s" + ""}, function(n) return ("a"):rep(n) end))
            print(depth(P{"s", s = P"ab" * V"s" + ""}, function(n) return ("ab"):rep(n) end))
            print(depth(P{"s", s = P"a" * P"b"^0 * V"s" + ""}, function(n) return ("ab"):rep(n) end))
            print(depth((P"ab" + P"a")^0 * -1, function(n) return ("ab"):rep(n * 10) end))
            print(depth((P"a" * "b" + "c")^0 * P"x", function(n) return ("ab"):rep(n * 10) .. "x" end))
            lpeg.setmaxstack(1000)
            print(depth(P{"a"*V(1)*"b"+""}, ab))
            lpeg.setmaxstack(1)
            print(depth(P{"a"*V(1)*"b"+""}, ab), try(m, P"a" + "b", "b"), try(m, P{P"a"}, "a"), try(m, -P"ab", "b"))
            lpeg.setmaxstack(2)
            print(try(m, P{P"a"}, "a"), try(m, P{P"a" * "b" + "a"}, "a"))
            lpeg.setmaxstack(400)
            T[==[m(P{"a"*V(1)*"b"+""}, ("a"):rep(300) .. ("b"):rep(300))]==]
            """ },
        { "module functions and operators", """
            print(lpeg.version(), lpeg.type(P(1)), lpeg.type(1), lpeg.type("a"), lpeg.type({}), lpeg.type())
            local mt = getmetatable(P(0))
            print(type(mt.__add), type(mt.__mul), type(mt.__sub), type(mt.__div), type(mt.__pow), type(mt.__unm), type(mt.__len), type(mt.__index), mt.__name)
            print(try(m, mt.__add("a", "b"), "b"), try(m, mt.__mul("a", "b"), "ab"), try(m, mt.__pow("a", "+2"), "aa"))
            print(try(m, mt.__len("a") * 1, "a"), try(m, mt.__unm("a") * 1, "b"), try(m, mt.__div("a", "x"), "a"))
            print(try(m, mt.__sub("a", "b"), "a"), try(m, mt.__sub(S"ab", "b"), "b"), try(m, mt.__sub(S"ab", "b"), "a"))
            print(try(mt.__add, 1, {}))
            print(try(mt.__add, nil, 1))
            print(try(mt.__pow, 1, nil))
            print(try(mt.__div, 1, nil))
            print(try(mt.__div, 1, true))
            print(P(1):match("a"), (P(1) * P(1)):match("ab"), P"a".type(P"a"))
            local l = lpeg.locale()
            local ks = {} for k in pairs(l) do ks[#ks+1] = k end table.sort(ks) print(table.concat(ks, " "))
            for _, k in ipairs(ks) do local n = 0 for c = 0, 255 do if m(l[k], string.char(c)) then n = n + 1 end end print(k, n) end
            local t = {} print(lpeg.locale(t) == t, lpeg.type(t.alpha), lpeg.locale(nil) ~= nil)
            T[==[lpeg.locale(1)]==]
            T[==[S(1), S"", m(S"", ""), m(S"ab", "b"), m(S"ab", "c")]==]
            T[==[S()]==]
            T[==[S({})]==]
            T[==[R("a")]==]
            T[==[R("abc")]==]
            T[==[R("az", 12)]==]
            T[==[m(R("az", "AZ"), "Q"), m(R(), "a"), m(R("za"), "a"), m(R(12), "1")]==]
            T[==[C()]==]
            T[==[Cs(nil)]==]
            T[==[Ct({})]==]
            T[==[Cg()]==]
            T[==[Cf(1)]==]
            T[==[Cf(1, 2)]==]
            T[==[Cmt(1)]==]
            T[==[Cmt(1, {})]==]
            T[==[Cb()]==]
            T[==[m(Cb(nil), "")]==]
            T[==[m(Cb(true), "")]==]
            T[==[m(Cb(12), "")]==]
            T[==[m(Cb(1.5), "")]==]
            T[==[m(Cg(C"a", 1.5) * Cb(1.5), "a")]==]
            T[==[Cg(1, 0/0)]==]
            T[==[m(Ct(Cg(C(1), 0/0)), "a")]==]
            T[==[m(Cg(C(1), 0/0) * Cb(0/0), "a")]==]
            T[==[m(Cg(C(1), nil), "a")]==]
            T[==[P"a" + nil]==]
            T[==[nil * P"a"]==]
            T[==[P"a" / print / 3]==]
            """ },
        { "error positions and names", """
            print(pcall(function() return P"a" ^ 1.5 end))
            print(pcall(function() local x = P"a" ^ 1.5 return x end))
            print(pcall(function() local x = lpeg.match(P"a", {}) return x end))
            print(pcall(function() local x = P"a":match({}) return x end))
            print(pcall(function() local x = m(P"a", {}) return x end))
            print(pcall(function() local x = P"a".match(1) return x end))
            print(pcall(function() local x = lpeg.S(P"a") return x end))
            print(pcall(function() local x = lpeg.P(io.stdout) return x end))
            print(pcall(function() local x = lpeg.P{ "a", a = V"b" } return x end))
            print(pcall(function() local x = m(C(1) / "%3", "a") return x end))
            print(pcall(function() local x = m(Cmt(1, function() error("inner") end), "a") return x end))
            print(pcall(function() local x = m(Cmt(1, function() local y = m(Cb"q", "") return y end), "a") return x end))
            print(pcall(lpeg.match, P"a", {}))
            print(pcall(lpeg.B, P"a"^1))
            print(pcall(getmetatable(P(1)).__mul, 1, {}))
            """ },
    };

    /// <summary>
    /// Runs once per row of Groups, so a mismatch in one line fails that row while the other rows
    /// still report on their own. Rows that call lpeg.setmaxstack end by setting 400 again; keep
    /// that call last, since the limit stays in force for later matches in the same Lua state. In
    /// "backtrack stack" the local depth tries n from 1 to 1000 and returns the first n whose match
    /// raises an error, or "none". Both sides must therefore reach the limit at exactly the same
    /// nesting, not merely both fail on deep input.
    /// </summary>
    [Theory]
    [MemberData(nameof(Groups))]
    public void Agrees_with_the_reference(string group, string chunk)
    {
        // The label never enters the Lua script; it only tells the cases apart in the test report.
        // This check is the one use of the parameter in the body, and xUnit's analyzer warns about
        // theory parameters that a method leaves unused. It has no effect on the comparison below.
        Assert.NotEmpty(group);
        // Plain concatenation works because Head's raw string ends with an empty line, which
        // leaves a newline after the closing "end" of T. Without that line, a chunk that starts
        // with T would join up as "endT[==[" and one that starts with local as "endlocal", and
        // neither would parse. Head and chunk form a single Lua chunk, so the chunk can use Head's
        // locals such as P, C and m directly as well as through T. Those names also count towards
        // Lua's limit of 200 locals in a function.
        Differential.AssertSame(Head + chunk);
    }

    /// <summary>
    /// Random pattern expressions (as Lua text, from a small grammar over the constructors, captures, predicates,
    /// repetitions and grammars) and random subjects, from a generator of its own so both sides draw the same:
    /// every line shows the expression and what each subject gives.
    /// </summary>
    const string RandomChunk = """
        local seed, count = ...
        local state = seed
        local function rnd(n)
          state = (state * 1103515245 + 12345) % 2147483648
          return state // 65536 % n + 1
        end
        local function pick(t) return t[rnd(#t)] end
        local lits = { '"a"', '"b"', '"ab"', '"ba"', '"abc"', '""', '"c"' }
        local sets = { 'S"ab"', 'S"bc"', 'R"ac"', 'R"bb"', 'S""' }
        local gen
        local function atom(rules)
          local k = rnd(rules and 12 or 10)
          if k == 1 then return "P" .. pick(lits)
          elseif k == 2 then return pick(sets)
          elseif k == 3 then return "P(" .. pick { 0, 1, 2, -1, -2 } .. ")"
          elseif k == 4 then return pick { "P(true)", "P(false)" }
          elseif k == 5 then return "Cp()"
          elseif k == 6 then return "Cc(" .. pick { "1", '"x"', "nil", "1, 2", "" } .. ")"
          elseif k == 7 then return rnd(3) == 1 and 'Cb"n"' or "P" .. pick(lits)
          elseif k == 8 then return "B(" .. pick { 'P"a"', 'S"ab"', 'P"ab"', "P(1)" } .. ")"
          elseif k == 9 then return "Carg(1)"
          elseif k == 10 then return "P" .. pick(lits)
          else return "V(" .. rnd(rules) .. ")" end
        end
        function gen(d, rules)
          if d <= 0 then return atom(rules) end
          local k = rnd(22)
          local a = function() return gen(d - 1, rules) end
          if k <= 3 then return "(" .. a() .. " * " .. a() .. ")"
          elseif k <= 5 then return "(" .. a() .. " + " .. a() .. ")"
          elseif k == 6 then return "(" .. a() .. " - " .. a() .. ")"
          elseif k == 7 then return "C(" .. a() .. ")"
          elseif k == 8 then return "Ct(" .. a() .. ")"
          elseif k == 9 then return "Cs(" .. a() .. ")"
          elseif k == 10 then return pick { "Cg(", 'Cg(' } .. a() .. pick { ")", ', "n")' }
          elseif k == 11 then return "#" .. a()
          elseif k == 12 then return "-" .. a()
          elseif k <= 14 then return "(" .. a() .. ")^" .. pick { 0, 1, 2, -1, -2, "-3" }
          elseif k == 15 then return "(" .. a() .. ") / " .. pick { '"%0-%1"', '"%2"', "0", "1", "2", "{ a = 1, ab = 2 }", "f", '"x"' }
          elseif k == 16 then return "Cf(" .. a() .. ", fold)"
          elseif k == 17 then return "Cmt(" .. a() .. ", at)"
          elseif k == 18 and not rules then
            local n = rnd(3)
            local body = {}
            for i = 1, n do body[i] = gen(d - 1, n) end
            return "P{ " .. table.concat(body, ", ") .. " }"
          else return atom(rules) end
        end
        local env = setmetatable({
          f = function(...) return select("#", ...), ... end,
          fold = function(a, b) return tostring(a) .. "," .. tostring(b) end,
          at = function(s, i, ...) if select("#", ...) > 1 then return false end return i end,
        }, { __index = lpeg })
        for k, v in pairs(lpeg) do env[k] = v end
        local subjects = { "", "a", "ab", "abc", "ba", "aab", "cab", "abab", "bbca", "aaaa" }
        for i = 1, count do
          local text = gen(rnd(4) + 1, nil)
          local ok, p = pcall(load("return " .. text, "=gen", "t", env))
          local line = { i, text }
          if not ok then line[3] = "build: " .. tostring(p)
          else
            for j = 1, 4 do
              local s = subjects[rnd(#subjects)]
              line[#line + 1] = s .. "=" .. try(lpeg.match, p, s, rnd(3) == 1 and rnd(#s + 2) - 1 or 1, "arg")
            end
          end
          print(table.concat(line, " | "))
        end
        """;

    /// <summary>
    /// Each seed is a case of 1000 expressions. The text comes from gen, which recurses to a depth
    /// of 2 to 5 and falls back to atom at depth 0 or on some draws. A grammar is built only while
    /// rules is nil, so grammars never nest, and V draws its index from 1 to the rule count. A
    /// pattern that builds is matched against four subjects; one that fails to build draws none. If
    /// only one side fails to build, the two random sequences part there and later lines differ
    /// too, so look at the first differing line.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Random_patterns_agree_with_the_reference(int seed)
    {
        // The generator is compiled by load, so it sees globals but no locals of this launcher;
        // that is why lpeg is assigned without local. It reads its seed and count from "...".
        // Multiplying by 7919 gives the starting states 7919, 15838, 23757 and 31676. For seed 1
        // the first step gives state 626273788; dividing by 65536 gives 9556, and 9556 % 4 + 1 is
        // 1, so the first expression has depth 2. The state stays below 2^31, so the product fits
        // Lua's 64-bit integers and both sides draw equal numbers.
        Differential.AssertSame($"lpeg = require 'lpeg'\nlocal f = load({Quote(RandomChunk)})\nf({seed * 7919}, 1000)\n");
    }

    /// <summary>
    /// Turns s into a double-quoted Lua literal on one line, since a raw line break is not allowed
    /// inside such a literal. Backslashes must be doubled first: the next two steps add backslashes
    /// of their own, and doubling those would leave a bare quote that ends the string early, or a
    /// backslash and an n in place of a line break. For example, S"" followed by a newline becomes
    /// "S\"\"\n", which Lua reads back as the same text. Only these three characters are rewritten;
    /// everything else passes through as it is.
    /// </summary>
    static string Quote(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\n", "\\n") + "\"";
}
