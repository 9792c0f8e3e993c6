-- The lobby's button into the town map: a small template put on the lobby, whose click opens
-- the map screen.
local UIScreens = require("Game.UI.UIScreens")

local MapEntry = require("Game.Common.LuaBehaviourBase").extend("MapEntry")

MapEntry.PATH = "Assets/ZVAssets/UI/Prefabs/MapEntry.prefab"

-- Puts the entry on the lobby's root once.
function MapEntry.attach(lobby)
    if lobby:Find("MapEntry") == nil and Zorva.UIManager.LoadUIPrefab(MapEntry.PATH, lobby) == nil then
        Zorva.ForLua.ConsoleError("MapEntry: " .. MapEntry.PATH .. " did not load")
    end
end

function MapEntry:initUI(component)
    self.button.OnClick:RemoveAllListeners()
    self.button.OnClick:AddListener(function()
        UIScreens.open(require("Game.Map.MapView"))
    end)
end

return MapEntry
