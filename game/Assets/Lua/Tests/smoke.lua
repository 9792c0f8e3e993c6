-- Run with: dotnet run --project src/Zorva.Player -- --headless --lua game/Assets/Lua/Tests/smoke.lua --frames 30
-- Checks that the demo's start-up ran: the looper counts frames, the launch screen followed
-- the switch to the main scene, which reports its stages in order, and the home screen's
-- component went through its lifecycle and labelled its tabs. The lobby opens the way a login
-- that got in opens it; the login itself needs a game server and is checked by the demo's tests.
local frames0 = Game.frames
local launch = Game.launch

local function check(cond, message)
    if not cond then error(message, 2) end
end

local checker = {}
function checker.done()
    check(Game.frames > frames0, "the looper did not call Update")
    check(Zorva.SceneManager.Instance.CurScene == "MainScene", "not in MainScene: " .. Zorva.SceneManager.Instance.CurScene)
    local seen, last = {}, 0
    for _, e in ipairs(Game.sceneEvents) do
        if e.scene == "MainScene" then
            seen[#seen + 1] = e.status
            if e.status == 4 then check(e.progress >= last and e.progress < 90, "loading progress out of order") last = e.progress end
            if e.status == 5 then check(e.progress == 90, "finishload progress " .. e.progress) end
        end
    end
    check(seen[1] == 1, "first scene event is not startload")
    check(seen[#seen] == 6, "last scene event is not loaded")
    check(launch ~= nil, "the launch screen was not found in the launch scene")
    check(Game.launch == nil, "the launch screen outlived its scene")
    check(launch.shown == launch.HOLD_SECONDS, "the launch screen left before its time: " .. launch.shown)
    check(launch.loadingScene == "MainScene" and launch.loading == 1, "the bar did not follow the lobby's loading to the end")
    local calls = require("Game.Home.HomeView").calls
    check(calls[1] == "initUI home screen, 5 tabs" and calls[2] == "awake" and calls[3] == "onenable" and calls[4] == "start",
        "home lifecycle: " .. table.concat(calls, ", "))
    Zorva.ForLua.ConsolePrint("smoke ok")
    quit(0)
end

local oldUpdate = Update
function Update(dt, udt)
    oldUpdate(dt, udt)
    -- The launch screen holds the switch for a moment; done once the home screen has started.
    local calls = require("Game.Home.HomeView").calls
    if Game.frames > frames0 and calls[4] ~= nil then checker.done() end
end
Zorva.ForLua.startLuaLooper()
require("Game.Login.LoginFlow").onReady()
