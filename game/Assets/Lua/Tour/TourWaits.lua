-- What the tour's steps wait for: states of the game's screens, read from the game's own modules.
-- Each condition keeps a description for the message of a step that never gets there.
local UIScreens = require("Game.UI.UIScreens")

local TourWaits = {}

local descriptions = setmetatable({}, { __mode = "k" })

local function named(description, condition)
    descriptions[condition] = description
    return condition
end

function TourWaits.describe(condition)
    return descriptions[condition] or "its ready condition"
end

local function viewOf(module)
    local View = require(module)
    return UIScreens.views[View.PATH], View
end

-- Open, in the hierarchy and done with its opening tween.
local function settled(view)
    local layer = view and view.layer
    return view ~= nil and view.isOpen == true and layer ~= nil and layer.curTweener == nil
        and layer.SceneObject.ActiveInHierarchy
end

function TourWaits.shown(module)
    return named(module .. " shown", function()
        return settled((viewOf(module)))
    end)
end

function TourWaits.closed(module)
    return named(module .. " closed", function()
        return (viewOf(module)) == nil
    end)
end

-- The launch's intro: over (or never shown, without a video decoder) once its state is past playing.
local function introOver()
    local intro = require("Game.Media.IntroVideo").current
    return intro ~= nil and intro.state ~= "loading" and intro.state ~= "playing"
end

-- The intro up with its skip button, or already over.
TourWaits.intro = named("the intro's skip button", function()
    local intro = require("Game.Media.IntroVideo").current
    if intro == nil then
        return false
    end
    if introOver() then
        return true
    end
    local skip = intro.obj and intro.obj.Transform:Find("Skip")
    return skip ~= nil and skip.SceneObject.ActiveInHierarchy
end)

TourWaits.introOver = named("the intro over", introOver)

function TourWaits.noIntro()
    return introOver()
end

-- The login screen up and done with its tween, nobody logging in yet.
TourWaits.login = named("the login screen", function()
    return settled((viewOf("Game.Login.LoginView"))) and require("Game.Login.GameNet").state ~= "login"
end)

-- The login screen's name field holding what was typed.
function TourWaits.nameTyped(text)
    return named("the name field holding " .. text, function()
        local view = viewOf("Game.Login.LoginView")
        return settled(view) and view.name.Text == text
    end)
end

local function lobbyUp()
    local calls = require("Game.Home.HomeView").calls
    return Zorva.SceneManager.Instance.CurScene == "MainScene" and Game.launch == nil
        and calls[#calls] == "start" and (viewOf("Game.Common.NetLoading")) == nil
end

local function guideLayer()
    local layer = require("Game.Home.GuideTutorial").layer
    return layer ~= nil and not layer.IsDestroyed and layer or nil
end

-- The lobby loaded, with the first login's guide over it once that is up.
TourWaits.lobby = named("the lobby", function()
    if not lobbyUp() then
        return false
    end
    local guide = guideLayer()
    return guide == nil or guide.curTweener == nil
end)

-- The lobby again with no screen left open on it.
TourWaits.lobbyAlone = named("the lobby with every screen closed", function()
    return lobbyUp() and next(UIScreens.views) == nil and guideLayer() == nil
end)

TourWaits.guide = named("the guide over the lobby", function()
    local guide = guideLayer()
    return guide ~= nil and guide.curTweener == nil
end)

TourWaits.noGuide = function()
    return guideLayer() == nil
end

-- The bag scrolled past its first rows and come to rest.
TourWaits.bagScrolled = named("the bag scrolled and still", function()
    local view, BagView = viewOf("Game.Bag.BagView")
    return settled(view) and view.list.itemTypeStart >= 8
        and math.abs(view.list.velocity.Y) < BagView.STILL_SPEED
end)

-- The bag's cell nearest the middle of its list.
function TourWaits.bagCell()
    local view = viewOf("Game.Bag.BagView")
    if view == nil then
        return nil
    end
    local content = view.list.content.Transform
    local middle = view.list.Transform.Position.Y
    local best, distance = nil, math.huge
    for i = 0, content.ChildCount - 1 do
        local cell = content:GetChild(i)
        if cell.SceneObject.ActiveSelf then
            local d = math.abs(cell.Position.Y - middle) + math.abs(cell.Position.X - view.list.Transform.Position.X) * 0.01
            if d < distance then
                best, distance = cell, d
            end
        end
    end
    return best and ("BagView/Panel/List/Content/" .. best.SceneObject.Name)
end

-- The shop's carousel with a hero in front.
TourWaits.shop = named("the shop with a focused hero", function()
    local view = viewOf("Game.Shop.ShopView")
    return settled(view) and view.heroName.Content ~= ""
end)

-- The town map loaded under its screen.
TourWaits.map = named("the town map", function()
    local view = viewOf("Game.Map.MapView")
    return settled(view) and view.map ~= nil
end)

-- The 3D home loaded under its screen.
TourWaits.home = named("the 3D home", function()
    return Zorva.SceneManager.Instance.CurScene == "HomeScene" and require("Game.Story.HomeScene").current ~= nil
        and settled((viewOf("Game.Story.HomeSceneView")))
end)

-- The story come to its two-option choice.
TourWaits.storyChoice = named("the story's choice", function()
    local view = viewOf("Game.Story.HomeSceneView")
    return settled(view) and view.choicePanel.SceneObject.ActiveInHierarchy
end)

return TourWaits
