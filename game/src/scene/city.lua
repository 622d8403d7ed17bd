-- The city: a map of 240 x 180 tiles from the map bundle, its ground drawn by mask value, its buildings from the
-- map file. The hero (a skeleton skin with the player's name over it) walks to a touched tile along the path the
-- map finds (to the nearest tile before it when it is blocked), which stays drawn; under trees it is half seen.
-- Two townsfolk wander about and say a few words when tapped. The camera follows the hero without leaving the map,
-- zooms in and back (a button or the mouse wheel), and shakes.
local Player = require("common/player")
local Debug = require("common/debug")
local NpcTalk = require("ui/npctalk")
local Sound = require("common/sound")

local City = {}

local mgr = SceneManager.Instance
local CLICK = require("common/event").CLICK

local BUNDLE = "map/city"
City.Preload = { "font/text", "ui/common", BUNDLE, "spine/hero", "spine/npc_a", "spine/npc_b" }

local TILE = 64
-- Ground sprites by the tile's mask value (0 plain, 1 road, 2 blocked, 3 shade).
local GROUND = { [0] = "grass", [1] = "road", [2] = "blocked", [3] = "shade" }
-- Where the hero starts: by a shop of the northern quarter.
local START_X, START_Y = 128, 36
-- Pixels a second.
local SPEED = 200
local ZOOM = 0.4
-- Facings (the map's directions) and states as the map objects take them.
local DOWN, STAND = 4, 0
-- Characters draw over the buildings (10) and the path's steps (5).
local CHARACTER_ORDER = 20
-- The name plate over a character, in interface units (100 design pixels) above its feet; the skins stand about
-- 95 pixels tall.
local TITLE_OFFSET = Vector3.New(0, 1.3, 0)
local CHARACTER_HEIGHT = 95
-- A character's touch area, in world units from its feet: its body, and its feet a little below.
local TOUCH_OFFSET, TOUCH_SIZE = Vector2.New(0, 0.5), Vector2.New(0.7, 1.2)

-- The townsfolk: where they stand, the tiles they wander over (left, top, right, bottom) and what they say.
local TOWNSFOLK = {
    { id = "npc_a", bundle = "spine/npc_a", asset = "npc_a", name = "守卫 阿岚", x = 136, y = 33, area = { 135, 32, 138, 35 },
      lines = { "北街这几天很太平，放心走走吧。", "城门日落时关闭，别在外面逗留太久。" } },
    { id = "npc_b", bundle = "spine/npc_b", asset = "npc_b", name = "商人 小布", x = 126, y = 40, area = { 125, 39, 130, 41 },
      lines = { "树荫下凉快，我常在这里歇脚。", "商店新到了一批药水，去看看吧！" } },
}

local function Asset(name) return ResourceManager.Instance:GetAsset(BUNDLE, name, nil) end
local function Sprite(name) return Asset(name .. "_sprite") end

local function Layer(root, name) return root.Transform:Find(name).GameObject end

--- The player's name: the one signed in with, or the test switch's.
local function PlayerName()
    return Player.name ~= "" and Player.name or Debug.Name()
end

local CityScene = {}

function CityScene:OnAwake(scene)
    DebugManager.Instance:Log("city scene awake")
    self.scene = scene
    local map = Map.Instance
    local root = GameObject.Find("City")
    self.camera = GameObject.Find("Main Camera"):GetComponent("SceneCamera")
    local mapLayer = Layer(root, "MapLayer")
    self.elements = Layer(root, "ElementLayer")
    -- Touches are the scene's own, so that a press on a button or a character is not also a walk.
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

    self.plates = {}
    local hero = MapHero.New()
    hero:Init("hero")
    hero:SetTilePos(START_X, START_Y)
    hero.TimeStay = SPEED
    self:Dress(hero, "spine/hero", "hero")
    self:Title(hero, PlayerName())
    map:SetHero(hero)
    self.hero = hero
    self.steps = {}

    self.townsfolk = {}
    for _, desc in ipairs(TOWNSFOLK) do self:AddTownsman(desc) end

    self.info = scene:GetChild("Txt_info"):GetComponent("Text")
    mgr:AddEvent(scene.Id, CLICK, scene:GetChild("Btn_back"), Sound.OnClick(function() require("scene/hall").Return() end))
    mgr:AddEvent(scene.Id, CLICK, scene:GetChild("Btn_zoom"), Sound.OnClick(function() self:Zoom() end))
    mgr:AddEvent(scene.Id, CLICK, scene:GetChild("Btn_shake"), Sound.OnClick(function() self:Shake() end))
    self.zoomLabel = scene:GetChild("Txt_zoom"):GetComponent("Text")
    UpdateBeat:Add(self.Tick, self)
end

--- Gives a character its skin, standing and facing down, drawn over the buildings; `ready` follows once it is on.
function CityScene:Dress(character, bundle, asset, ready)
    character:SetSkin(self.scene.Id, bundle, asset, "stand", true, DOWN, function()
        character:GetSkin():GetComponent("SkeletonAnimation").SortingOrder = CHARACTER_ORDER
        if ready then ready() end
    end)
end

--- Puts a name plate over a character.
function CityScene:Title(character, name)
    local title = character:AddTitle(Asset("title"), TITLE_OFFSET)
    title.Name = "title_" .. character.Id
    local plate = title.Transform:Find("Img_plate")
    plate:Find("Txt_name").GameObject:GetComponent("Text").Value = name
    self.plates[#self.plates + 1] = plate.GameObject.RectTransform
end

--- The plates sit over the characters' heads at any zoom: a zoomed view shows the characters larger, the plates
--- (interface objects) keep their size and go up as far as the heads do.
function CityScene:LiftPlates()
    local half = math.rad(self.camera.ZoomMax) / 2
    local scale = math.tan(half) / math.tan(math.rad(self.camera.ZoomSize) / 2)
    if scale == self.plateScale then return end
    self.plateScale = scale
    local lift = Vector2.New(0, CHARACTER_HEIGHT * (scale - 1))
    for _, plate in ipairs(self.plates) do plate.AnchoredPosition = lift end
end

function CityScene:AddTownsman(desc)
    local entry = { desc = desc, said = 0 }
    local npc = MapNPC.New()
    npc:Init(desc.id, function(code) self:WalkEnded(entry, code) end)
    npc:SetTilePos(desc.x, desc.y)
    npc.TimeStay = SPEED * 0.6
    npc:GetView().Name = desc.id
    -- A wave reaches its middle: the first of a talk is written to the log.
    self:Dress(npc, desc.bundle, desc.asset, function()
        npc:SetSpineEvent(function(name)
            if name ~= "wave" or entry.waved then return end
            entry.waved = true
            DebugManager.Instance:Log("city " .. desc.id .. " waves")
        end, nil)
    end)
    self:Title(npc, desc.name)
    npc:SetTouch(function() self:Talk(entry) end, TOUCH_OFFSET, TOUCH_SIZE)
    Map.Instance:AddMapObject(npc)
    entry.npc = npc
    self.townsfolk[#self.townsfolk + 1] = entry
    self:Pause(entry)
end

--- A townsman's walk ended (1) or could not start (4): it waits a moment and sets off again.
function CityScene:WalkEnded(entry, code)
    DebugManager.Instance:Log(string.format("city %s walk ended: %d", entry.desc.id, code))
    self:Pause(entry)
end

function CityScene:Pause(entry)
    local timer = "city.wander." .. entry.desc.id
    TimerManager.Instance:RemoveTimer(timer)
    TimerManager.Instance:AddTimer(timer, 1.5 + math.random() * 2.5, 1, nil, function() self:Wander(entry) end)
end

function CityScene:Wander(entry)
    if entry.talking or self.closed then return end
    local a = entry.desc.area
    entry.npc:RandomRun(math.random(a[1], a[3]), math.random(a[2], a[4]))
end

--- A tap on a townsman: it stops, turns to the hero and waves, and says its line in a window.
function CityScene:Talk(entry)
    -- The tap is the townsman's, not a walk.
    self.tapped = true
    if NpcTalk.IsOpen() then return end
    local npc, map = entry.npc, Map.Instance
    entry.talking, entry.waved = true, false
    npc:ClearMoveTask()
    npc:PlayAction("wave")
    npc:ChangeAction(STAND, map:GetDirection(npc.TileX, npc.TileY, self.hero.TileX, self.hero.TileY), true)
    local lines = entry.desc.lines
    entry.said = entry.said % #lines + 1
    DebugManager.Instance:Log("city talk with " .. entry.desc.id)
    NpcTalk.Open(entry.desc.name, lines[entry.said], function()
        entry.talking = false
        self:Wander(entry)
    end)
end

function CityScene:OnStart()
    -- The camera measured its view on its first frame; from now on it keeps the hero in the middle, inside the map.
    self:Follow()
    DebugManager.Instance:Log("city scene started")
end

function CityScene:Follow()
    local map = Map.Instance
    self.camera:LockAtFocus(self.hero:GetView(), true, map.MapWidth, map.MapHeight)
end

function CityScene:Zoom()
    if self.camera.IsInZoom then return end
    local at = self.hero:GetView().Transform.Position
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
    self:LiftPlates()
    local tapped = self.tapped
    self.tapped = false
    if tapped or not Input.GetMouseButtonUp(0) or EventSystem.IsPointerOverUIElement() then return end
    local map = Map.Instance
    local x, y = self:TileAt(Input.PointerPosition)
    local path = map:FindPath(self.hero.TileX, self.hero.TileY, x, y, false)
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
    -- The path stays drawn until the next touch; the hero follows it.
    self.info.Value = string.format("前往格子 (%d, %d) · 路径 %d 格", last.x, last.y, #path - 1)
    DebugManager.Instance:Log(string.format("city path to (%d, %d): %d tiles", last.x, last.y, #path - 1))
    self.hero:MoveTo(x, y, true, false, "")
    if not self.camera.IsInZoom then self:Follow() end
end

function CityScene:OnDestroy()
    self.closed = true
    UpdateBeat:Remove(self.Tick, self)
    for _, entry in ipairs(self.townsfolk) do TimerManager.Instance:RemoveTimer("city.wander." .. entry.desc.id) end
    Map.Instance:Dispose()
    DebugManager.Instance:Log("city scene closed")
end

function City.Enter()
    mgr:EnterScene("City", City.Preload, CityScene, nil, nil, nil, false)
end

return City
