-- The login window: reached as "ui/login" (asset login.bytes of the archive ui.bytes). The account and the
-- server picked last time come back from the store; "进入游戏" checks the account, signs in on the game server and
-- goes to the hall with the server's player; without a server the network alert offers 离线进入.
local Store = require("common/store")
local Online = require("common/online")
local Tips = require("common/tips")
local Debug = require("common/debug")

local LoginUI = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")

local Event = require("common/event")
local CLICK, INPUT_END, DROPDOWN = Event.CLICK, Event.INPUT_END, Event.DROPDOWN

local MIN_NAME, MAX_NAME = 2, 12

--- The account as typed, without the blanks around it; nil and the reason when it cannot be used.
function LoginUI.CheckAccount(text)
    local name = (text or ""):gsub("^%s+", ""):gsub("%s+$", "")
    local length = utf8.len(name) or 0
    if length == 0 then return nil, "请输入账号" end
    if length < MIN_NAME or length > MAX_NAME then return nil, "账号长度为2-12个字" end
    return name
end

function LoginUI.New()
    local self = {}

    function self:OnAwake(view)
        DebugManager.Instance:Log("login window awake")
        self.view = view
        self.input = view:GetChild("Input_account"):GetComponent("InputField")
        self.server = view:GetChild("Drop_server"):GetComponent("Dropdown")
        self.input.Text = Store.Get("login.account")
        local index = Store.GetNumber("login.server") - 1
        if index < 0 or index >= #self.server.Options then index = 0 end
        self.server:SetValueWithoutNotify(index)
        self.server:RefreshShownValue()

        mgr:AddEvent(view.Id, INPUT_END, view:GetChild("Input_account"), function(_, text)
            self.input.Text = LoginUI.CheckAccount(text) or text
        end)
        mgr:AddEvent(view.Id, DROPDOWN, view:GetChild("Drop_server"), function(_, value)
            DebugManager.Instance:Log("server chosen: " .. self:ServerName())
        end)
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_enter"), Sound.OnClick(function() self:Enter() end))
    end

    function self:OnStart()
        DebugManager.Instance:Log("login window started")
        -- The logo fills the middle above the form: tips go above it, over the sky.
        Tips.SetY(322)
        -- A first start with VANTORO_NAME set (as ./run.sh without a display does) fills in the account.
        if self.input.Text == "" and (os.getenv("VANTORO_NAME") or "") ~= "" then self.input.Text = Debug.Name() end
        if Debug.PastLogin() then
            if self.input.Text == "" then self.input.Text = Debug.Name() end
            -- Online when a server answers, offline without asking otherwise.
            self:Enter(true)
        end
    end

    function self:ServerName()
        -- Options comes over as a Lua array, counted from 1.
        return self.server.Options[self.server.Value + 1].Text
    end

    function self:Enter(quiet)
        if self.entering then return end
        local name, problem = LoginUI.CheckAccount(self.input.Text)
        if name == nil then
            Tips.Show(problem)
            return
        end
        self.entering = true
        Store.Set("login.account", name)
        Store.Set("login.server", self.server.Value + 1)
        local server = self:ServerName()
        DebugManager.Instance:Log("login: " .. name .. " @ " .. server)
        local Hall = require("scene/hall")
        Online.Login(name, server, {
            quiet = quiet,
            entered = function(result) Hall.Enter(name, server, result) end,
            offline = function() Hall.Enter(name, server) end,
            refused = function(reason)
                self.entering = false
                Tips.Show(reason)
            end,
        })
    end

    function self:OnDestroy()
        Tips.SetY(nil)
    end

    return self
end

return LoginUI
