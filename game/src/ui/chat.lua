-- The hall's chat panel: a module in the hall's right column with the latest lines (sender and text), an input
-- field and 发送. Lines come from the server only, so the player's own line shows once the server has sent it on.
local Chat = require("common/chat")
local Online = require("common/online")
local Tips = require("common/tips")

local ChatUI = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local CLICK = require("common/event").CLICK
local ID = "ChatModule"
local ONLINE = { R = 0.45, G = 0.85, B = 0.45, A = 1 }
local OFFLINE = { R = 0.56, G = 0.64, B = 0.78, A = 1 }

function ChatUI.Open(parent)
    if mgr:GetModule(ID) ~= nil then return end
    mgr:AddModule(parent, ID, "prefabs/hall", "ChatModule", ChatUI.New())
end

function ChatUI.New()
    local self = {}

    function self:OnAwake(view)
        DebugManager.Instance:Log("chat panel open")
        self.view = view
        self.input = view:GetChild("Input_chat"):GetComponent("InputField")
        self.state = view:GetChild("Txt_state"):GetComponent("Text")
        self.scroll = view:GetChild("Scroll_chat"):GetComponent("ScrollRect")
        self.content = view:GetChild("Content").Transform
        self.row = view:GetChild("Txt_line")
        self.rows = {}
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_send"), Sound.OnClick(function() self:Send() end))
        for _, line in ipairs(Chat.Lines()) do self:AddRow(line) end
        Chat.Listen("panel", function(line) self:AddRow(line) end)
        Online.Listen("chat", function() self:ShowState() end)
        self:ShowState()
    end

    function self:ShowState()
        local on = Online.IsLoggedIn()
        local say = require("common/debug").Say()
        if on and say ~= "" and not self.said then
            self.said = true
            Chat.Send(say)
        end
        self.state.Value = on and "在线" or "离线"
        self.state.Color = on and ONLINE or OFFLINE
    end

    function self:AddRow(line)
        local go = GameObject.Instantiate(self.row)
        go.Name = "Line"
        go.Transform:SetParent(self.content, false)
        go:SetActive(true)
        go:GetComponent("Text").Value = line.name .. "：" .. line.text
        self.rows[#self.rows + 1] = go
        if #self.rows > Chat.MAX_LINES then EngineObject.Destroy(table.remove(self.rows, 1)) end
        -- The newest line at the bottom, in view.
        self.scroll.VerticalNormalizedPosition = 0
    end

    function self:Send()
        if not Online.IsLoggedIn() then
            -- Playing offline: the way back to the server.
            Online.Offer()
            return
        end
        local sent, problem = Chat.Send(self.input.Text)
        if not sent then
            Tips.Show(problem)
            return
        end
        self.input.Text = ""
    end

    function self:OnDestroy()
        Chat.Listen("panel", nil)
        Online.Listen("chat", nil)
    end

    return self
end

return ChatUI
