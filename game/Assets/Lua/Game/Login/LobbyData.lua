-- Puts a "game.Lobby" message from the server into the game's data modules, in place, so every
-- screen that holds one of them sees the new content.
local Player = require("Game.Data.Player")
local Items = require("Game.Data.Items")
local Heroes = require("Game.Data.Heroes")
local Mail = require("Game.Data.Mail")
local Chat = require("Game.Data.Chat")
local Lobby = require("Game.Data.Lobby")

local LobbyData = {}

local function refill(list, from, make)
    for i = #list, 1, -1 do
        list[i] = nil
    end
    for i, value in ipairs(from or {}) do
        list[i] = make(value)
    end
end

function LobbyData.apply(lobby)
    local profile = lobby.profile
    Player.name = profile.name or ""
    Player.level = profile.level or 0
    Player.gold = profile.gold or 0
    Player.gems = profile.gems or 0
    Player.firstLogin = profile.first_login == true
    Items.load(lobby.bag)
    refill(Heroes, lobby.heroes, function(h)
        return { name = h.name, color = h.color, price = h.price, owned = h.owned == true }
    end)
    refill(Mail.letters, lobby.letters, function(l) return { from = l.from, subject = l.subject } end)
    refill(Mail.announcements, lobby.announcements, function(a) return a end)
    if lobby.banner then
        Lobby.banner.title = lobby.banner.title or ""
        Lobby.banner.text = lobby.banner.text or ""
    end
    -- What a content update brings comes on top of the server's lobby: its heroes after the
    -- listed ones, its banner over the server's.
    local update = require("Game.Data.ContentUpdate")
    for _, hero in ipairs(update.heroes or {}) do
        Heroes[#Heroes + 1] = { name = hero.name, color = hero.color, price = hero.price, owned = false }
    end
    if update.banner then
        Lobby.banner.title = update.banner.title or Lobby.banner.title
        Lobby.banner.text = update.banner.text or Lobby.banner.text
    end
    Chat.load(lobby.chat)
end

return LobbyData
