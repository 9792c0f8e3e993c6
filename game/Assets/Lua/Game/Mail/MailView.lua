-- The mail box: a screen of its own on the normal layer; its content comes later, a title and a close button for now.
local ScreenView = require("Game.UI.ScreenView")

local MailView = ScreenView.extend("MailView", "MailView", Zorva.UILayer.LayerType.Normal)

return MailView
