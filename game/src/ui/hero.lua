-- The hero on the hall's lawn: an interface skeleton of the player's character that waves when the hall opens
-- and whenever it is tapped, and stands breathing in between. While the player plays offline it is grey.
local Online = require("common/online")

local Hero = {}

local lib = ScriptFunc.Instance

Hero.WAVE, Hero.STAND = "d_wave", "d_stand"
-- The skin is some 48 x 90 skeleton pixels; on the hall it stands about as tall as the menu buttons.
local SCALE = 2.2
local WIDTH, HEIGHT = 60, 96

--- Puts the hero into `node` of `view` (the view holds its bundle, so it goes with the window). Returns the
--- hero, whose `ani` is the skeleton once it has loaded.
function Hero.Show(view, node)
    local self = { gone = false }

    function self:Wave()
        if self.ani then self.ani.AnimationState:SetAnimation(0, Hero.WAVE, false) end
    end

    --- Grey offline, in colour while signed in on the game server.
    function self:Refresh()
        if self.ani then lib:SetSpineGray(self.ani, not Online.IsLoggedIn(), 1) end
    end

    function self:Close()
        self.gone = true
        -- The state's handlers hold functions that reach this table; with the skeleton gone from it, the state and
        -- those functions only hold each other and are collected together.
        self.ani = nil
        Online.Listen("hero", nil)
    end

    -- Waving first; once a wave is over the hero stands.
    lib:NewUISpineAni(view.Id, node, "spine/hero", "hero", function(ani)
        if self.gone then return end
        self.ani = ani
        local rect = ani.RectTransform
        -- The skeleton's origin is at the soles: the rectangle (what a tap hits) stands on it.
        rect.Pivot = Vector2.New(0.5, 0)
        rect.SizeDelta = Vector2.New(WIDTH, HEIGHT)
        ani.Transform.LocalScale = Vector3.New(SCALE, SCALE, 1)
        lib:SetSpineEvent(ani.AnimationState, 0, function(entry)
            if entry.AnimationName == Hero.WAVE and self.ani then self.ani.AnimationState:SetAnimation(0, Hero.STAND, true) end
        end)
        lib:SetSpineEvent(ani.AnimationState, 1, function(name) DebugManager.Instance:Log("hero: " .. name) end)
        ani:GetComponent("Button").OnClick:AddListener(function() self:Wave() end)
        self:Refresh()
    end, Hero.WAVE, false, true, "Hero")
    Online.Listen("hero", function() self:Refresh() end)
    return self
end

return Hero
