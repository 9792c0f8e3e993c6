-- The lobby's media: the animated mascot (a looping GIF) and the button that opens the notice
-- board, laid over the home screen once per lobby.
local ButtonSound = require("Game.Common.ButtonSound")

local LobbyMedia = {
    PATH = "Assets/ZVAssets/UI/Prefabs/LobbyMedia.prefab",
    MASCOT = "Gifs/mascot.gif",
    NAME = "LobbyMedia",
}

-- Adds the mascot and the notice button under the home screen `home` (a scene object); nil when
-- the template is not in this build.
function LobbyMedia.attach(home)
    if home == nil then
        return nil
    end
    local transform = home.Transform
    local existing = transform:Find(LobbyMedia.NAME)
    if existing then
        return existing.SceneObject
    end
    local obj = Zorva.ObjectPoolManager.LoadPrefabAndInstantiate(LobbyMedia.PATH, transform)
    if obj == nil then
        Zorva.ForLua.ConsolePrint("LobbyMedia: " .. LobbyMedia.PATH .. " is not in this build, going on without it")
        return nil
    end
    obj.Name = LobbyMedia.NAME
    local mascot = obj.Transform:Find("Mascot").SceneObject:GetComponent(Zorva.Engine.UI.Image)
    -- The image stays clear until the first frame is there, so no blank square shows meanwhile.
    Zorva.GifManager.Instance:Play(LobbyMedia.MASCOT, mascot, function()
        mascot.Color = Zorva.Engine.Color(1, 1, 1, 1)
    end, nil)
    local button = obj.Transform:Find("NoticeButton").SceneObject:GetComponent(Zorva.Engine.UI.Button)
    ButtonSound.onClick(button, function() require("Game.Media.NoticeBoard").show() end)
    return obj
end

return LobbyMedia
