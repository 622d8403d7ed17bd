-- Enum tables, dotted placement and value types for the binding. Runs once per state, before any game script.
-- Class tables and instance metatables are built in C# (LuaClasses): their members are C functions that raise
-- failures through a to-be-closed value after returning, so no Lua wrapper sits in the call path.
local error, tostring, type, rawget, rawset, setmetatable = error, tostring, type, rawget, rawset, setmetatable
local sqrt = math.sqrt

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


return defineEnum, place, mt2, mt3, mt4, mtq, mtc, mtr
