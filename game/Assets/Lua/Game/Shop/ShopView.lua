-- The shop: rises from the bottom; leaving it asks for a confirmation first.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")
local ConfirmDialog = require("Game.Common.ConfirmDialog")

local ShopView = ScreenView.extend("ShopView", "ShopView", Zorva.UILayer.LayerType.Normal)

function ShopView:onCloseButton()
    ConfirmDialog.ask("Leave the shop?", function()
        UIScreens.close(ShopView)
    end)
end

return ShopView
