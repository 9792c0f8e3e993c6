-- The net-loading layer: a dimmed backdrop with a "Loading..." panel that holds every touch while
-- the game waits. Nobody closes it by hand, so its close button stays hidden.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")

local NetLoading = ScreenView.extend("NetLoading", "NetLoading", Zorva.UILayer.LayerType.NetLoading)

function NetLoading:setup()
    if self.close then
        self.close.SceneObject:SetActive(false)
    end
end

-- Shown once per wait: a build without the template goes on without the layer.
function NetLoading.show()
    if NetLoading.waiting then
        return nil
    end
    NetLoading.waiting = true
    return UIScreens.openIfPresent(NetLoading)
end

function NetLoading.hide()
    NetLoading.waiting = false
    UIScreens.close(NetLoading)
end

return NetLoading
