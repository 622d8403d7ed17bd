-- Entry point of the sample game: the runtime runs this file and calls Main().
local Login = require("scene/login")
local Debug = require("common/debug")
local Net = require("common/net")
local Sound = require("common/sound")
local Intro = require("common/intro")

function Main()
    -- The version of the resources in use: after an update, the one the content server gave.
    print("Vantoro sample game: Main, resources " .. AppConst.CurrVer)
    Debug.ApplyScreen()
    -- The protocol descriptions go into pb once, before the first connection needs them.
    Net.Register()
    -- The player's volumes from the store, before anything sounds.
    Sound.Apply()
    -- The start-up has loaded the bundle manifest, so windows load with their dependencies from here on; on the
    -- first run the intro video comes before the login.
    Intro.PlayOnce(Login.Enter)
end
