-- Run with: dotnet run --project src/Zorva.Player -- --headless --lua game/Assets/Lua/Tests/framework.lua --frames 30
-- Checks the framework services the demo's scripts lean on: built-in modules, saved values,
-- developer switches read as globals, main-thread actions and the event bridge.
local ForLua = Zorva.ForLua

local function check(cond, message)
    if not cond then error(message, 2) end
end

local json = require("rapidjson")
check(json.decode(json.encode({ a = 1 })).a == 1, "rapidjson round trip")
check(type(require("pbc")) == "table", "pbc module")

local Sava = Zorva.SavaManager
Sava.SaveInt("framework.test", 42)
Sava.SaveString("framework.name", "zorva")
check(Sava.GetInt("framework.test", 0) == 42, "saved int")
check(Sava.GetString("framework.name", "") == "zorva", "saved string")
check(Sava.GetFloat("framework.missing", 1.5) == 1.5, "default float")

SHOW_FPS = true
check(Zorva.ZVGlobalConfig.GetKV("SHOW_FPS") == true, "a switch reads its global")
check(Zorva.ZVGlobalConfig.GetKV("CLOSE_GUIDE") == false, "an unset switch is off")

local events = {}
local oldEvent = Host2luaEvent
function Host2luaEvent(key, content)
    events[#events + 1] = key .. "=" .. content
    if oldEvent then oldEvent(key, content) end
end
ForLua.startLuaLooper()
Zorva.LuaManager.Instance:SendEventToLua("ping", "1")
check(events[1] == "ping=1", "bridge event")

local ran = 0
Zorva.ThreadManager.Instance:AddActionForMainThread(function() ran = ran + 1 end)
check(ran == 0, "an action waits for the next update")

local frames = 0
local oldUpdate = Update
function Update(dt, udt)
    if oldUpdate then oldUpdate(dt, udt) end
    frames = frames + 1
    if frames == 3 then
        check(ran == 1, "the queued action ran once")
        check(ForLua.GetMillisecond() > 0, "wall clock")
        ForLua.ConsolePrint("framework ok")
        quit(0)
    end
end
ForLua.startLuaLooper()
