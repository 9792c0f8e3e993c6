-- The 3D home: entered from the lobby's Story button, left by its back button or at the end of
-- the story. Its script-driven component sits on the level's root: it takes the level's authored
-- positions and effect objects, sets up the hero (hit flash, planar shadow, footsteps), flashes
-- the hero when tapped, and plays the story tree on this scene.
local SceneManager = Zorva.SceneManager
local Vector3 = System.Numerics.Vector3
local UIScreens = require("Game.UI.UIScreens")
local HomeSceneView = require("Game.Story.HomeSceneView")

local HomeScene = require("Game.Common.LuaBehaviourBase").extend("HomeScene")

HomeScene.SCENE = "HomeScene"
HomeScene.SCENE_FILE = "Assets/ZVAssets/Scenes/HomeScene.scene"
HomeScene.LOBBY = "MainScene"
HomeScene.LOBBY_FILE = "Assets/ZVAssets/Scenes/MainScene.scene"
HomeScene.TREE = "Assets/ZVAssets/Story/Intro.tree"
-- The characters the story may ask for: the guide is the hero's model in its own colours.
HomeScene.CHARACTERS = {
    hero = { prefab = "Assets/ZVAssets/Models/Hero.prefab" },
    guide = { prefab = "Assets/ZVAssets/Models/Guide.prefab", tint = { 1.0, 0.85, 0.7 } },
}
local SHADOW_SHADER = "Zorva/PlanarShadow"
-- The hero's height in world units, for telling whether a tap hit it.
local HERO_HEIGHT = 1.8

-- What happened, for the demo's checks: footsteps by character, hits, story start and end.
HomeScene.record = { footsteps = {}, hits = 0, stories = 0, ended = 0 }
HomeScene.current = nil
-- The play-through whose end is awaited: the manager keeps every earlier play's callbacks on its
-- tree, so each one answers only for its own play.
HomeScene.playing = nil

local function note(what)
    Zorva.ForLua.ConsolePrint("HomeScene " .. what)
end

local function vec(v)
    return string.format("(%.2f, %.2f, %.2f)", v.X, v.Y, v.Z)
end

function HomeScene.enter()
    -- The catcher must be under the UI root before the scene camera is made.
    UIScreens.open(HomeSceneView)
    SceneManager.Instance:ChangeScene(HomeScene.SCENE, HomeScene.SCENE_FILE, 0)
end

function HomeScene.leave()
    HomeScene.current = nil
-- The play-through whose end is awaited: the manager keeps every earlier play's callbacks on its
-- tree, so each one answers only for its own play.
HomeScene.playing = nil
    UIScreens.close(HomeSceneView)
    SceneManager.Instance:ChangeScene(HomeScene.LOBBY, HomeScene.LOBBY_FILE, 0)
end

-- Footsteps and flashes for a character of the home: the components a scene character carries.
function HomeScene.setUp(character)
    local record = HomeScene.record
    local events = character:GetComponent(Zorva.ZVAnimationEvent) or character:AddComponent(Zorva.ZVAnimationEvent)
    events:RegisterEvent(function(eventName, obj)
        if eventName == "OnFootstep" then
            record.footsteps[obj.Name] = (record.footsteps[obj.Name] or 0) + 1
        end
    end)
    if character:GetComponent(Zorva.ZVShaderController) == nil then
        character:AddComponent(Zorva.ZVShaderController)
    end
    if character:GetComponent(Zorva.ZVShadow) == nil then
        -- The projected shadow is the body drawn once more, flattened by the shadow shader.
        local shader = Zorva.Engine.Render.Shader.Find(SHADOW_SHADER)
        local node = character.Transform:Find("Body")
        local body = node and node.SceneObject:GetComponent(Zorva.Engine.Render.SkinnedMeshRenderer)
        if shader and body then
            body.SharedMaterials = { body.SharedMaterial, Zorva.Engine.Render.Material(shader) }
        end
        local shadow = character:AddComponent(Zorva.ZVShadow)
        shadow.lightForward = Vector3(-0.5, 1, 0.5)
    end
end

-- Made for the story's binding task: the home's own hero, or a new guide at the origin.
function HomeScene.loadCharacter(prefab)
    local scene = HomeScene.current
    local kind = HomeScene.CHARACTERS[prefab]
    if kind == nil then
        Zorva.ForLua.ConsoleError("HomeScene: no character " .. tostring(prefab))
        return nil
    end
    if prefab == "hero" and scene and scene.hero then
        return scene.hero
    end
    local obj = Zorva.ObjectPoolManager.LoadPrefabAndInstantiate(kind.prefab, nil)
    if obj == nil then
        Zorva.ForLua.ConsoleError("HomeScene: " .. kind.prefab .. " did not load")
        return nil
    end
    if kind.tint then
        local body = obj.Transform:Find("Body").SceneObject:GetComponent(Zorva.Engine.Render.SkinnedMeshRenderer)
        local t = kind.tint
        body.Material.Color = Zorva.Engine.Color(t[1], t[2], t[3], 1)
    end
    HomeScene.setUp(obj)
    note("made " .. prefab)
    return obj
end

function HomeScene:initUI(component)
    HomeScene.current = self
    local root = component.SceneObject
    self.level = root:GetComponent(Zorva.ZVLevel)
    self.camera = root.World:Find("Main Camera"):GetComponent(Zorva.Engine.Render.Camera)
    -- The level's authored places: the hero's and the guide's birth and target points, and its lights.
    self.heroPos, self.guidePos, self.effects = {}, {}, {}
    self.level:SetPosInfo(self.heroPos, 1, 0)
    self.level:SetPosInfo(self.guidePos, 1, 1)
    self.level:SetEffects(self.effects)
    self.hero = root.Transform:Find("Hero").SceneObject
    self.hero.Transform.Position = self.heroPos.birthPos
    self.hero.Transform.Rotation = self.heroPos.birthRot
    HomeScene.setUp(self.hero)
    local lights = {}
    for name in pairs(self.effects) do
        lights[#lights + 1] = name
    end
    table.sort(lights)
    note(string.format("ready: hero at %s, guide from %s to %s, effects %s",
        vec(self.heroPos.birthPos), vec(self.guidePos.birthPos), vec(self.guidePos.targetPos), table.concat(lights, ", ")))
end

function HomeScene:ondestroy()
    if HomeScene.current == self then
        HomeScene.current = nil
-- The play-through whose end is awaited: the manager keeps every earlier play's callbacks on its
-- tree, so each one answers only for its own play.
HomeScene.playing = nil
    end
end

-- A tap inside the hero's upright box on screen flashes it.
function HomeScene.tap(position)
    local scene = HomeScene.current
    if scene == nil then
        return
    end
    local feet = scene.hero.Transform.Position
    local low = scene.camera:WorldToScreenPoint(feet)
    local high = scene.camera:WorldToScreenPoint(feet + Vector3(0, HERO_HEIGHT, 0))
    local halfWidth = (high.Y - low.Y) * 0.2
    if position.Y >= low.Y and position.Y <= high.Y and math.abs(position.X - low.X) <= halfWidth then
        HomeScene.record.hits = HomeScene.record.hits + 1
        scene.hero:GetComponent(Zorva.ZVShaderController):HitLightOn()
        note("hero hit")
    end
end

function HomeScene.playStory()
    local view = HomeSceneView.current()
    if HomeScene.current == nil or view == nil then
        return
    end
    view:setStoryRunning(true)
    local record = HomeScene.record
    local manager = Zorva.ZVBehaviorManager.Instance
    -- The manager talks to its presenter only once the presenter has been made.
    if manager.ScriptEnv == nil then
        view:setStoryRunning(false)
        Zorva.ForLua.ConsoleError("HomeScene: the story presenter " .. manager.luaPath .. " was not made")
        return
    end
    local play = {}
    HomeScene.playing = play
    local tree = manager:LoadBehavior(HomeScene.TREE, function()
        if HomeScene.playing == play then
            record.stories = record.stories + 1
            note("story started")
        end
    end, function()
        if HomeScene.playing == play then
            HomeScene.playing = nil
            record.ended = record.ended + 1
            note("story ended")
            HomeScene.leave()
        end
    end, true)
    if tree == nil then
        HomeScene.playing = nil
        view:setStoryRunning(false)
        Zorva.ForLua.ConsoleError("HomeScene: the story tree did not load")
    end
end

return HomeScene
