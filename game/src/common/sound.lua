-- The game's music and effects through the runtime's AudioManager, at the switches and volumes the player chose in
-- the settings (kept in the store, 0..100): every screen names its track, buttons click.
local Store = require("common/store")

local Sound = {}

local audio = AudioManager.Instance

Sound.LOGIN = "bgm_login.ogg"
Sound.HALL = "bgm_hall.ogg"
Sound.CLICK = "click.ogg"

-- The track the current screen wants, played while the music is switched on.
local track = nil

--- Puts the stored switches and volumes on the audio manager: the music plays or stops, both volumes follow.
function Sound.Apply()
    audio:SetVolume(Store.GetNumber("settings.music_volume") / 100)
    audio:SetEffectVolume(Store.GetNumber("settings.effect_volume") / 100)
    if not Store.GetFlag("settings.music_on") then
        audio:Stop()
    elseif track then
        -- The same name again is ignored by the manager: a playing track goes on where it is.
        audio:Play(track, true)
    end
end

--- The screen's background track (looping).
function Sound.Music(name)
    track = name
    Sound.Apply()
end

--- The click of a button, when effects are switched on; clicks in quick succession overlap.
function Sound.Click()
    if Store.GetFlag("settings.effect_on") then audio:PlayEffect(Sound.CLICK, false, false) end
end

--- A click handler that sounds the click first.
function Sound.OnClick(fn)
    return function(...)
        Sound.Click()
        return fn(...)
    end
end

return Sound
