-- The screen over the 3D home: a full-screen catcher that hands drags to the scene camera and
-- taps to the home, the back and story buttons, and the story's subtitle and choice panels.
-- It is opened before the home scene loads, so the scene camera finds the catcher when it is made.
local ScreenView = require("Game.UI.ScreenView")
local UIScreens = require("Game.UI.UIScreens")

-- How far in pixels a press may move and still count as a tap.
local TAP_SLOP = 12

local HomeSceneView = ScreenView.extend("HomeSceneView", "HomeSceneView", Zorva.UILayer.LayerType.Normal)

-- What the screen showed, in order ("show <text>", "hide", "choice <title>", "chose <n>"), for the demo's checks.
HomeSceneView.shown = {}

local function note(what)
    HomeSceneView.shown[#HomeSceneView.shown + 1] = what
    Zorva.ForLua.ConsolePrint("HomeSceneView " .. what)
end

function HomeSceneView.current()
    local view = UIScreens.views[HomeSceneView.PATH]
    if view and view.isOpen then
        return view
    end
    return nil
end

function HomeSceneView:setup()
    self.subtitlePanel.SceneObject:SetActive(false)
    self.choicePanel.SceneObject:SetActive(false)
    local ButtonSound = require("Game.Common.ButtonSound")
    ButtonSound.onClick(self.back, function() require("Game.Story.HomeScene").leave() end)
    ButtonSound.onClick(self.play, function() require("Game.Story.HomeScene").playStory() end)
    for i, button in ipairs({ self.option1, self.option2 }) do
        ButtonSound.onClick(button, function() self:choose(i) end)
    end
    -- A press lifted near where it went down is a tap on the scene; longer moves turn the camera.
    self.catcher:RegisterEvent(function(name, eventData)
        if name == "Up" then
            local moved = eventData.Position - eventData.PressPosition
            if moved.X * moved.X + moved.Y * moved.Y <= TAP_SLOP * TAP_SLOP then
                require("Game.Story.HomeScene").tap(eventData.Position)
            end
        end
    end)
end

-- While the story runs, the lobby buttons stay hidden.
function HomeSceneView:setStoryRunning(running)
    self.back.SceneObject:SetActive(not running)
    self.play.SceneObject:SetActive(not running)
end

function HomeSceneView:showSubtitle(text)
    self.subtitle.Content = text
    self.subtitlePanel.SceneObject:SetActive(true)
    note("show " .. text)
end

function HomeSceneView:hideSubtitle()
    self.subtitlePanel.SceneObject:SetActive(false)
    note("hide")
end

function HomeSceneView:showChoice(title, option1, option2, answer)
    self.choiceTitle.Content = title
    self.option1Text.Content = option1
    self.option2Text.Content = option2
    self.answer = answer
    self.choicePanel.SceneObject:SetActive(true)
    note("choice " .. title)
end

function HomeSceneView:choose(option)
    local answer = self.answer
    if answer == nil then
        return
    end
    self.answer = nil
    self.choicePanel.SceneObject:SetActive(false)
    note("chose " .. option)
    answer(option)
end

function HomeSceneView:onCloseButton()
    require("Game.Story.HomeScene").leave()
end

return HomeSceneView
