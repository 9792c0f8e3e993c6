-- Buying a hero: the request goes to the server, whose answer (bought, or why not) shows as a
-- toast; the player's gold and gems and the hero's ownership follow the answer, and so does the
-- lobby's top bar.
local GameNet = require("Game.Login.GameNet")
local LoginFlow = require("Game.Login.LoginFlow")
local Player = require("Game.Data.Player")
local Heroes = require("Game.Data.Heroes")
local Toast = require("Game.Common.Toast")

local ShopBuy = {
    NOT_CONNECTED = "Not connected: the shop opens again once you are back.",
    replies = {},
}

function ShopBuy.buy(index)
    local hero = Heroes[index + 1]
    if hero == nil then
        return false
    end
    if not GameNet.buy(index) then
        Toast.show(ShopBuy.NOT_CONNECTED)
        return false
    end
    Zorva.ForLua.ConsolePrint(string.format("ShopBuy asks for %d %s", index, hero.name))
    return true
end

function ShopBuy.answer(reply)
    ShopBuy.replies[#ShopBuy.replies + 1] = reply
    Player.gold = reply.gold or Player.gold
    Player.gems = reply.gems or Player.gems
    local hero = Heroes[(reply.hero or -1) + 1]
    if reply.ok and hero then
        hero.owned = true
    end
    LoginFlow.refreshLobby()
    Toast.show(reply.message or "")
    Zorva.ForLua.ConsolePrint(string.format("ShopBuy answer %s: %s (gold %d)", reply.ok and "yes" or "no", tostring(reply.message), Player.gold))
end

LoginFlow.buyListeners[ShopBuy] = ShopBuy.answer

return ShopBuy
