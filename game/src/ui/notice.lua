-- The system notice: a popup on the system layer, above every other window, closed only by its button. It opens
-- with the notice the package carries and fetches the current one from the content server ("notice.txt": the date
-- on its first line, the text below), which takes its place when it arrives.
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

-- Where the content server keeps the notice, and so where it lands in the writable folder.
Notice.File = "notice.txt"

--- The date and the text of a notice file.
function Notice.Parse(text)
    local date, body = text:match("^([^\r\n]*)\r?\n(.*)$")
    if date == nil then return nil end
    return date, (body:gsub("\r\n", "\n"):gsub("%s+$", ""))
end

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
        self:Fetch(view)
    end
    function self:Fetch(view)
        local lib = ScriptFunc.Instance
        lib:DownloadFile(Notice.File, nil, function()
            if self.closed then return end
            local date, text = Notice.Parse(lib:ReadTextFile(FileUtil.Instance.SavePath .. Notice.File))
            if date == nil then
                DebugManager.Instance:LogWarning("notice: the content server's notice has no date line")
                return
            end
            view:GetChild("Txt_date"):GetComponent("Text").Value = date
            view:GetChild("Txt_content"):GetComponent("Text").Value = text
            DebugManager.Instance:Log("notice: the content server's of " .. date)
        end, function()
            DebugManager.Instance:Log("notice: the content server has none for now; the packaged one stays")
        end)
    end
    function self:OnDestroy()
        self.closed = true
        DebugManager.Instance:Log("notice closed")
    end
    return self
end

return Notice
