-- The player's session on the game server: the login (connect, LoginRequest, LoginResult), the server's pushes,
-- and what happens when the connection fails or is lost: the network alert offers to reconnect, which logs the
-- same player in again, or to play on offline.
local Net = require("common/net")
local Player = require("common/player")
local Tips = require("common/tips")
local NetAlert = require("ui/netalert")
-- The chat keeps what arrives from the login on, also while the hall is still loading.
require("common/chat")

local Online = {}

-- How long the server may take to answer a login (game time).
Online.LOGIN_SECONDS = 15
local LOGIN_TIMER = "online.login"

local REFUSED = { [1] = "账号不能为空", [2] = "账号太长，服务器最多接受32个字" }

-- The player signed in or signing in: { name, server }.
local account = nil
-- The callbacks of a login under way: entered(result), offline(), refused(reason); quiet = no alert, offline at once.
local pending = nil
local loggedIn = false
local listeners = {}

function Online.IsLoggedIn()
    return loggedIn
end

--- `fn(loggedIn)` runs whenever the session starts or ends.
function Online.Listen(key, fn)
    listeners[key] = fn
end

local function Changed()
    for _, fn in pairs(listeners) do fn(loggedIn) end
end

local function SendLogin()
    ScriptFunc.Instance:AddTimer(LOGIN_TIMER, Online.LOGIN_SECONDS, 1, nil, function()
        -- A server that connects but never answers: the next try starts on a fresh connection.
        Net.Close()
        Online.Failed("服务器没有回应登录")
    end, false)
    DebugManager.Instance:Log("online: login " .. account.name .. " @ " .. account.server)
    Net.Send(Net.LOGIN_REQUEST, "vantoro.LoginRequest", { name = account.name, server = account.server })
end

--- The connection failed or was lost: during the first login the alert offers 离线进入, later 离线游戏.
function Online.Failed(reason)
    ScriptFunc.Instance:RemoveTimer(LOGIN_TIMER)
    DebugManager.Instance:LogWarning("online: " .. reason)
    local wasIn = loggedIn
    loggedIn = false
    if wasIn then Changed() end
    local p = pending
    if p and p.quiet then
        pending = nil
        p.offline()
        return
    end
    NetAlert.Show(reason, {
        retry = Online.Retry,
        offlineText = p and "离线进入" or "离线游戏",
        offline = function()
            if pending == p then pending = nil end
            Net.Close()
            if p then p.offline() end
        end,
    })
end

--- The alert again, for a player who chose to play offline and now wants the server back.
function Online.Offer()
    if account == nil or loggedIn then return end
    Online.Failed("当前为离线状态")
end

local hooks = {
    onConnected = function() SendLogin() end,
    onError = function(_, reason) Online.Failed(reason) end,
    onLost = function(_, reason) Online.Failed(reason) end,
}

--- Reconnects and logs the same player in again.
function Online.Retry()
    NetAlert.Close()
    Tips.Show("正在重新连接…")
    if Net.IsConnected() then SendLogin() else Net.Reconnect() end
end

--- Signs `name` in on `server`: `on.entered(result)` with the server's LoginResult, `on.refused(reason)` for a
--- login the server refused, `on.offline()` when the player chose to play offline (or at once with `on.quiet`).
function Online.Login(name, server, on)
    account = { name = name, server = server }
    pending = on
    loggedIn = false
    if Net.IsConnected() then SendLogin() else Net.Connect(hooks) end
end

Net.On(Net.LOGIN_RESULT, "online", function(r)
    if account == nil then return end
    ScriptFunc.Instance:RemoveTimer(LOGIN_TIMER)
    local p = pending
    pending = nil
    if r.code ~= 0 then
        local reason = REFUSED[r.code] or ("登录失败（代码 " .. tostring(r.code) .. "）")
        Net.Close()
        if p and p.refused then p.refused(reason) else Tips.Show(reason) end
        return
    end
    loggedIn = true
    DebugManager.Instance:Log("online: logged in, coins " .. tostring(r.coins) .. ", level " .. tostring(r.level))
    if p then
        p.entered(r)
    else
        -- Back after a reconnect: the server's count of coins again.
        Player.ServerData(r)
        Tips.Show("已重新连接服务器")
    end
    Changed()
end)

Net.On(Net.SERVER_PUSH, "online", function(push)
    if not loggedIn then return end
    Player.ServerData(push)
    if push.notice ~= "" then Tips.Show(push.notice) end
end)

return Online
