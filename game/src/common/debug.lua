-- A switch for looking at one screen without playing up to it: VANTORO_SHOW names the screen
-- (intro, login, loading, hall, bag, settings, notice, task, guide, city). Unset, the game waits for the player.
-- "intro" plays the first-run intro video even when it was seen, then stops at the login.
local Debug = {}

local show = os.getenv("VANTORO_SHOW") or ""

--- The screen asked for, or "" when the player drives the game.
function Debug.Show()
    return show
end

--- Whether the switch asks the game to go past the login by itself: online when a game server answers, offline
--- without any alert when none does.
function Debug.PastLogin()
    return show ~= "" and show ~= "login" and show ~= "intro"
end

--- The account the switch logs in with when none is stored: VANTORO_NAME, or 测试勇者.
function Debug.Name()
    local name = os.getenv("VANTORO_NAME") or ""
    return name ~= "" and name or "测试勇者"
end

--- VANTORO_SAY: a chat line the hall's panel sends once the player is signed in ("" for none), so an unattended
--- run can talk.
function Debug.Say()
    return os.getenv("VANTORO_SAY") or ""
end

--- VANTORO_SCREEN=WIDTHxHEIGHT sizes the window, to see the screens at another resolution than the default.
function Debug.ApplyScreen()
    local w, h = (os.getenv("VANTORO_SCREEN") or ""):match("^(%d+)x(%d+)$")
    if w then Screen.SetResolution(tonumber(w), tonumber(h), false) end
end

return Debug
