-- The launch screen: authored in "LaunchScene", filled in by the main script while start-up
-- runs. The bar shows the update check while there is one (Game.Launch.UpdateFlow); otherwise its
-- first half is the time the screen stays up before the switch, its second half the loading of
-- the lobby scene.
local UIBindUtil = require("Game.Common.UIBindUtil")
local IntroVideo = require("Game.Media.IntroVideo")

local LaunchView = {}
LaunchView.__index = LaunchView

-- Seconds the launch screen shows at least before the lobby starts loading.
LaunchView.HOLD_SECONDS = 1.25

-- The launch screen of the loaded launch scene, or nil when it is not there.
function LaunchView.open()
    local bind = UIBindUtil.find("Launch")
    if bind == nil then
        return nil
    end
    local self = setmetatable({ widgets = UIBindUtil.widgets(bind), shown = 0, loading = 0, loadingScene = nil }, LaunchView)
    local version = self.widgets.version
    if version then
        version.Content = "Zorva " .. Zorva.ForLua.zvversion()
    end
    self:refresh()
    -- The intro starts with the first frame of the running game (not after a restart).
    self.introParent = LUA_GAMESTART_PARAM == nil and bind.SceneObject.Transform or nil
    return self
end

function LaunchView:update(unscaledDeltaTime)
    if self.introParent then
        self.intro = IntroVideo.play(self.introParent)
        self.introParent = nil
    elseif self.intro then
        self.intro:update(unscaledDeltaTime)
    end
    if self.afterIntro and self:introDone() then
        local go = self.afterIntro
        self.afterIntro = nil
        go()
    end
    if self.shown < LaunchView.HOLD_SECONDS then
        self.shown = math.min(self.shown + unscaledDeltaTime, LaunchView.HOLD_SECONDS)
        self:refresh()
    end
end

function LaunchView:introDone()
    return self.introParent == nil and (self.intro == nil or self.intro:isDone())
end

-- Runs `go` once the intro is over (at once when there is none): what comes next (the login
-- screen) would hide the intro and take its taps.
function LaunchView:whenIntroDone(go)
    if self:introDone() then
        go()
    else
        self.afterIntro = go
    end
end

-- Follows the switch to `sceneName` through the scene events.
function LaunchView:sceneEvent(sceneName, status, progress)
    local SceneManager = Zorva.SceneManager
    if status == SceneManager.SCENE_STATUS_LOADING or status == SceneManager.SCENE_STATUS_FINISHLOAD then
        self.loadingScene = sceneName
        self.loading = math.max(self.loading, progress / 90)
        self:refresh()
    end
end

-- The update check's line and bar, shown until the lobby starts loading.
function LaunchView:showUpdate(text, fraction)
    self.updateText = text
    self.updateFraction = fraction
    self:refresh()
end

-- The bar's value layer runs ahead and its follow layer trails it; a new target every frame
-- would cut the trail short each time, so the bar moves on in steps.
LaunchView.BAR_STEP = 0.1

function LaunchView:setBar(fraction)
    local bar = self.widgets.progress
    if bar == nil then
        return
    end
    local last = self.barTarget
    if last ~= nil and fraction < 1 and math.abs(fraction - last) < LaunchView.BAR_STEP then
        return
    end
    if last ~= fraction then
        self.barTarget = fraction
        bar:SetProgress(fraction)
    end
end

function LaunchView:refresh()
    local w = self.widgets
    if self.updateText and not self.loadingScene then
        self:setBar(self.updateFraction or 0)
        if w.status then
            w.status.Content = self.updateText
        end
        return
    end
    local fraction = 0.5 * self.shown / LaunchView.HOLD_SECONDS + 0.5 * math.min(self.loading, 1)
    self:setBar(fraction)
    if w.status then
        if self.loadingScene then
            w.status.Content = string.format("Opening the lobby… %d%%", math.floor(fraction * 100))
        else
            w.status.Content = "Starting up…"
        end
    end
end

return LaunchView
