-- A short message above everything, gone after a moment.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")

local Toast = ScreenView.extend("Toast", "ToastView", Zorva.UILayer.LayerType.Toast)
Toast.SECONDS = 1.5

function Toast:onOpen(text)
    self.title.Content = text or ""
end

function Toast.show(text)
    local view = UIScreens.open(Toast, text)
    if view then
        view.title.Content = text or ""
        UIScreens.closeAfter(Toast, Toast.SECONDS)
    end
    return view
end

return Toast
