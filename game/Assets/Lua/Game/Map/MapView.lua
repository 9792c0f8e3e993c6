-- The town map: the tile-map town is loaded when the screen opens and let go when it closes.
-- Drags on the screen move the map camera, which never shows anything beyond the town's edge;
-- a tap on a tagged tile names the place in the panel below (not in a toast, which would sit
-- over the middle of the map and take the next taps).
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")
local Places = require("Game.Map.Places")

local V3 = System.Numerics.Vector3
local CellCoord = Zorva.Engine.Tiles.CellCoord

local MapView = ScreenView.extend("MapView", "MapView", Zorva.UILayer.LayerType.Normal)

MapView.MAP_NAME = "town"
MapView.TEMPLATE = "Assets/ZVAssets/Maps/Town.prefab"
-- The tile layers a tap looks at, the top one first.
MapView.LAYERS = { "Town", "Ground" }
-- The camera opens over the well on the town square.
MapView.START_CELL = { x = 10, y = 15 }
MapView.HINT = "Drag to look around, tap a place"

-- What the demo's checks read: the tags of the last taps in order ("" for an untagged cell),
-- at most KEPT_TAPS of them, and the last tap.
MapView.KEPT_TAPS = 16
MapView.taps = {}
MapView.lastTap = nil

local function note(text)
    Zorva.ForLua.ConsolePrint("MapView " .. text)
end

function MapView:setup()
    self.drag.onSceneDragDelegate = function(eventData)
        self:pan(eventData.Delta)
    end
    -- A press released without dragging is a tap.
    self.touch:RegisterEvent(function(name, eventData)
        if name == "Up" and not eventData.Dragging and eventData.Button == Zorva.Engine.UI.PointerButton.Left then
            self:tap(eventData.Position)
        end
    end)
end

function MapView:onOpen()
    self.place.Content = MapView.HINT
    local manager = Zorva.TilemapManager.Instance
    self.map = manager:GetMap(MapView.MAP_NAME) or manager:LoadTilemap(MapView.MAP_NAME, MapView.TEMPLATE, nil)
    if self.map == nil then
        self.place.Content = "The town could not be loaded"
        return
    end
    self.camera = self.map.MapCamera
    -- Zoomed now rather than on the map's first frame, so the bounds below hold at once.
    self.map:ResetOrthographicSize()
    local ground = self.map:GetTilemap(MapView.LAYERS[#MapView.LAYERS])
    -- The map asset keeps its layers in an array; the first (the ground) spans the whole town.
    local layer = self.map.SceneObject:GetComponent(Zorva.Engine.Tiles.TileMapLayers).Map.Layers:GetValue(0)
    self.low = self.map:CellToWorld(CellCoord(layer.X, layer.Y, 0))
    self.high = self.map:CellToWorld(CellCoord(layer.X + layer.Width, layer.Y + layer.Height, 0))
    local start = self.map.MapGrid:GetCellCenterWorld(CellCoord(MapView.START_CELL.x, MapView.START_CELL.y, 0))
    self:moveCamera(start)
    note(string.format("opened %s: %d x %d cells, %d ground tiles", self.map.SceneObject.Name, layer.Width, layer.Height, ground.TileCount))
end

-- Keeps one axis of the camera so the view stays inside [low, high]; a town narrower than the view stays centred.
local function within(value, low, high, half)
    if high - low <= 2 * half then
        return (low + high) / 2
    end
    return math.max(low + half, math.min(high - half, value))
end

function MapView:moveCamera(position)
    local halfHeight = self.camera.OrthographicSize
    local screen = self.map.World.Screen
    local halfWidth = halfHeight * screen.Width / screen.Height
    self.camera.Transform.Position = V3(
        within(position.X, self.low.X, self.high.X, halfWidth),
        within(position.Y, self.low.Y, self.high.Y, halfHeight),
        self.camera.Transform.Position.Z)
end

-- The map follows the finger: the camera moves against the drag.
function MapView:pan(delta)
    if self.camera == nil then
        return
    end
    local perPixel = self.camera.UnitsPerPixel
    local at = self.camera.Transform.Position
    self:moveCamera(V3(at.X - delta.X * perPixel, at.Y - delta.Y * perPixel, at.Z))
end

-- The tag of the top tagged tile under a screen point (nil when none) and the cell.
function MapView:placeAt(screenPosition)
    local cell = self.map:WorldToCell(self.map:ScreenToWorld(V3(screenPosition.X, screenPosition.Y, 0)))
    for _, layer in ipairs(MapView.LAYERS) do
        local tile = self.map:GetTile(layer, cell)
        if tile ~= nil and tile.Info ~= "" then
            return tile.Info, cell
        end
    end
    return nil, cell
end

function MapView:tap(screenPosition)
    if self.map == nil then
        return
    end
    local tag, cell = self:placeAt(screenPosition)
    local place = tag and Places[tag]
    if #MapView.taps >= MapView.KEPT_TAPS then
        table.remove(MapView.taps, 1)
    end
    MapView.taps[#MapView.taps + 1] = tag or ""
    MapView.lastTap = { tag = tag, x = cell.X, y = cell.Y, name = place and place.name }
    if place then
        self.place.Content = place.name .. "\n" .. place.line
        note(string.format("tapped %s at (%d, %d)", tag, cell.X, cell.Y))
    else
        self.place.Content = MapView.HINT
    end
end

-- Forgets the map and destroys it with its camera; safe to call twice.
function MapView:releaseMap()
    if self.map == nil then
        return
    end
    self.map, self.camera = nil, nil
    local manager = Zorva.TilemapManager.Instance
    local map = manager and manager:RemoveMap(MapView.MAP_NAME)
    if map ~= nil then
        map.World:Destroy(map.SceneObject)
        note("released the town")
    end
end

function MapView:onCloseButton()
    self:releaseMap()
    UIScreens.close(MapView)
end

function MapView:ondestroy()
    self:releaseMap()
end

return MapView
