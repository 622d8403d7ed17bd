-- The binding layer's bootstrap: frame beats and routine helpers for game scripts.
local xpcall, traceback, tostring, yield, running = xpcall, debug.traceback, tostring, coroutine.yield, coroutine.running
local logerror, startroutine, stoproutine = __morvane_logerror, __morvane_startroutine, __morvane_stoproutine
__morvane_logerror, __morvane_startroutine, __morvane_stoproutine = nil, nil, nil

local function handler(e) return traceback(tostring(e), 2) end

-- A beat: listeners (function, optional self) called in order of addition. Removing during a dispatch is safe
-- (the entry is skipped, the list compacted afterwards); a listener added during a dispatch runs from the next one.
-- An error in one listener is logged with its traceback and the others still run.
local function newBeat(name)
  local list, count, dispatching, dirty = {}, 0, false, false
  local beat = { Name = name }

  local function find(fn, obj)
    for i = 1, count do
      local e = list[i]
      if not e.removed and e.fn == fn and e.obj == obj then return i end
    end
  end

  function beat:Add(fn, obj)
    if type(fn) ~= "function" then error(name .. ":Add expects a function", 2) end
    if find(fn, obj) then return end
    count = count + 1
    list[count] = { fn = fn, obj = obj }
  end

  function beat:Remove(fn, obj)
    local i = find(fn, obj)
    if not i then return end
    if dispatching then
      list[i].removed = true
      dirty = true
    else
      table.remove(list, i)
      count = count - 1
    end
  end

  function beat:Clear()
    for i = 1, count do list[i].removed = true end
    if dispatching then dirty = true else list, count = {}, 0 end
  end

  function beat:Count()
    local n = 0
    for i = 1, count do if not list[i].removed then n = n + 1 end end
    return n
  end

  beat.Dispatch = function(...)
    if dispatching then return end
    dispatching = true
    local n = count
    for i = 1, n do
      local e = list[i]
      if not e.removed then
        local ok, err
        if e.obj ~= nil then ok, err = xpcall(e.fn, handler, e.obj, ...)
        else ok, err = xpcall(e.fn, handler, ...) end
        if not ok then logerror(name .. ": " .. tostring(err)) end
      end
    end
    dispatching = false
    if dirty then
      local j = 0
      for i = 1, count do
        local e = list[i]
        if not e.removed then j = j + 1; list[j] = e end
      end
      for i = j + 1, count do list[i] = nil end
      count, dirty = j, false
    end
  end

  return beat
end

UpdateBeat = newBeat("UpdateBeat")
LateUpdateBeat = newBeat("LateUpdateBeat")
FixedUpdateBeat = newBeat("FixedUpdateBeat")

-- Routines: Lua coroutines resumed once per frame (or when their wait is over) by the routine host.
-- The waits yield from Lua; only a routine started with StartRoutine may call them.
local function checkRoutine(what)
  local _, main = running()
  if main then error(what .. " may only be called inside a routine started with StartRoutine", 3) end
end

function StartRoutine(fn, ...)
  if type(fn) ~= "function" then error("StartRoutine expects a function", 2) end
  local args = table.pack(...)
  local co = coroutine.create(function() return fn(table.unpack(args, 1, args.n)) end)
  startroutine(co)
  return co
end

function StopRoutine(co)
  if co ~= nil then stoproutine(co) end
end

function WaitForFrame()
  checkRoutine("WaitForFrame")
  yield(0)
end

function WaitForSeconds(s)
  checkRoutine("WaitForSeconds")
  yield(1, s)
end

function WaitForFrames(n)
  checkRoutine("WaitForFrames")
  yield(2, n or 1)
end

-- WaitUntil(op) waits for an AsyncOperation; WaitUntil(fn) until fn() returns true.
function WaitUntil(op)
  checkRoutine("WaitUntil")
  if type(op) == "function" then yield(4, op) else yield(3, op) end
end
