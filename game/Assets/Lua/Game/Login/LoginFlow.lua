-- From the player's name to the lobby and back after a loss: the login screen takes the name,
-- the net-loading layer holds the screen while the game logs in and connects, the lobby's data
-- goes into the data modules, and the game opens (or refreshes) the lobby. A refused login, a
-- failed connect or a dropped connection brings the login screen back with the message and a
-- retry button. Chat pushes and shop answers arrive here and go on to the screens. With the
-- environment variable ZORVA_LOGIN set, the game logs in under that name at once (for runs
-- without a hand on the keyboard: screenshots, tours); the server checks it like any other.
local GameNet = require("Game.Login.GameNet")
local LobbyData = require("Game.Login.LobbyData")
local LoginView = require("Game.Login.LoginView")
local NetLoading = require("Game.Common.NetLoading")
local Chat = require("Game.Data.Chat")
local Player = require("Game.Data.Player")

local LoginFlow = {
    -- called once the lobby's data is in: opens the lobby
    onReady = nil,
    lastName = nil,
    buyListeners = {},
}

-- The lobby's home screen of this Lua side shows the new data; false when it has none.
local function refreshLobby()
    local HomeView = require("Game.Home.HomeView")
    if HomeView.live then
        HomeView.live:fill()
        return true
    end
    return false
end
LoginFlow.refreshLobby = refreshLobby

local function heard(event, a, b)
    if event == "status" then
        LoginView.status(a)
        NetLoading.show()
    elseif event == "failed" then
        NetLoading.hide()
        LoginView.failed(a)
    elseif event == "ready" then
        LobbyData.apply(a)
        NetLoading.hide()
        LoginView.hide()
        Zorva.ForLua.ConsolePrint("LoginFlow: in as " .. Player.name)
        -- Back in after a loss: the lobby stays and shows the new data. After a restart the
        -- lobby belongs to the Lua side before: it opens again.
        if Zorva.SceneManager.Instance.CurScene == "MainScene" and refreshLobby() then
            return
        elseif LoginFlow.onReady then
            LoginFlow.onReady()
        end
    elseif event == "chat" then
        Chat.receive(a)
    elseif event == "buy" then
        for _, listener in pairs(LoginFlow.buyListeners) do
            listener(a)
        end
    elseif event == "refused" then
        require("Game.Common.Toast").show(b)
    end
end

-- Shows the login screen; `onReady` opens the lobby once the player is in (when this Lua side
-- has no lobby of its own yet).
function LoginFlow.start(onReady)
    LoginFlow.onReady = onReady
    GameNet.listen(LoginFlow, heard)
    -- A restart keeps the framework's connection: this Lua side logs in afresh.
    GameNet.close()
    local auto = os and os.getenv and os.getenv("ZORVA_LOGIN")
    LoginView.show(auto ~= "" and auto or LoginFlow.lastName)
    if auto and auto ~= "" then
        LoginFlow.login(auto)
    end
end

function LoginFlow.login(name)
    LoginFlow.lastName = name
    GameNet.login(name)
end

return LoginFlow
