-- The daily-task panel: a module placed in the hall's left column. Its rows follow what the player did in
-- the bag; a finished task pays its coins once.
local Player = require("common/player")
local Tips = require("common/tips")

local Task = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local CLICK = require("common/event").CLICK
local ID = "TaskModule"
local REWARD = 100

-- Row key (the "Parent_" object of the template), title, and how far the player is of how many.
local TASKS = {
    { key = "login", name = "登录游戏", goal = 1, done = function() return 1 end },
    { key = "use", name = "使用3件物品", goal = 3, done = function() return Player.used end },
    { key = "buy", name = "购买1件物品", goal = 1, done = function() return Player.bought end },
}

--- Opens the panel under `parent`, or closes it when it is open.
function Task.Toggle(parent)
    if mgr:GetModule(ID) ~= nil then
        mgr:RemoveModule(ID)
        return
    end
    mgr:AddModule(parent, ID, "prefabs/hall", "TaskModule", Task.New())
end

function Task.New()
    local self = {}

    function self:OnAwake(view)
        DebugManager.Instance:Log("task panel open")
        self.view = view
        for _, t in ipairs(TASKS) do
            mgr:AddEvent(view.Id, CLICK, view:GetChild(t.key .. "_Btn_claim"), Sound.OnClick(function() self:Claim(t) end))
        end
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_close"), Sound.OnClick(function() mgr:RemoveModule(ID) end))
        Player.Listen("task", function() self:Refresh() end)
        self:Refresh()
    end

    function self:Refresh()
        local open = 0
        for _, t in ipairs(TASKS) do
            local done = math.min(t.done(), t.goal)
            local claimed = Player.claimed[t.key]
            self.view:GetChild(t.key .. "_Txt_name"):GetComponent("Text").Value = t.name
            self.view:GetChild(t.key .. "_Txt_progress"):GetComponent("Text").Value =
                claimed and "已领取" or string.format("进度 %d/%d · 奖励 %d 金币", done, t.goal, REWARD)
            local button = self.view:GetChild(t.key .. "_Btn_claim")
            button:SetActive(done >= t.goal and not claimed)
            if not claimed then open = open + 1 end
        end
        self.view:GetChild("Txt_reward"):GetComponent("Text").Value =
            open == 0 and "今日任务已全部完成" or string.format("还有 %d 个任务未领取", open)
    end

    function self:Claim(t)
        if Player.claimed[t.key] or math.min(t.done(), t.goal) < t.goal then return end
        Player.claimed[t.key] = true
        Player.AddCoins(REWARD)
        Tips.Show("领取成功：" .. t.name .. " +" .. REWARD .. " 金币")
    end

    function self:OnDestroy()
        Player.Listen("task", nil)
        DebugManager.Instance:Log("task panel closed")
    end

    return self
end

return Task
