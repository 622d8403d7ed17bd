-- The loading scene a switch to the hall passes through. Its bar follows the loading scene's own preparation
-- (the switch's progress callback), then the hall's bundles (StartPreload); it moves smoothly toward what has
-- loaded, and once full the hall is entered.
local Loading = {}

local mgr = SceneManager.Instance

-- What the loading scene file draws from (loaded already on the login screen, so it is up at once).
Loading.Preload = { "font/text", "ui/common", "ui/scenebg", "dongtai/loadingscene/logo" }

local TIPS = {
    "小提示：背包里的药水可以直接使用，用完可以再购买。",
    "小提示：每日任务完成后记得领取金币奖励。",
    "小提示：在设置里可以分别调整音乐和音效的音量。",
}

-- Share of the bar for the loading scene's own preparation; the rest is the hall's bundles.
local PREPARE_SHARE = 0.1
-- The bar fills at most this much per second, so even a quick load is seen.
local FILL_SPEED = 1.6

local prepared = 0

--- The progress callback of the switch: (loaded, total, kind) while the loading scene itself is prepared.
function Loading.OnSwitchProgress(loaded, total, kind)
    -- Kind 1 counts bundles (loaded of total), kind 2 is the scene load's own fraction.
    if kind == 1 and total > 0 then prepared = 0.5 * loaded / total
    elseif kind == 2 then prepared = 0.5 + 0.5 * loaded end
end

function Loading.New()
    local self = { shown = 0, target = 0, done = false }
    prepared = 0

    function self:OnAwake(scene)
        DebugManager.Instance:Log("loading scene awake")
        self.bar = scene:GetChild("Img_progress"):GetComponent("Image")
        self.label = scene:GetChild("Txt_progress"):GetComponent("Text")
        scene:GetChild("Txt_tip"):GetComponent("Text").Value = TIPS[math.random(#TIPS)]
        self.target = PREPARE_SHARE * prepared
        self:Show(0)
        UpdateBeat:Add(self.Tick, self)
        mgr:StartPreload(function(loaded, total)
            if total > 0 then self.target = PREPARE_SHARE + (1 - PREPARE_SHARE) * loaded / total end
        end, function()
            DebugManager.Instance:Log("hall bundles loaded")
            self.target = 1
            self.done = true
        end)
    end

    function self:Show(fraction)
        self.shown = fraction
        self.bar.FillAmount = fraction
        self.label.Value = string.format("正在加载… %d%%", math.floor(fraction * 100 + 0.5))
    end

    function self:Tick()
        if self.shown < self.target then
            self:Show(math.min(self.target, self.shown + FILL_SPEED * Time.DeltaTime))
        end
        if self.done and self.shown >= 1 and not self.entered then
            self.entered = true
            UpdateBeat:Remove(self.Tick, self)
            mgr:EnterWaitScene()
        end
    end

    function self:OnDestroy()
        UpdateBeat:Remove(self.Tick, self)
        DebugManager.Instance:Log("loading scene closed")
    end

    return self
end

return Loading
