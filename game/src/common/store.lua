-- The player's saved values, through the runtime's encrypted key-value store. Each value has a default that
-- stands until the player changes it; numbers and flags are stored as text.
local Store = {}

local store = StoreManager.Instance

local defaults = {
    ["login.account"] = "",
    ["login.server"] = "1",
    ["player.coins"] = "12800",
    ["settings.music_on"] = "1",
    ["settings.effect_on"] = "1",
    ["settings.music_volume"] = "80",
    ["settings.effect_volume"] = "80",
    ["guide.bag_done"] = "0",
    ["intro.seen"] = "0",
}

function Store.Get(key)
    local ok, value = pcall(function() return store:GetData(key) end)
    if not ok then
        -- A value this store cannot read (another build's key) is treated as never saved.
        DebugManager.Instance:LogWarning("Store: " .. key .. " unreadable, using the default")
        value = ""
    end
    if value == "" then return defaults[key] or "" end
    return value
end

function Store.Set(key, value)
    store:SetData(key, tostring(value))
end

function Store.GetNumber(key)
    return tonumber(Store.Get(key)) or tonumber(defaults[key]) or 0
end

function Store.GetFlag(key)
    return Store.Get(key) == "1"
end

function Store.SetFlag(key, on)
    Store.Set(key, on and "1" or "0")
end

--- Puts the keys given back to their defaults.
function Store.Reset(keys)
    for _, key in ipairs(keys) do Store.Set(key, defaults[key] or "") end
end

return Store
