-- The system notice: a popup on the system layer, above every other window, closed only by its button.
local Notice = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local CLICK = require("common/event").CLICK

Notice.Title = "系统公告"
Notice.Date = "2026年12月23日"
Notice.Text = table.concat({
    "亲爱的勇者：",
    "　　晨曦之城每周四 06:00-08:00 例行维护。",
    "　　维护期间无法登录，请合理安排游戏时间。",
    "　　本周新增：每日任务奖励提高到 100 金币。",
    "　　祝您游戏愉快！",
}, "\n")

function Notice.Open()
    mgr:AddSysPopup("Notice", "prefabs/notice", "NoticePopup", { "ui/common", "prefabs/notice" }, true, Notice.New())
end

function Notice.New()
    local self = {}
    function self:OnAwake(view)
        DebugManager.Instance:Log("notice open")
        view:GetChild("Txt_title"):GetComponent("Text").Value = Notice.Title
        view:GetChild("Txt_content"):GetComponent("Text").Value = Notice.Text
        view:GetChild("Txt_date"):GetComponent("Text").Value = Notice.Date
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_ok"), Sound.OnClick(function() mgr:RemoveSysPopup("Notice") end))
    end
    function self:OnDestroy()
        DebugManager.Instance:Log("notice closed")
    end
    return self
end

return Notice
