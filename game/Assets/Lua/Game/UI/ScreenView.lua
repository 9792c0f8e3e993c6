-- Base class of the screens' views: a script-driven component on the screen's root, beside the
-- screen's layer, whose bound widgets include its close button. Each view module extends it with
-- its template path and layer type.
local LuaBehaviourBase = require("Game.Common.LuaBehaviourBase")
local UIScreens = require("Game.UI.UIScreens")
local ButtonSound = require("Game.Common.ButtonSound")

local ScreenView = {}

function ScreenView.extend(name, template, layerType)
    local View = LuaBehaviourBase.extend(name)
    View.PATH = "Assets/ZVAssets/UI/Prefabs/" .. template .. ".prefab"
    View.LAYER = layerType
    function View:initUI(component)
        self.view = View
        self.layer = component.SceneObject:GetComponent(Zorva.UILayer)
        UIScreens.made(self)
        if self.close then
            -- A cached screen comes back with its buttons: one handler at a time.
            ButtonSound.onClick(self.close, function() self:onCloseButton() end)
        end
        if self.setup then
            self:setup()
        end
    end
    function View:onCloseButton()
        UIScreens.close(View)
    end
    return View
end

return ScreenView
