-- The entry script of the scene "Director", opened directly by developers: the frame and event
-- channels only, none of the game's flow.
local ForLua = Zorva.ForLua

function OnSceneChangeEvent(sceneName, status, progress)
    ForLua.ConsolePrint(string.format("director scene %s %d %d", sceneName, status, progress))
end

ForLua.ConsolePrint("director start: Zorva " .. ForLua.zvversion())
ForLua.startLuaLooper()
