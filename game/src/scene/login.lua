-- The login scene: the backdrop and logo come with the scene file, the form is the "LoginUI" window.

local Login = {}

local mgr = SceneManager.Instance
local Sound = require("common/sound")

-- What the scene file and its window draw from, with the common templates.
function Login.Preload()
    return require("common/bundles").WithCommon({ "font/text", "ui/scenebg", "dongtai/loadingscene/logo", "prefabs/login" })
end

local LoginScene = {}

function LoginScene:OnAwake(scene)
    DebugManager.Instance:Log("login scene awake")
    local version = scene:GetChild("Txt_version")
    if version then
        -- the application's own version and, once the start-up has read it, the resources' (what a patch moves)
        local text = "版本 " .. AppConst.AppVer
        if AppConst.CurrVer ~= "" then text = text .. "  资源 " .. AppConst.CurrVer end
        version:GetComponent("Text").Value = text
    end
    mgr:AddUI("LoginUI", "prefabs/login", "LoginUI", require("ui/login").New())
    Sound.Music(Sound.LOGIN)
end

function Login.Enter()
    mgr:EnterScene("Login", Login.Preload(), LoginScene, nil, nil, nil, false)
end

return Login
