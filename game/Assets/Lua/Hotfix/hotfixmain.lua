-- Runs before the game's main script, once per environment: the place for fixes delivered by a
-- hot update that must be in effect before anything else loads.
local ForLua = Zorva.ForLua

hotfixmain = {}

function hotfixmain.start()
    ForLua.ConsolePrint("hotfixmain start")
end

function hotfixmain.stop()
    ForLua.ConsolePrint("hotfixmain stop")
end

return hotfixmain
