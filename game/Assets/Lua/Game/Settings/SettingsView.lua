-- The settings: a dialog over a dimmed backdrop.
local ScreenView = require("Game.UI.ScreenView")

local SettingsView = ScreenView.extend("SettingsView", "SettingsView", Zorva.UILayer.LayerType.Dialog)

return SettingsView
