-- The player as the hall knows them: the name chosen at login, the server, the coins and what they did today.
local Store = require("common/store")

local Player = { name = "", server = "", coins = 0, used = 0, bought = 0, claimed = {} }

local listeners = {}

function Player.Login(name, server)
    Player.name = name
    Player.server = server
    Player.coins = Store.GetNumber("player.coins")
    Player.used, Player.bought, Player.claimed = 0, 0, {}
end

--- Changes the coins by `delta`; false (and nothing changed) when there are not enough.
function Player.AddCoins(delta)
    if Player.coins + delta < 0 then return false end
    Player.coins = Player.coins + delta
    Store.Set("player.coins", Player.coins)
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
