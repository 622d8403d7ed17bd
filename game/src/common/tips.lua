-- Short messages over every window: one line of text in the tip layer that goes after two seconds.
-- A new tip replaces the one showing, so two never overlap.
local Tips = {}

local mgr = SceneManager.Instance
local current = nil
local TIMER = "tips.hide"
local SHOW_SECONDS = 2
-- A little above the middle, where it covers neither the list nor the buttons under a finger.
local DEFAULT_Y = 180
local y = DEFAULT_Y

function Tips.Show(text)
    Tips.Hide()
    DebugManager.Instance:Log("tip: " .. text)
    current = mgr:AddTxtTip(text)
    if current == nil then return end
    current.RectTransform.AnchoredPosition = Vector2.New(0, y)
    ScriptFunc.Instance:AddTimer(TIMER, SHOW_SECONDS, 1, nil, function() Tips.Hide() end, false)
end

function Tips.Hide()
    ScriptFunc.Instance:RemoveTimer(TIMER)
    if current ~= nil then
        mgr:RemoveTip(current)
        current = nil
    end
end

--- Where tips show on the current screen (design units above the middle), for a screen whose middle is taken;
--- nil goes back to the usual place.
function Tips.SetY(value)
    y = value or DEFAULT_Y
end

--- The text showing now, or nil.
function Tips.Current()
    if current == nil then return nil end
    return current:GetComponent("Text").Value
end

return Tips
