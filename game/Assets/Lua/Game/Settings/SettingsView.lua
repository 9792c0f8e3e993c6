-- The settings: a dialog over a dimmed backdrop that a tap closes. The story is reached from here
-- until it has a screen of its own.
local ScreenView = require("Game.UI.ScreenView")
local Toast = require("Game.Common.Toast")

local SettingsView = ScreenView.extend("SettingsView", "SettingsView", Zorva.UILayer.LayerType.Dialog)

function SettingsView:setup()
    if self.story then
        self.story.OnClick:RemoveAllListeners()
        self.story.OnClick:AddListener(function() Toast.show("Story opens in a later version") end)
    end
end

return SettingsView
