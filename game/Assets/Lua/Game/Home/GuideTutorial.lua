-- The first login's guided tutorial: the guide screen darkens the lobby except the Bag tab and
-- lets only that tab be tapped; the tap opens the Bag and ends the tutorial for good (a mark in
-- the writeable folder), so a later login goes straight to the lobby.
local UIManager = Zorva.UIManager
local FileUtil = Zorva.FileUtil
local Player = require("Game.Data.Player")

local GuideTutorial = {
    PATH = "Assets/ZVAssets/UI/Prefabs/GuideView.prefab",
    TARGET = "TabBar/BagTab",
    MARK = "guide_bag.done",
    -- the pointer sits above the tab
    FRAME_OFFSET = System.Numerics.Vector2(0, 70),
    codes = {},
}

local function markFile()
    return Zorva.ConfigManager.WriteablePathRoot .. "/" .. GuideTutorial.MARK
end

function GuideTutorial.isDone()
    return FileUtil.IsExist(markFile())
end

function GuideTutorial.wanted()
    return Player.firstLogin == true and not GuideTutorial.isDone()
end

-- Shows the guide over the lobby's screen; nil when it is not wanted or did not load.
function GuideTutorial.start(homeLayer)
    if homeLayer == nil or not GuideTutorial.wanted() or GuideTutorial.layer ~= nil then
        return nil
    end
    local container = UIManager.Instance.UIRoot:GetTrans(Zorva.UILayer.LayerType.Guide)
    local obj = UIManager.LoadUIPrefab(GuideTutorial.PATH, container)
    if obj == nil then
        Zorva.ForLua.ConsoleError("GuideTutorial: " .. GuideTutorial.PATH .. " did not load")
        return nil
    end
    local layer = obj:GetComponent(Zorva.UILayer)
    layer:SetParentUIRoot()
    GuideTutorial.layer = layer
    local helper = obj:GetComponent(Zorva.ZVGuideHelper)
    helper:SetBounds(homeLayer, GuideTutorial.TARGET, GuideTutorial.FRAME_OFFSET)
    helper.blockEvent:RegisterEvent(function(code) GuideTutorial.onTap(code) end)
    Zorva.ForLua.ConsolePrint("GuideTutorial started on " .. GuideTutorial.TARGET)
    return layer
end

function GuideTutorial.onTap(code)
    GuideTutorial.codes[#GuideTutorial.codes + 1] = code
    Zorva.ForLua.ConsolePrint("GuideTutorial tap " .. code)
    if code == 0 then
        FileUtil.SafeWriteAllText(markFile(), "done")
        GuideTutorial.finish()
    end
end

function GuideTutorial.finish()
    local layer = GuideTutorial.layer
    GuideTutorial.layer = nil
    if layer ~= nil then
        layer:CloseSelf(GuideTutorial.PATH)
        Zorva.ForLua.ConsolePrint("GuideTutorial done")
    end
end

return GuideTutorial
