-- The restart soak's driver: run in each new environment once the demo's lobby is up, it makes
-- every manager live before the next soft restart. Screens open (the bag's grid list, scrolled,
-- and the shop with its carousel and sparkles), music on channel 0, the GIF mascot on the banner's
-- lantern, the story tree loaded and running; each callback names the generation that made it.
-- The host sets SOAK_GEN (the generation) and SOAK_IMAGE (the image the GIF plays on).
local gen = SOAK_GEN
local ForLua = Zorva.ForLua
local HomeView = require("Game.Home.HomeView")
local Lobby = require("Game.Data.Lobby")

local function tab(key)
    for _, t in ipairs(Lobby.tabs) do
        if t.key == key then
            return t
        end
    end
end

HomeView.openTab(tab("bag"))
HomeView.openTab(tab("shop"))

local player = Zorva.SoundManager.Instance:GetAudioPlayer()
player:Play("Soak/music.wav", true, 0)

Zorva.GifManager.Instance:Play("Soak/mascot.gif", SOAK_IMAGE,
    function() ForLua.ConsolePrint("soak gif ready " .. gen) end,
    function()
        SOAK_GIF_LOOPS = (SOAK_GIF_LOOPS or 0) + 1
        if SOAK_GIF_LOOPS == 1 then
            ForLua.ConsolePrint("soak gif loop " .. gen)
        end
    end)

SOAK_TREE = Zorva.ZVBehaviorManager.Instance:LoadBehavior("Assets/ZVAssets/Story/Intro.tree", nil,
    function() ForLua.ConsolePrint("soak tree done " .. gen) end, true)

local update = Update
function Update(deltaTime, unscaledDeltaTime)
    update(deltaTime, unscaledDeltaTime)
    SOAK_TICKS = (SOAK_TICKS or 0) + 1
    if SOAK_TICKS % 10 == 0 then
        ForLua.ConsolePrint("soak tick " .. gen)
    end
end
-- The looper takes the script's frame functions again.
ForLua.startLuaLooper()
ForLua.ConsolePrint("soak live " .. gen)
return true
