-- re: regex-like patterns written as text, compiled to lpeg patterns.
-- Syntax: alternatives (p / q), sequences, predicates (&p, !p), repetitions (p*, p+, p?, p^n exactly,
-- p^+n at least, p^-n at most), captures ({p}, {:name: p:}, {~ p ~}, {| p |}, {}, =name, p -> "text",
-- p -> {}, p -> n, p -> name, p => name, p ~> name), literals in quotes, classes [a-z%d], ., %name
-- (defined or predefined), and grammars of definitions "name <- p".
local lpeg = require "lpeg"
local P, S, R, V, C, Cc, Cs, Ct, Cf, Cg, Cb, Cmt, Cp, Carg =
  lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cs, lpeg.Ct, lpeg.Cf, lpeg.Cg, lpeg.Cb, lpeg.Cmt, lpeg.Cp, lpeg.Carg
local pattern_mt = getmetatable(P(0))
local error, type, tostring, setmetatable = error, type, tostring, setmetatable

-- Predefined classes: the locale's, by name and by initial (an upper-case initial is the complement), and %nl.
local predef = {}

local function updatelocale()
  local l = lpeg.locale()
  local short = { a = "alpha", c = "cntrl", d = "digit", g = "graph", l = "lower", p = "punct",
    s = "space", u = "upper", w = "alnum", x = "xdigit" }
  for k in pairs(predef) do predef[k] = nil end
  for k, p in pairs(l) do predef[k] = p end
  for k, long in pairs(short) do
    predef[k] = l[long]
    predef[k:upper()] = 1 - l[long]
  end
  predef.nl = P"\n"
end
updatelocale()

-- The parser of re texts. Captures build the pattern; the definitions table travels as the extra argument.
local defsArg = Carg(1)

local function defined(name, defs)
  local p = defs and defs[name]
  if p == nil then p = predef[name] end
  if p == nil then error("name '" .. name .. "' undefined", 2) end
  return p
end

local function value(defs, name)
  local v = defs and defs[name]
  if v == nil then error("undefined name: " .. tostring(name), 2) end
  return v
end

-- =name: the text the named group matched, once more.
local function equalcap(s, i, c)
  if type(c) ~= "string" then return nil end
  local e = i + #c
  if s:sub(i, e - 1) == c then return e end
  return nil
end

local space = (predef.space + P"--" * (1 - P"\n")^0)^0
local namechars = R("AZ", "az", "__") * R("AZ", "az", "__", "09")^0
local name = C(namechars)
local arrow = P"<-"
local num = C(R"09"^1) / tonumber
local str = P'"' * C((1 - P'"')^0) * '"' + P"'" * C((1 - P"'")^0) * "'"

local defsname = P"%" * name * defsArg / defined

local range = C(P(1)) * "-" * C(1 - P"]") / function(a, b) return R(a .. b) end
local item = defsname + range + C(1) / P
local class = P"[" * C(P"^"^-1)
  * Cf(item * (item - P"]")^0, pattern_mt.__add) * "]"
  / function(neg, set) if neg == "^" then return 1 - set end return set end

local function near(p, at)
  local text = p:sub(at, at + 20)
  if #p - at + 1 > 21 then text = text .. "..." end
  return "pattern error near '" .. text .. "'"
end

-- A group opened with {: must close where its pattern ends.
local function syntaxerror(s, i) error(near(s, i), 0) end

local function mult(p, n)
  local r = P(true)
  for _ = 1, n do r = r * p end
  return r
end

local function suffixop(op, p, a, b)
  if op == "+" then return p^1
  elseif op == "*" then return p^0
  elseif op == "?" then return p^-1
  elseif op == "^" then return mult(p, a)
  elseif op == "^+" then return p^a
  elseif op == "^-" then return p^-a
  elseif op == "->str" then return p / a
  elseif op == "->num" then return p / a
  elseif op == "->{}" then return Ct(p)
  elseif op == "->name" then return p / value(b, a)
  elseif op == "=>" then return Cmt(p, value(b, a))
  elseif op == "~>" then return Cf(p, value(b, a))
  end
end

-- A grammar: the first definition is its initial rule; a name defined twice is an error.
local function grammar(defs)
  local t = {}
  for i = 1, #defs, 2 do
    local n, p = defs[i], defs[i + 1]
    if t[n] ~= nil then error("'" .. n .. "' already defined as a rule", 2) end
    t[n] = p
    if i == 1 then t[1] = n end
  end
  return t
end

local parser = P{ "exp",
  exp = space * (V"grammar" + V"alternative"),
  grammar = Ct(V"definition"^1) / grammar / P,
  definition = name * space * arrow * V"exp",
  alternative = Cf(V"seq" * (P"/" * space * V"seq")^0, pattern_mt.__add),
  seq = Cf(Cc(P(true)) * V"prefix"^0, pattern_mt.__mul),
  prefix = P"&" * space * V"prefix" / pattern_mt.__len
    + P"!" * space * V"prefix" / pattern_mt.__unm
    + V"suffix",
  suffix = Cf(V"primary" * space * (Cg(V"op") * space)^0, function(p, op, a, b) return suffixop(op, p, a, b) end),
  op = C(S"+*?")
    + C(P"^" * S"+-"^-1) * num
    + P"->" * space * (Cc"->str" * str + Cc"->{}" * P"{}" + Cc"->name" * name * defsArg + Cc"->num" * num)
    + C(P"=>") * space * name * defsArg
    + C(P"~>") * space * name * defsArg,
  primary = P"(" * V"exp" * ")"
    + str / P
    + class
    + defsname
    + P"{:" * (name * ":" + Cc(nil)) * V"exp" * (P":}" + Cmt(P(true), syntaxerror)) / function(n, p) return Cg(p, n) end
    + P"=" * name / function(n) return Cmt(Cb(n), equalcap) end
    + P"{}" / function() return Cp() end
    + P"{~" * V"exp" * "~}" / Cs
    + P"{|" * V"exp" * "|}" / Ct
    + P"{" * V"exp" * "}" / C
    + P"." * Cc(P(1))
    + name * space * -arrow / V
    + P"<" * name * ">" / V,
}

local finish = parser * Cp()

local function compile(p, defs)
  if lpeg.type(p) == "pattern" then return p end
  local cp, pos = finish:match(p, 1, defs)
  p = tostring(p)
  if pos ~= #p + 1 then error(near(p, pos or 1), 0) end
  -- A name outside any grammar: the same error lpeg gives when such a pattern is matched.
  local ok, e = pcall(P, { cp })
  if not ok then
    local rule = tostring(e):match("^rule '(.*)' undefined in given grammar$")
    if rule then error("rule '" .. rule .. "' used outside a grammar", 2) end
  end
  return cp
end

-- Compiled texts, kept while they are in use.
local mem = setmetatable({}, { __mode = "v" })
local fmem = setmetatable({}, { __mode = "v" })
local gmem = setmetatable({}, { __mode = "v" })

local function cached(p)
  if type(p) ~= "string" then return compile(p) end
  local cp = mem[p]
  if not cp then
    cp = compile(p)
    mem[p] = cp
  end
  return cp
end

local function match(s, p, i)
  return cached(p):match(s, i)
end

local function find(s, p, i)
  local cp = type(p) == "string" and fmem[p]
  if not cp then
    cp = P{ Cp() * (cached(p) / 0) * Cp() + 1 * V(1) }
    if type(p) == "string" then fmem[p] = cp end
  end
  local b, e = cp:match(s, i)
  if b then return b, e - 1 end
  return nil
end

local function gsub(s, p, rep)
  local g = gmem[p]
  local cp
  if g and g[2] == rep then cp = g[1]
  else
    cp = Cs((cached(p) / rep + 1)^0)
    if type(p) == "string" then gmem[p] = { cp, rep } end
  end
  return cp:match(s)
end

return {
  compile = compile,
  match = match,
  find = find,
  gsub = gsub,
  updatelocale = updatelocale,
}
