-- The game's main script: binds the frame and event channels, shows the launch screen while
-- start-up runs, then leaves the launch scene for the main scene and follows the switch
-- through the scene events; the net-loading layer holds the screen while the lobby loads.
local ForLua = Zorva.ForLua
local SceneManager = Zorva.SceneManager
local LaunchView = require("Game.Launch.LaunchView")
local UIScreens = require("Game.UI.UIScreens")
local NetLoading = require("Game.Common.NetLoading")
local UpdateFlow = require("Game.Launch.UpdateFlow")
local LoginFlow = require("Game.Login.LoginFlow")

local STATUS_NAMES = {
    [1] = "startload", [2] = "bundle opened", [3] = "bundle failed", [4] = "loading",
    [5] = "finishload", [6] = "loaded", [7] = "unloaded",
}

Game = Game or {}
Game.frames = 0
Game.sceneEvents = {}
Game.launch = nil

-- Script classes for script-driven components: the module returns a class with new().
function HostNewLuaClass(path)
    local class = require(path)
    return class.new()
end

function Host2luaEvent(key, content)
    ForLua.ConsolePrint("host event " .. tostring(key) .. ": " .. tostring(content))
end

function OnSceneChangeEvent(sceneName, status, progress)
    local events = Game.sceneEvents
    events[#events + 1] = { scene = sceneName, status = status, progress = progress }
    ForLua.ConsolePrint(string.format("scene %s %s %d", sceneName, STATUS_NAMES[status] or "?", progress))
    if sceneName ~= "LaunchScene" then
        if status == SceneManager.SCENE_STATUS_LOADING and Game.launch then
            NetLoading.show()
        elseif status == SceneManager.SCENE_STATUS_LOADED or status == SceneManager.SCENE_STATUS_LOADABFAI then
            NetLoading.hide()
        end
    end
    if Game.launch then
        Game.launch:sceneEvent(sceneName, status, progress)
        if status == SceneManager.SCENE_STATUS_UNLOADED and sceneName == "LaunchScene" then
            Game.launch = nil
        end
    end
end

function Update(deltaTime, unscaledDeltaTime)
    Game.frames = Game.frames + 1
    UIScreens.update(unscaledDeltaTime)
    if Game.launch then
        Game.launch:update(unscaledDeltaTime)
    end
end

function LateUpdate()
end

function FixedUpdate(fixedDeltaTime)
end

ForLua.ConsolePrint("main start: Zorva " .. ForLua.zvversion()
    .. (LUA_GAMESTART_PARAM and (", restarted for " .. LUA_GAMESTART_PARAM) or ""))
ForLua.startLuaLooper()
require("Game.Media.GameAudio").start()
-- This content started: after a hot update, without this mark the next start rolls it back.
Zorva.ZVHotUpdate.MarkStarted()

local lobbyOpening = false

local function openLobby()
    lobbyOpening = true
    SceneManager.Instance:ChangeScene("MainScene", "", Game.launch and LaunchView.HOLD_SECONDS or 0)
end

-- The lobby opens once the player has logged in. Over the launch screen the login screen waits
-- for the intro; a login made meanwhile (without the screen) opens the lobby all the same.
local function login()
    if Game.launch then
        LoginFlow.onReady = openLobby
        Game.launch:whenIntroDone(function()
            if not lobbyOpening then
                LoginFlow.start(openLobby)
            end
        end)
    else
        LoginFlow.start(openLobby)
    end
end

if SceneManager.Instance.CurScene ~= "MainScene" then
    -- The launch screen stays up a moment before the lobby loads (the framework waits in real time).
    Game.launch = LaunchView.open()
    local checking = UpdateFlow.start(function(text, fraction)
        if Game.launch then
            Game.launch:showUpdate(text, fraction)
        end
    end, function(reason)
        ForLua.ConsolePrint("update check: " .. reason)
        login()
    end)
    if not checking then
        login()
    end
else
    -- Restarted in the lobby: this Lua side logs in again over it, then opens it afresh.
    login()
end
