-- The game's calls into its native code (the Android project). The class and function names are the contract
-- with that code; under --platform android the executable's stand-in (src/Vantoro/AndroidStandIn.cs) answers them.
local Platform = {}

local DEVICE = "com.morvane.vantoro.DeviceInfo"
local SHARE = "com.morvane.vantoro.Share"

local function bridge()
    return PlatformManagerEx.Instance
end

--- Whether the game runs with its native code (Android); elsewhere calls are answered by nothing.
function Platform.HasNative()
    return Application.Platform == RuntimePlatform.Android
end

--- The device in one line (model, system, screen), or nil where there is no native side (every desktop).
function Platform.DeviceInfo()
    return bridge():CallFunction(DEVICE, "describe")
end

--- Shares a text: done(answer) gets the native side's answer, in a later frame. Without a native side nothing is
--- called (its function would never be answered) and the result is false.
function Platform.Share(text, done)
    if not Platform.HasNative() then return false end
    bridge():CallFunctionNoneReturn(SHARE, "shareText", { text, done })
    return true
end

return Platform
