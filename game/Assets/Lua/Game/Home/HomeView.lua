-- The main scene's home screen: records its lifecycle so the demo's checks can follow it.
local HomeView = require("Game.Common.LuaBehaviourBase").extend("HomeView")

HomeView.calls = {}

local function note(what)
    HomeView.calls[#HomeView.calls + 1] = what
    Zorva.ForLua.ConsolePrint("HomeView " .. what)
end

function HomeView:initUI(component)
    note("initUI " .. self.__infos.__mono .. ", " .. self.title.Name .. ": " .. self.__infos.title)
end

function HomeView:awake() note("awake") end
function HomeView:start() note("start") end
function HomeView:onenable() note("onenable") end
function HomeView:ondisable() note("ondisable") end
function HomeView:ondestroy() note("ondestroy") end

return HomeView
