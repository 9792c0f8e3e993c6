-- The story presenter the behaviour manager makes in running mode: characters come from the home
-- scene, subtitles and the two-option choice are shown on the home scene's screen.
local StoryTexts = require("Game.Data.StoryTexts")

local BehaviorTree = {}
BehaviorTree.__index = BehaviorTree

function BehaviorTree.new()
    return setmetatable({}, BehaviorTree)
end

local function text(id)
    return StoryTexts[id] or ("#" .. tostring(id))
end

local function view()
    return require("Game.Story.HomeSceneView").current()
end

function BehaviorTree:ping(manager)
    manager:Pong()
end

function BehaviorTree:loadObject(prefab)
    return require("Game.Story.HomeScene").loadCharacter(prefab)
end

function BehaviorTree:showDialog(dialog, callback)
    local v = view()
    if v then
        v:showChoice(text(dialog.title), text(dialog.option1), text(dialog.option2), function(choice)
            callback(choice)
        end)
    end
end

function BehaviorTree:showSubtitle(id)
    local v = view()
    if v then
        v:showSubtitle(text(id))
    end
end

function BehaviorTree:hideSubtitle()
    local v = view()
    if v then
        v:hideSubtitle()
    end
end

return BehaviorTree
