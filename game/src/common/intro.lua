-- The intro video, on the first run only (the store remembers it was seen): it plays over the start-up screen on
-- the main camera's near plane, with the start-up screen's controls hidden, and a tap skips it.
local Store = require("common/store")
local Debug = require("common/debug")

local Intro = {}

Intro.FILE = "intro.avi"
Intro.KEY = "intro.seen"

--- Plays the intro when it is due, then calls done (at once when it is not: seen before, or a VANTORO_SHOW screen
--- other than "intro" is asked for).
function Intro.PlayOnce(done)
    local show = Debug.Show()
    if show ~= "intro" and (show ~= "" or Store.GetFlag(Intro.KEY)) then
        done()
        return
    end
    local canvas = GameObject.Find("Canvas")
    if canvas then canvas:SetActive(false) end
    local player = VideoPlayerEx.New()
    player:Init(0)
    local state = { over = false }

    local function finish(how)
        if state.over then return end
        state.over = true
        UpdateBeat:Remove(state.Tick, state)
        DebugManager.Instance:Log("intro " .. how)
        -- A video that could not be played is tried again next time; one seen or skipped is not.
        if how ~= "failed" then Store.SetFlag(Intro.KEY, true) end
        player:Dispose()
        if canvas then canvas:SetActive(true) end
        done()
    end

    function state:Tick()
        if Input.GetMouseButtonDown(0) then finish("skipped") end
    end

    UpdateBeat:Add(state.Tick, state)
    DebugManager.Instance:Log("intro playing")
    player:Play(Intro.FILE, function() finish("ended") end, function() finish("failed") end, false)
end

return Intro
