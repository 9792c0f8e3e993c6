-- The chat: a screen of its own on the normal layer; its content comes later, a title and a close button for now.
local ScreenView = require("Game.UI.ScreenView")

local ChatView = ScreenView.extend("ChatView", "ChatView", Zorva.UILayer.LayerType.Normal)

return ChatView
