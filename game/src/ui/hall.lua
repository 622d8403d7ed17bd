-- The hall window: the player's name, server and coins in the top bar, and the menu that opens the bag,
-- the settings, the system notice and the daily-task panel, and the chat panel on the right. On the first visit
-- a guide points at the bag; online, the server's welcome shows as a tip.
local Player = require("common/player")
local Store = require("common/store")
local Debug = require("common/debug")
local Tips = require("common/tips")

local HallUI = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local lib = ScriptFunc.Instance
local CLICK = require("common/event").CLICK
-- A change of the coins counts up (or down) to the new number in this time.
local ROLL_SECONDS = 0.6

-- Menu buttons shrink a little while pressed.
local function PressEffect(go)
    go:GetComponent("ButtonEx"):SetCallback(
        function(target) target.Transform.LocalScale = Vector3.New(0.92, 0.92, 1) end,
        function(target) target.Transform.LocalScale = Vector3.New(1, 1, 1) end)
end

function HallUI.New()
    local self = {}

    function self:OnAwake(view)
        DebugManager.Instance:Log("hall window awake")
        self.view = view
        view:GetChild("Txt_name"):GetComponent("Text").Value = Player.name
        self.server = view:GetChild("Txt_server"):GetComponent("Text")
        self.coins = view:GetChild("Txt_coins"):GetComponent("Text")
        Player.Listen("hall", function() self:Refresh() end)
        self:Refresh()

        local open = {
            Btn_bag = function() self:OpenBag() end,
            Btn_settings = function() self:Opening("Settings"); require("ui/settings").Open() end,
            Btn_notice = function() self:Opening("Notice"); require("ui/notice").Open() end,
            Btn_task = function() require("ui/task").Toggle(view:GetChild("Node_module")) end,
            Btn_city = function()
                -- Leaving before the first-visit guide came up: it must not come up over the next scene.
                lib:RemoveTimer("hall.guide")
                require("scene/city").Enter()
            end,
        }
        for name, fn in pairs(open) do
            local go = view:GetChild(name)
            PressEffect(go)
            mgr:AddEvent(view.Id, CLICK, go, Sound.OnClick(fn))
        end
        require("ui/chat").Open(view:GetChild("Node_chat"))
        self.hero = require("ui/hero").Show(view, view:GetChild("Node_hero"))
    end

    function self:OnStart()
        DebugManager.Instance:Log(string.format("hall window started: %s, %s, coins %s, level %d, %s", Player.name,
            Player.server, Player.FormatCoins(Player.coins), Player.level, Player.online and "online" or "offline"))
        if Player.notice ~= "" then
            Tips.Show(Player.notice)
            Player.notice = ""
        end
        local show = Debug.Show()
        if not Store.GetFlag("guide.bag_done") and (show == "" or show == "guide") then
            -- The highlight copies the button where it is drawn, so the guide waits for the first layout, and it
            -- waits while a window the player opened first is loading or open.
            lib:AddTimer("hall.guide", 0.2, 0, function()
                if self:WindowOpen() then return end
                lib:RemoveTimer("hall.guide")
                require("ui/guide").ShowBag(self.view)
            end, nil, false)
        elseif show == "bag" then self:OpenBag()
        elseif show == "settings" then require("ui/settings").Open()
        elseif show == "notice" then require("ui/notice").Open()
        elseif show == "task" then require("ui/task").Toggle(self.view:GetChild("Node_module"))
        elseif show == "city" then require("scene/city").Enter()
        end
    end

    function self:Refresh()
        self:ShowCoins(Player.coins)
        -- The level is the server's; offline there is none.
        self.server.Value = Player.online and (Player.server .. "  Lv." .. Player.level) or Player.server
    end

    --- The first count shows as it is; a later one rolls there from the number on show.
    function self:ShowCoins(n)
        if self.shown == nil then
            self.shown = n
            self.coins.Value = Player.FormatCoins(n)
            return
        end
        if self.roll then self.roll:Kill(false) end
        self.roll = nil
        if n == self.shown then return end
        -- The tween carries what is still to go (a float), so the count lands exactly on n however large it is.
        self.roll = lib:DoTweenTo(function(v)
            self.shown = n + v
            self.coins.Value = Player.FormatCoins(n + math.floor(v + 0.5))
        end, self.shown - n, 0, ROLL_SECONDS)
    end

    function self:OpenBag()
        -- A tap on the guide's highlight arrives here too, as the real button's tap would. A player who finds the
        -- bag before the guide came up needs no guide to it.
        lib:RemoveTimer("hall.guide")
        if require("ui/guide").Active() == "bag" then require("ui/guide").Done("bag") else Store.SetFlag("guide.bag_done", true) end
        require("ui/bag").Open()
    end

    --- Notes a window asked for, so the guide waits from the tap on (the window itself comes once its bundles are in).
    function self:Opening(id)
        self.opening = id
    end

    function self:WindowOpen()
        if self.opening and (mgr:GetPopup(self.opening) or mgr:GetSysPopup(self.opening)) then self.opening = nil end
        return self.opening ~= nil or mgr:GetPopup("Settings") ~= nil or mgr:GetSysPopup("Notice") ~= nil or mgr:GetPopup("Bag") ~= nil
    end

    function self:OnDestroy()
        Player.Listen("hall", nil)
        if self.roll then self.roll:Kill(false) end
        self.hero:Close()
        lib:RemoveTimer("hall.guide")
        require("ui/guide").Reset()
    end

    return self
end

return HallUI
