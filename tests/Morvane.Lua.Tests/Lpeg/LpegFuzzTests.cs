/*
 * Drives lpeg with generated inputs and compares each result with a second way of computing it,
 * except for the last test, which has no reference and checks only how a match ends. The work
 * happens in Lua scripts that return nothing on success and a sentence describing the first
 * mismatch otherwise, so Assert.Null on the result of Run both checks and reports. Each script
 * reseeds math.random from its loop counter, which lets one failing seed be replayed alone. Each
 * test also counts the subjects that matched and fails below a floor, so that a generator yielding
 * mostly rejects cannot pass unnoticed.
 */
namespace Morvane.Lua.Tests.Lpeg;

/// <summary>
/// Seeded random patterns and subjects. Random pattern trees are matched both by lpeg and by a plain recursive
/// matcher written in Lua (the meaning of each construct, spelled out); grammars are checked against
/// independent references (Lua's own parser, a bracket counter, string.find). Any crash fails the whole run.
/// </summary>
public class LpegFuzzTests : LpegTestBase
{
    /// <summary>
    /// Trees are tables { kind, arguments... } that gen draws, build turns into an lpeg pattern and
    /// m interprets directly. At depth 0 only the first five kinds are drawn, all leaves, which
    /// ends the recursion. Calls inside m go through M, which cuts caps back to its old length when
    /// a branch fails. The field caps.n holds the count because captures may be nil or false. The
    /// function m must fill the local declared above M, since the two call each other. Only matched
    /// and trees are globals; a kind added to gen also needs cases in build, nullable and m.
    /// </summary>
    const string RandomTrees = """
        local alphabet = { "a", "b", "c" }
        local function rstr(maxlen)
          local t = {}
          for i = 1, math.random(0, maxlen) do t[i] = alphabet[math.random(#alphabet)] end
          return table.concat(t)
        end

        local function gen(depth)
          local k = depth <= 0 and math.random(5) or math.random(18)
          if k == 1 then return { "lit", rstr(2) }
          elseif k == 2 then return { "set", rstr(3) }
          elseif k == 3 then return { "any", math.random(0, 2) }
          elseif k == 4 then return { "neg", math.random(1, 2) }
          elseif k == 5 then return { "bool", math.random(4) > 1 }
          elseif k == 6 then return { "seq", gen(depth - 1), gen(depth - 1) }
          elseif k == 7 then return { "alt", gen(depth - 1), gen(depth - 1) }
          elseif k == 8 then return { "rep", gen(depth - 1), math.random(-2, 2) }
          elseif k == 9 then return { "not", gen(depth - 1) }
          elseif k == 10 then return { "and", gen(depth - 1) }
          elseif k == 11 then return { "diff", gen(depth - 1), gen(depth - 1) }
          elseif k == 12 then return { "C", gen(depth - 1) }
          elseif k == 13 then return { "Ct", gen(depth - 1) }
          elseif k == 14 then return { "Cp" }
          elseif k == 15 then return { "Cc", math.random(3) }
          elseif k == 16 then return { "behind", rstr(2) }
          elseif k == 17 then return { "seq", gen(depth - 1), { "rep", gen(depth - 1), 0 } }
          else return { "fn", gen(depth - 1) }
          end
        end

        local function count(...) return select("#", ...) end

        local function build(n)
          local k = n[1]
          if k == "lit" then return P(n[2])
          elseif k == "set" then return S(n[2])
          elseif k == "any" then return P(n[2])
          elseif k == "neg" then return P(-n[2])
          elseif k == "bool" then return P(n[2])
          elseif k == "seq" then return build(n[2]) * build(n[3])
          elseif k == "alt" then return build(n[2]) + build(n[3])
          elseif k == "rep" then return build(n[2]) ^ n[3]
          elseif k == "not" then return -build(n[2])
          elseif k == "and" then return #build(n[2])
          elseif k == "diff" then return build(n[2]) - build(n[3])
          elseif k == "C" then return C(build(n[2]))
          elseif k == "Ct" then return Ct(build(n[2]))
          elseif k == "Cp" then return Cp()
          elseif k == "Cc" then return Cc(n[2])
          elseif k == "behind" then return B(n[2])
          elseif k == "fn" then return build(n[2]) / count
          end
        end

        local function dump(n)
          if type(n) ~= "table" then return string.format("%q", n) end
          local parts = {}
          for i = 2, #n do parts[#parts + 1] = dump(n[i]) end
          return n[1] .. "(" .. table.concat(parts, ",") .. ")"
        end

        local function nullable(n)
          local k = n[1]
          if k == "lit" then return #n[2] == 0
          elseif k == "set" then return false
          elseif k == "any" then return n[2] == 0
          elseif k == "bool" then return n[2]
          elseif k == "seq" then return nullable(n[2]) and nullable(n[3])
          elseif k == "alt" then return nullable(n[2]) or nullable(n[3])
          elseif k == "rep" then return n[3] <= 0 or nullable(n[2])
          elseif k == "diff" or k == "C" or k == "Ct" or k == "fn" then return nullable(n[2])
          else return true
          end
        end

        -- A loop whose body may match the empty string is refused when the pattern is made.
        local function emptyloop(n)
          if type(n) ~= "table" then return false end
          if n[1] == "rep" and n[3] >= 0 and nullable(n[2]) then return true end
          for i = 2, #n do if emptyloop(n[i]) then return true end end
          return false
        end

        local function truncate(caps, n)
          for i = n + 1, caps.n do caps[i] = nil end
          caps.n = n
        end

        local function push(caps, v)
          caps.n = caps.n + 1
          caps[caps.n] = v
        end

        -- The reference: position after the match or nil; values appended to caps, which a failure leaves as it found them.
        local m
        local function M(n, s, i, caps)
          local save = caps.n
          local j = m(n, s, i, caps)
          if not j then truncate(caps, save) end
          return j
        end

        function m(n, s, i, caps)
          local k = n[1]
          if k == "lit" then
            return s:sub(i, i + #n[2] - 1) == n[2] and i + #n[2] or nil
          elseif k == "set" then
            local c = s:sub(i, i)
            return c ~= "" and n[2]:find(c, 1, true) and i + 1 or nil
          elseif k == "any" then
            return i + n[2] - 1 <= #s and i + n[2] or nil
          elseif k == "neg" then
            return i + n[2] - 1 > #s and i or nil
          elseif k == "bool" then
            return n[2] and i or nil
          elseif k == "seq" then
            local j = M(n[2], s, i, caps)
            return j and M(n[3], s, j, caps)
          elseif k == "alt" then
            return M(n[2], s, i, caps) or M(n[3], s, i, caps)
          elseif k == "rep" then
            local times, most = 0, n[3] < 0 and -n[3] or math.huge
            while times < most do
              local j = M(n[2], s, i, caps)
              if not j then break end
              i, times = j, times + 1
            end
            return times >= n[3] and i or nil
          elseif k == "not" then
            local save = caps.n
            local j = M(n[2], s, i, caps)
            truncate(caps, save)
            return not j and i or nil
          elseif k == "and" then
            -- As LPeg: the predicate keeps none of its captures.
            local save = caps.n
            local j = M(n[2], s, i, caps)
            truncate(caps, save)
            return j and i
          elseif k == "diff" then
            local save = caps.n
            local j = M(n[3], s, i, caps)
            truncate(caps, save)
            if j then return nil end
            return M(n[2], s, i, caps)
          elseif k == "C" then
            local save = caps.n
            local j = M(n[2], s, i, caps)
            if not j then return nil end
            push(caps, false)
            for q = caps.n, save + 2, -1 do caps[q] = caps[q - 1] end
            caps[save + 1] = s:sub(i, j - 1)
            return j
          elseif k == "Ct" then
            local inner = { n = 0 }
            local j = M(n[2], s, i, inner)
            if not j then return nil end
            push(caps, { table.unpack(inner, 1, inner.n) })
            return j
          elseif k == "Cp" then
            push(caps, i)
            return i
          elseif k == "Cc" then
            push(caps, n[2])
            return i
          elseif k == "behind" then
            local l = n[2]
            return i - #l >= 1 and s:sub(i - #l, i - 1) == l and i or nil
          elseif k == "fn" then
            local save = caps.n
            local j = M(n[2], s, i, caps)
            if not j then return nil end
            local values = math.max(caps.n - save, 1)
            truncate(caps, save)
            push(caps, values)
            return j
          end
        end

        matched = 0
        function trees(first, count)
          for seed = first, first + count - 1 do
            math.randomseed(seed)
            local tree = gen(math.random(1, 5))
            local ok, p = pcall(build, tree)
            if emptyloop(tree) then
              if ok or not tostring(p):find("loop body may accept empty string", 1, true) then
                return "seed " .. seed .. ": expected the empty loop error for " .. dump(tree) .. ", got " .. tostring(p)
              end
            elseif not ok then
              return "seed " .. seed .. ": building " .. dump(tree) .. " failed: " .. tostring(p)
            else
              for _ = 1, 6 do
                local s = rstr(7)
                local init = math.random(3) == 1 and math.random(1, #s + 1) or 1
                local caps = { n = 0 }
                local j = M(tree, s, init, caps)
                local want = j == nil and "nil" or caps.n == 0 and show(j) or show(table.unpack(caps, 1, caps.n))
                local okm, got = pcall(function() return show(lpeg.match(p, s, init)) end)
                if not okm then return "seed " .. seed .. ": match raised " .. tostring(got) .. " for " .. dump(tree) end
                if got ~= want then
                  return string.format("seed %d: %s on %q from %d: lpeg %s, reference %s", seed, dump(tree), s, init, got, want)
                end
                if j then matched = matched + 1 end
              end
            end
          end
        end
        """;

    /// <summary>
    /// For each seed the script builds one tree and, unless its construction must be refused,
    /// matches it against six random subjects. About a third of the trials start at a random
    /// position from 1 to #s + 1, the last being the empty rest of the subject. The expected text
    /// follows the rule for match results: nil on failure, the end position when there are no
    /// captures, otherwise the captures. Trees with an unbounded loop over a possibly empty body
    /// must raise the empty loop error instead. A count such as ^-2 is exempt because it stops
    /// after two rounds.
    /// </summary>
    [Fact]
    public void RandomPatternsAgreeWithTheReference()
    {
        // This chunk only defines things and must run first. Its local functions stay alive as
        // upvalues of the global trees, so the later chunks can use them through that one name
        // while the state created for this test persists.
        Run(RandomTrees);
        // A null result means the loop ran through seeds 1 to 4000 without returning a message. To
        // replay a reported seed, say 17, call trees(17, 1): the tree, subjects and start
        // positions all follow from the seed, provided the order of the math.random calls is
        // unchanged.
        Assert.Null(Run("return trees(1, 4000)"));
        // Enough of the trials must match, or the comparison checks little.
        Assert.True(int.Parse(Run("return matched")!) > 5000);
    }

    /// <summary>
    /// Even seeds produce well-formed expressions and odd seeds produce noise, so both acceptance
    /// and rejection are compared. Lua evaluates the same text through load, and the call needs
    /// pcall because some noise compiles and then fails: "(1)(2)" is a valid call expression that
    /// tries to call a number. Such a subject counts as nil, which is also what the grammar must
    /// give.
    /// </summary>
    [Fact]
    public void ArithmeticGrammarAgreesWithLua()
    {
        // Precedence comes from the two folding rules: e adds up values of t, and t multiplies
        // values of f. For "2+3*4" the second t folds to 12 first, then bin(2, "+", 12) gives 14.
        // Each Cg hands its operator and operand to bin as one step of the fold. The final -1
        // demands the whole subject, so "1+" is rejected instead of yielding 1. The 3000 even
        // seeds reach the floor by themselves, but only if every generated expression parses.
        Assert.Null(Run("""
            local sp = S" "^0
            local num = C(R"09"^1) * sp / tonumber
            local function bin(a, op, b) if op == "+" then return a + b else return a * b end end
            local expr = P{ "e",
              e = Cf(V"t" * Cg(C"+" * sp * V"t")^0, bin),
              t = Cf(V"f" * Cg(C"*" * sp * V"f")^0, bin),
              f = num + "(" * sp * V"e" * ")" * sp,
            }
            local full = sp * expr * -1

            local function valid(depth)
              local k = depth <= 0 and 1 or math.random(4)
              local s
              if k == 1 then s = tostring(math.random(0, 99))
              elseif k == 2 then s = valid(depth - 1) .. "+" .. valid(depth - 1)
              elseif k == 3 then s = valid(depth - 1) .. "*" .. valid(depth - 1)
              else s = "(" .. valid(depth - 1) .. ")" end
              return (" "):rep(math.random(0, 1)) .. s .. (" "):rep(math.random(0, 1))
            end
            local chars = { "1", "2", "0", "+", "*", "(", ")", " " }
            local function noise()
              local t = {}
              for i = 1, math.random(0, 12) do t[i] = chars[math.random(#chars)] end
              return table.concat(t)
            end

            local parsed = 0
            for seed = 1, 6000 do
              math.randomseed(seed)
              local s = seed % 2 == 0 and valid(math.random(0, 4)) or noise()
              local f = load("return " .. s)
              local ok, v = false, nil
              if f then ok, v = pcall(f) end
              local want = ok and type(v) == "number" and show(v) or "nil"
              local got = show(full:match(s))
              if got ~= want then return string.format("%q: lpeg %s, Lua %s", s, got, want) end
              if want ~= "nil" then parsed = parsed + 1 end
            end
            if parsed < 3000 then return "only " .. parsed .. " subjects parsed" end
            """));
    }

    /// <summary>
    /// The reference walks the subject once and keeps the nesting depth. A depth below zero spoils
    /// the subject for good, which is why ok is cleared inside the loop: ")(" ends at depth 0 but
    /// is not balanced. The empty subject is balanced, and the pattern accepts it at position 1.
    /// </summary>
    [Fact]
    public void BalancedGrammarAgreesWithACounter()
    {
        // Only nil against not nil is compared, since the pattern has no captures and the -1 fixes
        // where a match ends. The rule s can call itself only after consuming "(", so it is not
        // left recursive, and both loop alternatives consume a character, so the loop is accepted.
        // Three seeds in four use brackets alone; every fourth one adds "x" to exercise the other
        // alternative.
        Assert.Null(Run("""
            local bal = P{ "s", s = (P"x" + "(" * V"s" * ")")^0 } * -1
            local chars = { "(", ")", "x" }
            local yes = 0
            for seed = 1, 8000 do
              math.randomseed(seed)
              local t = {}
              for i = 1, math.random(0, 16) do t[i] = chars[math.random(seed % 4 == 0 and 3 or 2)] end
              local s = table.concat(t)
              local depth, ok = 0, true
              for c in s:gmatch(".") do
                if c == "(" then depth = depth + 1 elseif c == ")" then depth = depth - 1 end
                if depth < 0 then ok = false end
              end
              ok = ok and depth == 0
              if (bal:match(s) ~= nil) ~= ok then return string.format("%q: lpeg %s", s, tostring(bal:match(s))) end
              if ok then yes = yes + 1 end
            end
            if yes < 300 then return "only " .. yes .. " balanced subjects" end
            """));
    }

    /// <summary>
    /// Half of the subjects get the prefix "[=[", because random characters alone would seldom open
    /// a string. The others may open at another level or not at all. A missing opening and a
    /// missing close both leave want as nil, matching the nil of a failed lpeg match.
    /// </summary>
    [Fact]
    public void LongStringsAgreeWithStringFind()
    {
        // The opening takes #eq + 2 characters, so the body starts at #eq + 3. For "[=[a]=]" the
        // level is "=", the plain search from 4 finds the close at 5, and the body is s:sub(4, 4),
        // "a". On the lpeg side, closeeq is tried before each body character and compares its own
        // run of "=" with the one stored in the group eq, so a close of another level remains part
        // of the body. The trailing / 1 keeps the body, as the named group contributes no value of
        // its own.
        Assert.Null(Run("""
            local open = "[" * Cg(P"="^0, "eq") * "["
            local close = "]" * C(P"="^0) * "]"
            local closeeq = Cmt(close * Cb"eq", function(s, i, a, b) return a == b end)
            local str = open * C((P(1) - closeeq)^0) * closeeq / 1
            local chars = { "[", "]", "=", "a" }
            local found = 0
            for seed = 1, 8000 do
              math.randomseed(seed)
              local t = {}
              for i = 1, math.random(0, 12) do t[i] = chars[math.random(#chars)] end
              local s = (seed % 2 == 0 and "[=[" or "") .. table.concat(t)
              local want
              local eq = s:match("^%[(=*)%[")
              if eq then
                local at = s:find("]" .. eq .. "]", #eq + 3, true)
                want = at and s:sub(#eq + 3, at - 1)
              end
              local got = str:match(s)
              if got ~= want then return string.format("%q: lpeg %s, reference %s", s, tostring(got), tostring(want)) end
              if want then found = found + 1 end
            end
            if found < 200 then return "only " .. found .. " long strings found" end
            """));
    }

    /// <summary>
    /// No expected value is computed here. A match may succeed, fail or raise an error, but an
    /// error must carry a string, and the process must survive. The two patterns together cover
    /// grammars, substitutions, folds, tables, back references, extra arguments and match-time
    /// functions over damaged input.
    /// </summary>
    [Fact]
    public void RandomBytesThroughACapturingGrammarNeverCrash()
    {
        // Odd seeds damage a valid text one to three times by deleting, inserting or doubling a
        // character; doubling "a" in "ab" gives "aab", since both slices include position at. Each
        // corpus text is longer than three characters, so the deletions cannot empty it and
        // math.random(1, #s) keeps a valid range. Even seeds join characters of the alphabet with
        // some arbitrary bytes. The seed passed after the start position is the extra argument
        // that Carg(1) in tagged reads. The 12000 matches must give at least 2000 results of each
        // outcome.
        Assert.Null(Run("""
            local ws = S" \t\r\n"^0
            local esc = P"\\" * (C(1) / { n = "\n", t = "\t", ['"'] = '"', ["\\"] = "\\" })
            local str = P'"' * Cs((esc + (1 - S'"\\'))^0) * '"'
            local num = C(P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1) / tonumber
            local json = P{ "v",
              v = ws * (V"obj" + V"arr" + str + num + P"true" * Cc(true) + P"false" * Cc(false) + P"null" * Cc(nil)) * ws,
              arr = "[" * Ct((V"v" * ("," * V"v")^0)^-1) * "]",
              obj = "{" * Cf(Ct"" * (V"pair" * ("," * V"pair")^0)^-1, rawset) * "}",
              pair = Cg(ws * str * ws * ":" * V"v"),
            } * -1
            local tagged = Ct((Cg(C(R"az"^1), "tag") * ":" * Cb"tag" / "%1!" + Cmt(C(1), function(s, i, c)
              return c ~= "#", #c end) + Carg(1) * "#")^0)

            local corpus = { '{"a":[1,2,{"b":null}],"c":"x\\ny","d":-1.5}', '[true,false,[[]],{}]', '"\\t\\"q\\""' }
            local alphabet = '{}[],:"\\ -.0123456789truefalsn#abc'
            local decoded, failed = 0, 0
            for seed = 1, 6000 do
              math.randomseed(seed)
              local s
              if seed % 2 == 0 then
                local t = {}
                for i = 1, math.random(0, 40) do
                  local r = math.random(alphabet:len() + 8)
                  t[i] = r <= alphabet:len() and alphabet:sub(r, r) or string.char(math.random(0, 255))
                end
                s = table.concat(t)
              else
                s = corpus[math.random(#corpus)]
                for _ = 1, math.random(1, 3) do
                  local at = math.random(1, #s)
                  local r = math.random(3)
                  if r == 1 then s = s:sub(1, at - 1) .. s:sub(at + 1)
                  elseif r == 2 then s = s:sub(1, at) .. alphabet:sub(at % #alphabet + 1, at % #alphabet + 1) .. s:sub(at + 1)
                  else s = s:sub(1, at) .. s:sub(at) end
                end
              end
              for _, p in ipairs { json, tagged } do
                local ok, v = pcall(lpeg.match, p, s, 1, seed)
                if not ok and type(v) ~= "string" then return "error without a message for " .. string.format("%q", s) end
                if ok and v ~= nil then decoded = decoded + 1 else failed = failed + 1 end
              end
            end
            if decoded < 2000 or failed < 2000 then return "decoded " .. decoded .. ", failed " .. failed end
            """));
    }
}
