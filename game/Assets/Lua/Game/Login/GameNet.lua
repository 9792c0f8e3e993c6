-- The game's one connection to its server. The HTTP login answers a session, the game server's
-- endpoint, its frame marker and the starting keys; the connection's first frame hands over the
-- connection's own keys; the session then logs the connection in, and the lobby's data arrives as
-- a "game.Lobby" message. Chat and shop messages follow on the same connection. The session and
-- the keys live only in this module's locals and are never printed.
local NetworkManager = Zorva.NetworkManager
local ForLua = Zorva.ForLua
local rapidjson = require("rapidjson")
local pbc = require("pbc")

local GameNet = {
    CODES = {
        HELLO = 1, LOGIN_REPLY = 4, SESSION_LOGIN = 10, LOBBY_REQUEST = 11, LOBBY_DATA = 12,
        CHAT_SEND = 13, CHAT_PUSH = 14, BUY = 15, BUY_REPLY = 16, REFUSED = 17,
    },
    -- the framework's own close of the socket: not a failure
    CLOSED_BY_US = 50,
    HTTP_SECONDS = 10,
    -- idle, login, connecting, hello, session, lobby, ready, failed
    state = "idle",
    attempt = 0,
    listeners = {},
}

GameNet.MESSAGES = {
    noServer = "No game server is set up for this game.",
    unreachable = "Cannot reach the game server. Check that it runs, then retry.",
    badAnswer = "The server's answer is not valid. Try again later.",
    connectFailed = "Cannot connect to the game server. Retry in a moment.",
    dropped = "The connection to the server was lost.",
}

local schemaReady = false

-- The lobby's messages: the data table "Lobby" that the server's messages follow.
function GameNet.schema()
    if not schemaReady then
        local bytes = Zorva.ResourceManager.LoadProtoBuf("Lobby")
        local ok, problem = false, "the data table Lobby is missing"
        if bytes then
            ok, problem = pbc.register(bytes)
        end
        if not ok then
            ForLua.ConsoleError("GameNet: " .. tostring(problem))
            return false
        end
        schemaReady = true
    end
    return true
end

-- Hears the connection's events: handler(event, ...) with "status" (text), "ready" (lobby),
-- "failed" (message, why), "chat" (message), "buy" (reply), "refused" (code, reason).
function GameNet.listen(key, handler)
    GameNet.listeners[key] = handler
end

local function tell(event, ...)
    for _, handler in pairs(GameNet.listeners) do
        handler(event, ...)
    end
end

local function setState(state, status)
    GameNet.state = state
    if status then
        tell("status", status)
    end
end

function GameNet.isReady()
    return GameNet.state == "ready"
end

-- Ends the attempt: callbacks of the attempt that failed are not heard any more.
local function fail(message, why)
    GameNet.attempt = GameNet.attempt + 1
    GameNet.state = "failed"
    NetworkManager.Close()
    ForLua.ConsolePrint("GameNet failed (" .. why .. "): " .. message)
    tell("failed", message, why)
end

function GameNet.url()
    local url = Zorva.ConfigManager.GameServerUrl
    if url == nil or url == "" then
        return nil
    end
    return url
end

local function decode(name, body)
    if not GameNet.schema() then
        return nil
    end
    local ok, message = pcall(pbc.decode, name, body)
    if ok then
        return message
    end
    return nil
end

function GameNet.send(code, messageName, message)
    if GameNet.state ~= "ready" then
        return false
    end
    local body = ""
    if messageName then
        local bytes, problem = pbc.encode(messageName, message)
        if bytes == nil then
            ForLua.ConsoleError("GameNet: " .. messageName .. " not sent: " .. tostring(problem))
            return false
        end
        body = bytes
    end
    NetworkManager.Send(code, body)
    return true
end

function GameNet.sendChat(text)
    return GameNet.send(GameNet.CODES.CHAT_SEND, "game.ChatSend", { text = text })
end

function GameNet.buy(hero)
    return GameNet.send(GameNet.CODES.BUY, "game.BuyRequest", { hero = hero })
end

function GameNet.close()
    GameNet.attempt = GameNet.attempt + 1
    GameNet.state = "idle"
    NetworkManager.Close()
end

-- What arrives on the connection of `attempt`, in order: the hello, the login reply, the lobby,
-- then pushes and answers.
local function received(attempt, session, code, body)
    if attempt ~= GameNet.attempt then
        return
    end
    local C = GameNet.CODES
    -- Frames of a tick come before its events: the hello may beat the connect event.
    if code == C.HELLO and (GameNet.state == "hello" or GameNet.state == "connecting") then
        if type(body) ~= "string" or #body ~= 16 then
            fail(GameNet.MESSAGES.badAnswer, "hello")
            return
        end
        local k = { string.byte(body, 1, 16) }
        NetworkManager.SetEncodeKeys(k[1], k[2], k[3], k[4], k[5], k[6], k[7], k[8])
        NetworkManager.SetDecodeKeys(k[9], k[10], k[11], k[12], k[13], k[14], k[15], k[16])
        setState("session", "Logging in…")
        NetworkManager.Send(C.SESSION_LOGIN, session)
    elseif code == C.LOGIN_REPLY and GameNet.state == "session" then
        if type(body) ~= "string" or #body < 1 then
            fail(GameNet.MESSAGES.badAnswer, "login reply")
        elseif string.byte(body, 1) ~= 0 then
            fail(string.sub(body, 2), "refused")
        else
            setState("lobby", "Loading the lobby…")
            NetworkManager.Send(C.LOBBY_REQUEST, "")
        end
    elseif code == C.LOBBY_DATA and GameNet.state == "lobby" then
        local lobby = decode("game.Lobby", body)
        if lobby == nil or lobby.profile == nil or lobby.bag == nil then
            fail(GameNet.MESSAGES.badAnswer, "lobby")
            return
        end
        GameNet.state = "ready"
        ForLua.ConsolePrint("GameNet ready: " .. #lobby.bag.kind .. " bag slots")
        tell("ready", lobby)
    elseif code == C.CHAT_PUSH and GameNet.state == "ready" then
        local message = decode("game.ChatMessage", body)
        if message then
            tell("chat", message)
        else
            ForLua.ConsoleWarn("GameNet: a chat push that is not a message was dropped")
        end
    elseif code == C.BUY_REPLY and GameNet.state == "ready" then
        local reply = decode("game.BuyReply", body)
        if reply then
            tell("buy", reply)
        else
            tell("refused", code, GameNet.MESSAGES.badAnswer)
        end
    elseif code == C.REFUSED and type(body) == "string" and #body >= 2 then
        local refused = string.byte(body, 1) * 256 + string.byte(body, 2)
        tell("refused", refused, string.sub(body, 3))
    else
        ForLua.ConsolePrint("GameNet: frame " .. tostring(code) .. " ignored while " .. GameNet.state)
    end
end

local function connect(attempt, answer)
    local keys = answer.keys
    local port = math.tointeger(answer.port)
    local head = math.tointeger(answer.head)
    if type(answer.session) ~= "string" or type(answer.host) ~= "string" or port == nil or head == nil
        or head < 0 or head > 65535 or type(keys) ~= "table" or #keys ~= 8 then
        fail(GameNet.MESSAGES.badAnswer, "login answer")
        return
    end
    for i = 1, 8 do
        if math.tointeger(keys[i]) == nil then
            fail(GameNet.MESSAGES.badAnswer, "login answer")
            return
        end
    end
    local session = answer.session
    NetworkManager.SetHeadToken(head)
    NetworkManager.SetEncodeKeys(keys[1], keys[2], keys[3], keys[4], keys[5], keys[6], keys[7], keys[8])
    NetworkManager.SetDecodeKeys(keys[1], keys[2], keys[3], keys[4], keys[5], keys[6], keys[7], keys[8])
    setState("connecting", "Connecting…")
    NetworkManager.Connect(answer.host, port,
        function(code)
            if attempt == GameNet.attempt and GameNet.state == "connecting" then
                setState("hello", "Connected, greeting the server…")
            end
        end,
        function(code, body) received(attempt, session, code, body) end,
        function(code)
            if attempt ~= GameNet.attempt or code == GameNet.CLOSED_BY_US then
                return
            end
            if GameNet.state == "ready" then
                fail(GameNet.MESSAGES.dropped, "dropped " .. code)
            else
                fail(GameNet.MESSAGES.connectFailed, "connect " .. code)
            end
        end)
end

-- Logs `name` in and connects: the listeners hear the steps, then "ready" or "failed".
function GameNet.login(name)
    GameNet.attempt = GameNet.attempt + 1
    local attempt = GameNet.attempt
    NetworkManager.Close()
    local url = GameNet.url()
    if url == nil then
        fail(GameNet.MESSAGES.noServer, "no server")
        return
    end
    if not GameNet.schema() then
        fail(GameNet.MESSAGES.badAnswer, "schema")
        return
    end
    setState("login", "Logging in…")
    NetworkManager.HttpPost(url .. "/login", rapidjson.encode({ name = tostring(name or "") }), function(ok, text)
        if attempt ~= GameNet.attempt then
            return
        end
        if ok ~= 1 then
            fail(GameNet.MESSAGES.unreachable, "http")
            return
        end
        local answer = rapidjson.decode(text or "")
        if type(answer) ~= "table" then
            fail(GameNet.MESSAGES.badAnswer, "login answer")
        elseif type(answer.refused) == "string" then
            fail(answer.refused, "refused")
        else
            connect(attempt, answer)
        end
    end, GameNet.HTTP_SECONDS)
end

return GameNet
