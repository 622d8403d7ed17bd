-- The first-run guide: the screen goes dark except for the bag button, with a hint beside it. Tapping the
-- highlight fires the button's own registered click (the hall opens the bag and ends the guide); a tap
-- anywhere else only repeats the hint. Once done, the store remembers it and the guide never comes back.
local Store = require("common/store")
local Tips = require("common/tips")

local Guide = {}

local mgr = SceneManager.Instance
local active = nil

local HINT_GAP = 30

function Guide.ShowBag(hallView)
    if active or Store.GetFlag("guide.bag_done") then return end
    local target = hallView:GetChild("Btn_bag")
    if target == nil then return end
    active = "bag"
    local cls = {}
    function cls:OnAwake(guide)
        DebugManager.Instance:Log("guide: bag")
        guide:ShowModal(0.7)
        local copy = guide:SetMaskTarget(hallView.Id, target)
        guide:setClickDelegate(function() Tips.Show("请点击高亮的背包按钮") end)
        local template = ResourceManager.Instance:GetAsset("prefabs/hall", "GuideHint", nil)
        if template and copy then
            local hint = guide:AddChild(template, nil)
            -- Above the highlighted button, right edges lined up, so it covers none of the other buttons.
            local at = copy.Transform.LocalPosition
            local size = hint.RectTransform.SizeDelta
            local button = copy.RectTransform.Rect
            hint.Transform.LocalPosition = Vector3.New(at.X + button.Width / 2 - size.X / 2, at.Y + button.Height + HINT_GAP + size.Y / 2, 0)
        end
    end
    mgr:ShowGuide(cls)
end

--- Ends the guide for `step` if it is the one showing, and remembers that it was done.
function Guide.Done(step)
    if active ~= step then return end
    active = nil
    Store.SetFlag("guide." .. step .. "_done", true)
    mgr:RemoveGuide()
    DebugManager.Instance:Log("guide done: " .. step)
end

--- Forgets a guide that went with its scene.
function Guide.Reset()
    active = nil
end

function Guide.Active()
    return active
end

return Guide
