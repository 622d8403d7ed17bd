-- The city: a map of 240 x 180 tiles from the map bundle, its ground drawn by mask value, its buildings from the
-- map file. A touch on the ground draws the path the map finds to that tile (to the nearest tile before it when it
-- is blocked) and sends the walker along it; the
-- camera follows the walker without leaving the map, zooms in and back (a button or the mouse wheel), and shakes.
local City = {}

local mgr = SceneManager.Instance
local CLICK = require("common/event").CLICK

City.Preload = { "font/text", "ui/common", "map/city" }

local BUNDLE = "map/city"
local TILE = 64
-- Ground sprites by the tile's mask value (0 plain, 1 road, 2 blocked, 3 shade).
local GROUND = { [0] = "grass", [1] = "road", [2] = "blocked", [3] = "shade" }
-- Where the walker starts: by a shop of the northern quarter.
local START_X, START_Y = 128, 36
local ZOOM = 0.4

local function Asset(name) return ResourceManager.Instance:GetAsset(BUNDLE, name, nil) end
local function Sprite(name) return Asset(name .. "_sprite") end

local function Layer(root, name) return root.Transform:Find(name).GameObject end

local CityScene = {}

function CityScene:OnAwake(scene)
    DebugManager.Instance:Log("city scene awake")
    self.scene = scene
    local map = Map.Instance
    local root = GameObject.Find("City")
    self.camera = GameObject.Find("Main Camera"):GetComponent("SceneCamera")
    local mapLayer = Layer(root, "MapLayer")
    self.elements = Layer(root, "ElementLayer")
    -- Touches are the scene's own, so that a press on a button is not also a walk.
    map:Init(self.camera, mapLayer, Layer(root, "GridLayer"), self.elements, Layer(root, "TileLayer"), false)
    local data = Asset("city")
    map:SetMapData(1, data, TILE, TILE)

    local ground = mapLayer:GetComponent("TileGround")
    ground:SetGrid(map.ColNum, map.RowNum, TILE / 100, TILE / 100)
    ground:SetCells(data.Bytes, 12)
    for mask, sprite in pairs(GROUND) do ground:SetSprite(mask, Sprite(sprite)) end

    for _, b in ipairs(map:GetBuildingList()) do
        local bundle, name = b.ResPath:match("^(.-):(.+)$")
        local go = GameObject.Instantiate(ResourceManager.Instance:GetAsset(bundle, name, nil))
        go.Name = "building_" .. b.Id
        -- On its tile's centre; the picture's foot reaches the tile's bottom edge.
        go.Transform.Position = Vector3.New(map:TileToWorldPosX(b.X) / 100, map:TileToWorldPosY(b.Y) / 100, 0)
        map:AddMapBuilding(go)
    end

    local walker = MapObject.New()
    walker:Init("walker")
    local sr = walker:GetView():AddComponent("SpriteRenderer")
    sr.Sprite = Sprite("walker")
    sr.SortingOrder = 20
    walker:SetTilePos(START_X, START_Y)
    walker.TimeStay = 320
    map:SetHero(walker)
    self.walker = walker
    self.steps = {}

    self.info = scene:GetChild("Txt_info"):GetComponent("Text")
    mgr:AddEvent(scene.Id, CLICK, scene:GetChild("Btn_back"), function() require("scene/hall").Return() end)
    mgr:AddEvent(scene.Id, CLICK, scene:GetChild("Btn_zoom"), function() self:Zoom() end)
    mgr:AddEvent(scene.Id, CLICK, scene:GetChild("Btn_shake"), function() self:Shake() end)
    self.zoomLabel = scene:GetChild("Txt_zoom"):GetComponent("Text")
    UpdateBeat:Add(self.Tick, self)
end

function CityScene:OnStart()
    -- The camera measured its view on its first frame; from now on it keeps the walker in the middle, inside the map.
    self:Follow()
    DebugManager.Instance:Log("city scene started")
end

function CityScene:Follow()
    local map = Map.Instance
    self.camera:LockAtFocus(self.walker:GetView(), true, map.MapWidth, map.MapHeight)
end

function CityScene:Zoom()
    if self.camera.IsInZoom then return end
    local map = Map.Instance
    local at = self.walker:GetView().Transform.Position
    local ratio = self.zoomed and 0 or ZOOM
    self.zoomed = not self.zoomed
    self.zoomLabel.Value = self.zoomed and "还原" or "放大"
    -- A zoom stops the following; it starts again where the zoom's move ends.
    self.camera:ZoomTo(ratio, 0.5, Vector3.New(at.X, at.Y, 0), function() self:Follow() end)
end

function CityScene:Shake()
    -- Following would put the camera back every frame: it pauses while the camera shakes.
    self.camera:SetCenter()
    self.camera:Shake(0.6, 0.35, 14, 90, false, true, function() self:Follow() end)
end

--- The tile under a screen point, on the map's plane.
function CityScene:TileAt(screen)
    local map = Map.Instance
    local cam = self.camera:GetCamera()
    local depth = cam:WorldToScreenPoint(Vector3.New(0, 0, 0)).Z
    local world = cam:ScreenToWorldPoint(Vector3.New(screen.X, screen.Y, depth))
    local x = math.floor((world.X * 100 + map.MapWidth / 2) / TILE)
    local y = math.floor((map.MapHeight / 2 - world.Y * 100) / TILE)
    return x, y
end

function CityScene:ClearSteps()
    for _, s in ipairs(self.steps) do EngineObject.Destroy(s.go) end
    self.steps = {}
end

function CityScene:Tick()
    -- The mouse wheel zooms too: forward in, back out.
    local wheel = Input.MouseScrollDelta.Y
    if (wheel > 0 and not self.zoomed) or (wheel < 0 and self.zoomed) then self:Zoom() end
    if not Input.GetMouseButtonUp(0) or EventSystem.IsPointerOverUIElement() then return end
    local map = Map.Instance
    local x, y = self:TileAt(Input.PointerPosition)
    local path = map:FindPath(self.walker.TileX, self.walker.TileY, x, y, false)
    self:ClearSteps()
    if not path or #path < 2 then
        self.info.Value = string.format("格子 (%d, %d) 无法到达", x, y)
        return
    end
    local step = Sprite("step")
    for i = 2, #path do
        local go = GameObject.New("Step")
        go.Transform:SetParent(self.elements.Transform, false)
        local mark = go:AddComponent("SpriteRenderer")
        mark.Sprite = step
        mark.SortingOrder = 5
        go.Transform.Position = Vector3.New(map:TileToWorldPosX(path[i].x) / 100, map:TileToWorldPosY(path[i].y) / 100, 0)
        self.steps[#self.steps + 1] = { go = go, x = path[i].x, y = path[i].y }
    end
    local last = path[#path]
    -- The path stays drawn until the next touch; the walker follows it.
    self.info.Value = string.format("前往格子 (%d, %d) · 路径 %d 格", last.x, last.y, #path - 1)
    DebugManager.Instance:Log(string.format("city path to (%d, %d): %d tiles", last.x, last.y, #path - 1))
    self.walker:MoveTo(x, y, true, false, "")
    if not self.camera.IsInZoom then self:Follow() end
end

function CityScene:OnDestroy()
    UpdateBeat:Remove(self.Tick, self)
    Map.Instance:Dispose()
    DebugManager.Instance:Log("city scene closed")
end

function City.Enter()
    mgr:EnterScene("City", City.Preload, CityScene, nil, nil, nil, false)
end

return City
