-- The hall scene: the backdrop comes with the scene file, the top bar and menu are the "HallUI" window.
local Player = require("common/player")
local Loading = require("scene/loading")

local Hall = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")

-- The hall's own bundles, loaded behind the loading scene; the popups load theirs when they open.
function Hall.Preload()
    return require("common/bundles").WithCommon({ "font/text", "ui/scenebg", "ui/items", "prefabs/hall" })
end

local HallScene = {}

function HallScene:OnAwake(scene)
    DebugManager.Instance:Log("hall scene awake")
    mgr:AddUI("HallUI", "prefabs/hall", "HallUI", require("ui/hall").New())
    Sound.Music(Sound.HALL)
end

--- Back to the hall from another scene of the game (the player stays logged in).
function Hall.Return()
    mgr:EnterScene("Main", Hall.Preload(), HallScene, Loading.OnSwitchProgress, Loading.New(), Loading.Preload, false)
end

--- Goes from the login to the hall through the loading scene: with the server's LoginResult online, else offline.
function Hall.Enter(name, server, result)
    if result then Player.LoginOnline(result) else Player.Login(name, server) end
    mgr:EnterScene("Main", Hall.Preload(), HallScene, Loading.OnSwitchProgress, Loading.New(), Loading.Preload, false)
end

return Hall
