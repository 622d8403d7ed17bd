-- The game-server connection for the scripts, over the runtime's NetworkManager: the protocol descriptions are
-- loaded into pb once, a connection to AppConst.LoginIP / LoginPort keeps itself alive with heart-beats, messages
-- go out by command id and protobuf type, and every received message is decoded and handed to the handlers of
-- its command id.
local pb = require("pb")

local Net = {}

-- Command ids of the game server (game/src/protobuf/login.proto lists them).
Net.HEARTBEAT, Net.HEARTBEAT_ANSWER = 1, 2
Net.LOGIN_REQUEST, Net.LOGIN_RESULT = 1001, 1002
Net.CHAT_SEND, Net.CHAT_MESSAGE = 1101, 1102
Net.PING, Net.PONG = 1201, 1202
Net.SERVER_PUSH = 1301

-- The message type each command from the server carries.
Net.TYPES = {
    [Net.LOGIN_RESULT] = "vantoro.LoginResult",
    [Net.CHAT_MESSAGE] = "vantoro.ChatMessage",
    [Net.PONG] = "vantoro.Pong",
    [Net.SERVER_PUSH] = "vantoro.ServerPush",
}

-- A heart-beat every few seconds; the runtime closes the link after six periods without an answer.
Net.KEEP_ALIVE = 3
-- How long the descriptions may take to load before a connect gives up.
Net.REGISTER_SECONDS = 10

local CLIENT_ID = 1
local REGISTER_TIMER = "net.register"

local net = NetworkManager.Instance
local log = DebugManager.Instance

-- "none" (never connected), "connecting", "connected", "failed" (an attempt did not connect), "lost", "closed".
local state = "none"
-- Whether the runtime holds a client that Reconnect can use again.
local hasClient = false
local hooks = {}
local handlers = {}
local registered, registering, waiting = false, false, {}

local CONNECT_REASONS = {
    [2] = "已经连接到服务器",
    [24] = "服务器地址无效",
    [34] = "无法连接到服务器",
}
local LOST_REASONS = {
    [4] = "与服务器的连接中断了",
    [14] = "向服务器发送数据失败，连接已断开",
    [34] = "服务器长时间没有响应",
}

--- What a player is told for a connect-error ("connect") or disconnect ("lost") code of the runtime.
function Net.Reason(kind, code)
    local known = (kind == "lost" and LOST_REASONS or CONNECT_REASONS)[code]
    return (known or (kind == "lost" and "连接已断开" or "连接失败")) .. "（代码 " .. tostring(code) .. "）"
end

local function Registered(ok, why)
    ScriptFunc.Instance:RemoveTimer(REGISTER_TIMER)
    registering = false
    registered = ok
    local list = waiting
    waiting = {}
    for _, fn in ipairs(list) do fn(ok, why) end
end

--- Loads the protocol descriptions into pb (once); `done(ok, why)` runs when they are in, at once if they are.
function Net.Register(done)
    if registered then
        if done then done(true) end
        return
    end
    if done then waiting[#waiting + 1] = done end
    if registering then return end
    registering = true
    local failed = nil
    -- The runtime ends quietly without a protocol list: the timer reports that as a failure.
    ScriptFunc.Instance:AddTimer(REGISTER_TIMER, Net.REGISTER_SECONDS, 1, nil, function()
        if registering then Registered(false, "协议描述没有加载") end
    end, false)
    net:RegisterPB(function(buffer)
        local bytes = buffer:ReadBuffer()
        local ok, loaded = pcall(pb.load, bytes)
        if not ok or not loaded then
            failed = "协议描述无法读取"
            log:LogError("Net: a protocol description (" .. #bytes .. " bytes) does not load: " .. tostring(loaded))
        end
    end, function()
        Registered(failed == nil, failed)
    end)
end

local function OnConnected()
    state = "connected"
    if hooks.onConnected then hooks.onConnected() end
end

local function OnConnectError(code)
    state = "failed"
    if hooks.onError then hooks.onError(code, Net.Reason("connect", code)) end
end

local function OnDisconnect(code)
    state = "lost"
    if hooks.onLost then hooks.onLost(code, Net.Reason("lost", code)) end
end

local function OnReceive(id, buffer)
    local list = handlers[id]
    if list == nil or next(list) == nil then return end
    local bytes = buffer ~= 0 and buffer:ReadBuffer() or ""
    local message = bytes
    local name = Net.TYPES[id]
    if name then
        local ok, decoded = pcall(pb.decode, name, bytes)
        if not ok or type(decoded) ~= "table" then
            log:LogError("Net: command " .. id .. " does not decode as " .. name .. ": " .. tostring(decoded))
            return
        end
        message = decoded
    end
    for key, fn in pairs(list) do
        local ok, err = pcall(fn, message, id)
        if not ok then log:LogError("Net: the handler " .. tostring(key) .. " of command " .. id .. " failed: " .. tostring(err)) end
    end
end

--- Connects to the login server of the configuration. `on` holds onConnected(), onError(code, reason) and
--- onLost(code, reason); they stay in force for later Reconnects. Already connected: onConnected runs at once.
function Net.Connect(on)
    hooks = on or {}
    if state == "connected" or state == "connecting" then
        if state == "connected" and hooks.onConnected then hooks.onConnected() end
        return
    end
    state = "connecting"
    Net.Register(function(ok, why)
        if not ok then
            state = "failed"
            if hooks.onError then hooks.onError(0, why) end
            return
        end
        log:Log("Net: connecting to " .. AppConst.LoginIP .. ":" .. AppConst.LoginPort)
        hasClient = true
        net:Connect(CLIENT_ID, AppConst.LoginIP, AppConst.LoginPort, false, OnConnected, OnConnectError, OnDisconnect,
            OnReceive, Net.KEEP_ALIVE, Net.HEARTBEAT, Net.HEARTBEAT_ANSWER, nil)
    end)
end

--- Connects again (after the runtime's 2-second pause) with the hooks of the last Connect.
function Net.Reconnect()
    if state == "connected" or state == "connecting" then return end
    if not hasClient then
        Net.Connect(hooks)
        return
    end
    state = "connecting"
    net:Reconnect()
end

--- Closes the connection without telling the hooks.
function Net.Close()
    if hasClient then net:Disconnect() end
    hasClient = false
    if state ~= "none" then state = "closed" end
end

function Net.State()
    return state
end

function Net.IsConnected()
    return state == "connected"
end

--- Sends command `id` with the message `t` of protobuf type `name` (nil: an empty body). Only while connected, so
--- nothing waits in the runtime's queue for a later connection; false when it was not sent.
function Net.Send(id, name, t)
    if state ~= "connected" then return false end
    local buffer = ByteBuffer.New()
    if name then buffer:WriteBuffer(assert(pb.encode(name, t or {}))) end
    net:SendCommand(id, buffer)
    return true
end

--- Calls `fn(message, id)` for every message of command `id` (a decoded table, or the raw bytes for a command
--- without a type); `key` names the handler, so the same key replaces it and Off removes it.
function Net.On(id, key, fn)
    handlers[id] = handlers[id] or {}
    handlers[id][key] = fn
end

function Net.Off(id, key)
    if handlers[id] then handlers[id][key] = nil end
end

return Net
