-- The player as the hall knows them: the name chosen at login, the server, the coins and what they did today.
-- Offline the coins are the store's; online they start at the server's count, and the server's later counts (its
-- pushes, a login after a reconnect) change them by what the server added, so what the player spent stays spent.
local Store = require("common/store")

local Player = { name = "", server = "", coins = 0, level = 1, online = false, notice = "", serverCoins = 0,
    used = 0, bought = 0, claimed = {} }

local listeners = {}

function Player.Login(name, server)
    Player.name = name
    Player.server = server
    Player.coins = Store.GetNumber("player.coins")
    Player.level, Player.online, Player.notice = 1, false, ""
    Player.used, Player.bought, Player.claimed = 0, 0, {}
end

--- Signed in on the game server: `result` is its LoginResult (name, server, coins, level, notice).
function Player.LoginOnline(result)
    Player.name = result.name
    Player.server = result.server
    Player.coins, Player.serverCoins, Player.level = result.coins, result.coins, result.level
    Player.online, Player.notice = true, result.notice
    Player.used, Player.bought, Player.claimed = 0, 0, {}
end

--- The server's latest count of coins and level (a ServerPush, or a LoginResult after a reconnect).
function Player.ServerData(data)
    local delta = data.coins - Player.serverCoins
    Player.serverCoins = data.coins
    Player.coins = math.max(0, Player.coins + delta)
    if data.level > 0 then Player.level = data.level end
    Player.Changed()
end

--- Changes the coins by `delta`; false (and nothing changed) when there are not enough.
function Player.AddCoins(delta)
    if Player.coins + delta < 0 then return false end
    Player.coins = Player.coins + delta
    -- The store keeps the offline purse; online the server keeps the count.
    if not Player.online then Store.Set("player.coins", Player.coins) end
    Player.Changed()
    return true
end

--- Tells every listener (the top bar, the task panel) that something about the player changed.
function Player.Changed()
    for _, fn in pairs(listeners) do fn() end
end

function Player.Listen(key, fn)
    listeners[key] = fn
end

function Player.FormatCoins(n)
    local s = tostring(math.floor(n))
    local out = s:reverse():gsub("(%d%d%d)", "%1,"):reverse()
    return (out:gsub("^,", ""))
end

return Player
