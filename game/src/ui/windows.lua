-- The sample windows, opened through the scene manager once the Loading scene is up: a click-to-close alert
-- popup and a UI built from the same template, each with its script class.
local Windows = {}

local mgr = SceneManager.Instance

-- A window class: a fresh table per window, since a component keeps the table it is given.
local function WindowClass(closeButton, close, awake)
  local cls = {}
  function cls:OnAwake(view)
    DebugManager.Instance:Log("window awake: " .. view.Id)
    local button = view:GetChild(closeButton)
    if button then mgr:AddEvent(view.Id, 1, button, function() close(view.Id) end) end
    if awake then awake() end
  end
  function cls:OnStart() DebugManager.Instance:Log("window started") end
  function cls:OnDestroy() DebugManager.Instance:Log("window closed") end
  return cls
end

-- The alert's preload list brings the bundles its template draws from; the UI then finds them loaded.
local alertBundles = { "font/text", "ui/defaultalert", "prefabs/defaultalert_update" }

local LoadingScene = {}

function LoadingScene:OnAwake(scene)
  mgr:AddPopup("Alert", "prefabs/defaultalert_update", "DefaultAlert_Update", alertBundles, true,
    WindowClass("Btn_yes", function(id) mgr:RemovePopup(id) end, function()
      mgr:AddUI("Notice", "prefabs/defaultalert_update", "DefaultAlert_Update",
        WindowClass("Btn_cancel", function(id) mgr:RemoveUI(id) end))
    end), nil, true)
end

--- Enters the Loading scene with its class, which opens the windows.
function Windows.Open()
  mgr:EnterScene("Loading", nil, nil, nil, LoadingScene, nil, false)
end

return Windows
