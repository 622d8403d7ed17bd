-- The settings popup: music and effect switches with their volumes. Every change is saved at once in the
-- store, so it is there after a restart, and goes to the audio manager at once (common/sound), so it is heard.
-- Below them: a line about the device and a share button, both answered by the native side (common/platform).
local Store = require("common/store")
local Tips = require("common/tips")
local Platform = require("common/platform")

local Settings = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")
local Event = require("common/event")
local CLICK, TOGGLE, SLIDER = Event.CLICK, Event.TOGGLE, Event.SLIDER

Settings.Keys = { "settings.music_on", "settings.effect_on", "settings.music_volume", "settings.effect_volume" }

-- The two channels, each a switch, a volume slider (0..100 in the store) and the label beside it.
local CHANNELS = {
    { toggle = "Toggle_music", slider = "Slider_music", value = "Txt_musicValue", on = "settings.music_on", volume = "settings.music_volume" },
    { toggle = "Toggle_effect", slider = "Slider_effect", value = "Txt_effectValue", on = "settings.effect_on", volume = "settings.effect_volume" },
}

-- What the share button hands to the native share.
local SHARE_TEXT = "我在 Vantoro 等你，一起来冒险吧！"
-- Tips over the popup show between its title and the music switch, covering neither.
local TIP_Y = 206

function Settings.Open()
    mgr:AddPopup("Settings", "prefabs/settings", "SettingsPopup", { "ui/common", "prefabs/settings" }, true, Settings.New(), nil, true)
end

function Settings.New()
    local self = {}

    function self:OnAwake(view)
        DebugManager.Instance:Log("settings open")
        self.view = view
        for _, c in ipairs(CHANNELS) do
            local toggle = view:GetChild(c.toggle)
            local slider = view:GetChild(c.slider)
            mgr:AddEvent(view.Id, TOGGLE, toggle, function(_, on)
                Store.SetFlag(c.on, on)
                Sound.Apply()
                -- A switch clicks like a button (and a switched-on effect channel is heard at once).
                Sound.Click()
                self:Show(c)
            end)
            mgr:AddEvent(view.Id, SLIDER, slider, function(_, value)
                Store.Set(c.volume, math.floor(value * 100 + 0.5))
                Sound.Apply()
                self:Show(c)
            end)
        end
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_reset"), Sound.OnClick(function()
            Store.Reset(Settings.Keys)
            Sound.Apply()
            self:Load()
            Tips.Show("已恢复默认设置")
        end))
        Tips.SetY(TIP_Y)
        self:ShowDevice()
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_share"), Sound.OnClick(function() self:Share() end))
        local close = function() mgr:RemovePopup("Settings") end
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_ok"), Sound.OnClick(close))
        mgr:AddEvent(view.Id, CLICK, view:GetChild("Btn_close"), Sound.OnClick(close))
        self:Load()
    end

    --- Puts the stored values on the controls without firing their change events.
    function self:Load()
        for _, c in ipairs(CHANNELS) do
            self.view:GetChild(c.toggle):GetComponent("Toggle"):SetIsOnWithoutNotify(Store.GetFlag(c.on))
            self.view:GetChild(c.slider):GetComponent("Slider"):SetValueWithoutNotify(Store.GetNumber(c.volume) / 100)
            self:Show(c)
        end
    end

    --- The volume as a percentage; a switched-off channel's slider is greyed and does not move.
    function self:Show(c)
        local on = Store.GetFlag(c.on)
        local slider = self.view:GetChild(c.slider):GetComponent("Slider")
        slider.Interactable = on
        local label = self.view:GetChild(c.value):GetComponent("Text")
        label.Value = on and (Store.GetNumber(c.volume) .. "%") or "关闭"
    end

    --- The device line: what the native side says of the device, or the desktop's own words where there is none.
    function self:ShowDevice()
        local text = "本机：" .. (Platform.DeviceInfo() or (Application.IsMobilePlatform and "无设备信息" or "桌面版，无设备信息"))
        self.view:GetChild("Txt_device"):GetComponent("Text").Value = text
        DebugManager.Instance:Log("settings device: " .. text)
    end

    --- Shares the invitation through the native side, whose answer shows as a tip when it comes.
    function self:Share()
        local asked = Platform.Share(SHARE_TEXT, function(answer)
            DebugManager.Instance:Log("share answer: " .. answer)
            Tips.Show(answer)
        end)
        if not asked then Tips.Show(Application.IsMobilePlatform and "这个版本还不能分享" or "桌面版没有分享，请在手机上分享") end
    end

    function self:OnDestroy()
        Tips.SetY(nil)
        DebugManager.Instance:Log("settings closed")
    end

    return self
end

return Settings
