-- Buttons that click: binds a button's handler so that every press plays the click effect
-- first. A cached screen comes back with its buttons, so a bind replaces the handlers it had.
local GameAudio = require("Game.Media.GameAudio")

local ButtonSound = {}

function ButtonSound.onClick(button, handler)
    if button == nil then
        return
    end
    button.OnClick:RemoveAllListeners()
    button.OnClick:AddListener(function()
        GameAudio.click()
        handler()
    end)
end

return ButtonSound
