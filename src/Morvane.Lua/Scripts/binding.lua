-- Builds class tables for the generated stubs. Runs once per state, before any game script.
-- Stubs follow the failure convention: on failure they return (E, message), and the closures made here raise
-- the error from Lua, so a C# frame is never unwound by a Lua error.
local E, wrapOne = ...
local error, tostring, type, pairs, rawget, rawset, setmetatable = error, tostring, type, pairs, rawget, rawset, setmetatable
local sqrt = math.sqrt

local function wrapAll(fns)
  local t = {}
  for k, f in pairs(fns) do t[k] = wrapOne(f) end
  return t
end

local function define(name, mt, methods, getters, setters, statics, sgetters, ssetters)
  local wm = wrapAll(methods)
  mt.__index = function(self, k)
    local m = wm[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then
      local r, e = g(self)
      if r == E then error(e, 2) end
      return r
    end
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      local r, e = s(self, v)
      if r == E then error(e, 2) end
      return
    end
    if getters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
    error(name .. " has no member '" .. tostring(k) .. "'", 2)
  end
  local cls = wrapAll(statics)
  setmetatable(cls, {
    __index = function(_, k)
      local g = sgetters[k]
      if g ~= nil then
        local r, e = g()
        if r == E then error(e, 2) end
        return r
      end
      local m = wm[k]
      if m ~= nil then return m end
      error(name .. " has no member '" .. tostring(k) .. "'", 2)
    end,
    __newindex = function(_, k, v)
      local s = ssetters[k]
      if s ~= nil then
        local r, e = s(v)
        if r == E then error(e, 2) end
        return
      end
      if sgetters[k] ~= nil then error(name .. "." .. tostring(k) .. " is read-only", 2) end
      error(name .. " has no member '" .. tostring(k) .. "'", 2)
    end,
    __tostring = function() return name end,
  })
  return cls
end

-- Enum tables are read-only views of name -> integer.
local function defineEnum(name, values)
  return setmetatable({}, {
    __index = function(_, k)
      local v = values[k]
      if v == nil then error(name .. " has no value '" .. tostring(k) .. "'", 2) end
      return v
    end,
    __newindex = function() error(name .. " is read-only", 2) end,
    __pairs = function() return next, values, nil end,
  })
end

-- "A.B" goes into the table A (a class table: rawset past its guards).
local function place(path, value)
  local t = _G
  for part, dot in path:gmatch("([^%.]+)(%.?)") do
    if dot == "" then rawset(t, part, value) return end
    local nxt = rawget(t, part)
    if nxt == nil then nxt = {} rawset(t, part, nxt) end
    t = nxt
  end
end

-- Value types travel as plain tables with these metatables (fields named as in C#): building a table is
-- cheaper than a userdata round trip, and the arithmetic below runs in Lua without crossing into C#.
local function valueType(name, fields)
  local cls = {}
  local mt = { __name = name, __index = cls }
  local n = #fields
  cls.New = function(a, b, c, d)
    local v = { [fields[1]] = a or 0, [fields[2]] = b or 0 }
    if n >= 3 then v[fields[3]] = c or 0 end
    if n >= 4 then v[fields[4]] = d or (name == "Color" and 1 or 0) end
    return setmetatable(v, mt)
  end
  mt.__eq = function(x, y)
    for i = 1, n do if x[fields[i]] ~= y[fields[i]] then return false end end
    return true
  end
  mt.__tostring = function(v)
    local parts = {}
    for i = 1, n do parts[i] = tostring(v[fields[i]]) end
    return name .. "(" .. table.concat(parts, ", ") .. ")"
  end
  rawset(_G, name, cls)
  return cls, mt
end

local V2, mt2 = valueType("Vector2", { "X", "Y" })
local V3, mt3 = valueType("Vector3", { "X", "Y", "Z" })
local V4, mt4 = valueType("Vector4", { "X", "Y", "Z", "W" })
local Q, mtq = valueType("Quaternion", { "X", "Y", "Z", "W" })
local C, mtc = valueType("Color", { "R", "G", "B", "A" })
local R, mtr = valueType("Rect", { "X", "Y", "Width", "Height" })

mt2.__add = function(a, b) return V2.New(a.X + b.X, a.Y + b.Y) end
mt2.__sub = function(a, b) return V2.New(a.X - b.X, a.Y - b.Y) end
mt2.__unm = function(a) return V2.New(-a.X, -a.Y) end
mt2.__mul = function(a, b)
  if type(a) == "number" then return V2.New(a * b.X, a * b.Y) end
  return V2.New(a.X * b, a.Y * b)
end
mt2.__div = function(a, b) return V2.New(a.X / b, a.Y / b) end
V2.Magnitude = function(a) return sqrt(a.X * a.X + a.Y * a.Y) end
V2.Distance = function(a, b) return V2.Magnitude(a - b) end
V2.Zero = function() return V2.New(0, 0) end
V2.One = function() return V2.New(1, 1) end

mt3.__add = function(a, b) return V3.New(a.X + b.X, a.Y + b.Y, a.Z + b.Z) end
mt3.__sub = function(a, b) return V3.New(a.X - b.X, a.Y - b.Y, a.Z - b.Z) end
mt3.__unm = function(a) return V3.New(-a.X, -a.Y, -a.Z) end
mt3.__mul = function(a, b)
  if type(a) == "number" then return V3.New(a * b.X, a * b.Y, a * b.Z) end
  return V3.New(a.X * b, a.Y * b, a.Z * b)
end
mt3.__div = function(a, b) return V3.New(a.X / b, a.Y / b, a.Z / b) end
V3.Magnitude = function(a) return sqrt(a.X * a.X + a.Y * a.Y + a.Z * a.Z) end
V3.Distance = function(a, b) return V3.Magnitude(a - b) end
V3.Dot = function(a, b) return a.X * b.X + a.Y * b.Y + a.Z * b.Z end
V3.Zero = function() return V3.New(0, 0, 0) end
V3.One = function() return V3.New(1, 1, 1) end
V3.Lerp = function(a, b, t)
  t = t < 0 and 0 or (t > 1 and 1 or t)
  return V3.New(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t)
end


return define, defineEnum, place, mt2, mt3, mt4, mtq, mtc, mtr
