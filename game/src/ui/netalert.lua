-- The network alert: a system popup, above every other window, that says why the connection failed or was lost
-- and offers 重新连接 and a way to play offline (离线进入 at the login, 离线游戏 later).
local NetAlert = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local CLICK = require("common/event").CLICK
local ID = "NetAlert"

-- What the popup is to show: { reason, options = { retry(), offline(), offlineText } }.
local wanted = nil
local view = nil
local opening = false

local function Fill()
    view:GetChild("Txt_reason"):GetComponent("Text").Value = wanted.reason
    view:GetChild("Txt_offline"):GetComponent("Text").Value = wanted.options.offlineText or "离线进入"
end

--- Shows `reason`; an alert already showing (or still loading) takes the new reason and buttons.
function NetAlert.Show(reason, options)
    wanted = { reason = reason, options = options or {} }
    if view ~= nil then
        Fill()
        return
    end
    if opening then return end
    opening = true
    mgr:AddSysPopup(ID, "prefabs/netalert", "NetAlertPopup", { "ui/common", "prefabs/netalert" }, true, NetAlert.New())
end

function NetAlert.Close()
    if view ~= nil then mgr:RemoveSysPopup(ID) end
    -- Gone for the scripts at once: a new alert opens a new popup even before this one's destruction.
    view = nil
end

function NetAlert.IsShown()
    return view ~= nil
end

local function Answer(choice)
    local fn = wanted and wanted.options[choice]
    NetAlert.Close()
    if fn then fn() end
end

function NetAlert.New()
    local self = {}
    function self:OnAwake(v)
        opening = false
        self.view = v
        view = v
        DebugManager.Instance:Log("net alert: " .. wanted.reason)
        Fill()
        mgr:AddEvent(v.Id, CLICK, v:GetChild("Btn_retry"), Sound.OnClick(function() Answer("retry") end))
        mgr:AddEvent(v.Id, CLICK, v:GetChild("Btn_offline"), Sound.OnClick(function() Answer("offline") end))
    end
    function self:OnDestroy()
        if view == self.view then view = nil end
    end
    return self
end

return NetAlert
