-- Entry point of the sample game: the runtime runs this file and calls Main().

-- The version of the resources in use: the writable ver.t (an update replaces it), else the package's.
local function ResourceVersion()
    local file = io.open(FileUtil.Instance:GetFilePath("ver.t", true), "rb")
    if not file then return "?" end
    local text = file:read("a")
    file:close()
    return (text:gsub("%s+$", ""))
end

function Main()
    local version = ResourceVersion()
    print("Vantoro sample game: Main, resources " .. version)
    -- Until the game has scenes of its own, the start-up screen says the scripts have taken over.
    local tips = GameObject.Find("Canvas/Txt_tips")
    if tips then
        tips:GetComponent("Text").Value = "资源版本 " .. version .. " · 脚本已启动"
    end
end
