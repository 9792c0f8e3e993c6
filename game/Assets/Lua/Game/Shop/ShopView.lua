-- The shop: a carousel of heroes; the hero in front is the focused one, named with its price
-- below, and the buy button asks the server for it (Game.Shop.ShopBuy). Leaving the shop asks
-- for a confirmation first.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")
local ConfirmDialog = require("Game.Common.ConfirmDialog")
local Heroes = require("Game.Data.Heroes")
local ShopBuy = require("Game.Shop.ShopBuy")
local Format = require("Game.Common.Format")
local ShopSparkles = require("Game.Shop.ShopSparkles")

local ShopView = ScreenView.extend("ShopView", "ShopView", Zorva.UILayer.LayerType.Normal)

ShopView.FIRST_FOCUS = 2

local function color(hex)
    local r, g, b = hex:match("#(%x%x)(%x%x)(%x%x)")
    return Zorva.Engine.Color(tonumber(r, 16) / 255, tonumber(g, 16) / 255, tonumber(b, 16) / 255, 1)
end

function ShopView:setup()
    ShopSparkles.light(self.layer.SceneObject.Transform)
    self.carousel:RegisterEvent(function(index, command, cell) self:heroEvent(index, command, cell) end)
    if self.buy then
        require("Game.Common.ButtonSound").onClick(self.buy, function() ShopBuy.buy(self.focused or ShopView.FIRST_FOCUS) end)
    end
end

function ShopView:onOpen()
    self.carousel:ResetCount(#Heroes, ShopView.FIRST_FOCUS)
end

function ShopView:heroEvent(index, command, cell)
    local hero = Heroes[index + 1]
    if hero == nil then
        return
    end
    if command == "refresh" then
        cell:Find("Portrait").SceneObject:GetComponent(Zorva.Engine.UI.Image).Color = color(hero.color)
        cell:Find("Name").SceneObject:GetComponent(Zorva.Engine.UI.Text).Content = hero.name
        cell.SceneObject:GetComponent(Zorva.Engine.UI.Image).Color = color("#f4efe6")
    elseif command == "focus" then
        cell.SceneObject:GetComponent(Zorva.Engine.UI.Image).Color = color("#ffd54a")
        self.focused = index
        self.heroName.Content = hero.name
        self.heroPrice.Content = string.format("<pic=UI/Items/Coin.png> %s", Format.thousands(hero.price))
        Zorva.ForLua.ConsolePrint(string.format("ShopView focus %d %s", index, hero.name))
    elseif command == "unfocus" then
        cell.SceneObject:GetComponent(Zorva.Engine.UI.Image).Color = color("#f4efe6")
    end
end

function ShopView:onCloseButton()
    ConfirmDialog.ask("Leave the shop?", function()
        UIScreens.close(ShopView)
    end)
end

return ShopView
