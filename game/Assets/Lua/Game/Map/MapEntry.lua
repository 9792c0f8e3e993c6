-- The lobby's button into the town map: a small template put on the lobby, whose click opens
-- the map screen.
local UIScreens = require("Game.UI.UIScreens")

local MapEntry = require("Game.Common.LuaBehaviourBase").extend("MapEntry")

MapEntry.PATH = "Assets/ZVAssets/UI/Prefabs/MapEntry.prefab"

-- Puts the entry on the lobby's root once; a build without the map goes on without it.
function MapEntry.attach(lobby)
    if lobby:Find("MapEntry") == nil and Zorva.UIManager.LoadUIPrefab(MapEntry.PATH, lobby) == nil then
        Zorva.ForLua.ConsolePrint("MapEntry: " .. MapEntry.PATH .. " is not in this build, going on without it")
    end
end

function MapEntry:initUI(component)
    require("Game.Common.ButtonSound").onClick(self.button, function()
        UIScreens.open(require("Game.Map.MapView"))
    end)
end

return MapEntry
