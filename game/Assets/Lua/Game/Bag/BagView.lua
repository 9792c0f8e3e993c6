-- The bag: a screen of its own on the normal layer; its content comes later, a title and a close button for now.
local ScreenView = require("Game.UI.ScreenView")

local BagView = ScreenView.extend("BagView", "BagView", Zorva.UILayer.LayerType.Normal)

return BagView
