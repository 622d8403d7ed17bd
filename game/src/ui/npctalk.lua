-- A character's few words: a small popup with its name, a line and a close button, opened by a tap on it in the city.
local Sound = require("common/sound")
local NpcTalk = {}

local mgr = SceneManager.Instance
local CLICK = require("common/event").CLICK

NpcTalk.Id = "NpcTalk"

--- Opens the window for `name` saying `line`; `closed` is called once when it goes.
function NpcTalk.Open(name, line, closed)
    mgr:AddPopup(NpcTalk.Id, "map/city", "NpcPopup", { "ui/common", "map/city" }, true, NpcTalk.New(name, line, closed))
end

function NpcTalk.IsOpen()
    return mgr:GetPopup(NpcTalk.Id) ~= nil
end

function NpcTalk.New(name, line, closed)
    local self = {}
    function self:OnAwake(view)
        view:GetChild("Txt_name"):GetComponent("Text").Value = name
        view:GetChild("Txt_line"):GetComponent("Text").Value = line
        local close = function() mgr:RemovePopup(NpcTalk.Id) end
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_close"), Sound.OnClick(close))
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_ok"), Sound.OnClick(close))
        DebugManager.Instance:Log("city talk open: " .. name)
    end
    function self:OnDestroy()
        DebugManager.Instance:Log("city talk closed: " .. name)
        if closed then closed() end
    end
    return self
end

return NpcTalk
