-- Entry point of the sample game: the runtime runs this file and calls Main().
local Login = require("scene/login")
local Debug = require("common/debug")

function Main()
    print("Vantoro sample game: Main")
    Debug.ApplyScreen()
    -- Bundles name their dependencies in the manifest; windows load through it from here on.
    ResourceManager.Instance:LoadManifest("res", function()
        Login.Enter()
    end)
end
