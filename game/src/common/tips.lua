-- Short messages over every window: one line of text in the tip layer that goes after two seconds.
-- A new tip replaces the one showing, so two never overlap.
local Tips = {}

local mgr = SceneManager.Instance
local current = nil
local TIMER = "tips.hide"
local SHOW_SECONDS = 2

function Tips.Show(text)
    Tips.Hide()
    DebugManager.Instance:Log("tip: " .. text)
    current = mgr:AddTxtTip(text)
    if current == nil then return end
    -- A little above the middle, where it covers neither the list nor the buttons under a finger.
    current.RectTransform.AnchoredPosition = Vector2.New(0, 180)
    TimerManager.Instance:AddTimer(TIMER, SHOW_SECONDS, 1, nil, function() Tips.Hide() end)
end

function Tips.Hide()
    TimerManager.Instance:RemoveTimer(TIMER)
    if current ~= nil then
        mgr:RemoveTip(current)
        current = nil
    end
end

--- The text showing now, or nil.
function Tips.Current()
    if current == nil then return nil end
    return current:GetComponent("Text").Value
end

return Tips
