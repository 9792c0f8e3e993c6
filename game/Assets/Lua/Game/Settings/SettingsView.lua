-- The settings: a dialog over a dimmed backdrop that a tap closes. Besides the story, it holds the
-- game's maintenance buttons: a restart in place, clearing the downloaded content, the frame-rate
-- and interop windows, a report of this screen's layer, a reminder ten seconds ahead, and the
-- music and effect volumes. The story is reached from here until it has a screen of its own.
local ScreenView = require("Game.UI.ScreenView")
local Toast = require("Game.Common.Toast")
local ButtonSound = require("Game.Common.ButtonSound")
local GameAudio = require("Game.Media.GameAudio")

local ForLua = Zorva.ForLua

local SettingsView = ScreenView.extend("SettingsView", "SettingsView", Zorva.UILayer.LayerType.Dialog)

SettingsView.RESTART_REASON = "settings"
SettingsView.REMIND_SECONDS = 10
SettingsView.REMIND_TITLE = "Zorva"
SettingsView.REMIND_TEXT = "Ten seconds are up"

local onClick = ButtonSound.onClick

-- The engine slider: its fill and handle are laid out along its own rectangle.
local function onSlide(slider, fill, handle, handler)
    if slider then
        slider.FillRect = fill and fill.SceneObject.LayoutRect
        slider.HandleRect = handle and handle.SceneObject.LayoutRect
        slider.OnValueChanged:RemoveAllListeners()
        slider.OnValueChanged:AddListener(handler)
    end
end

local function onOff(visible)
    return visible and "on" or "off"
end

function SettingsView:setup()
    onClick(self.story, function() Toast.show("Story opens in a later version") end)
    onClick(self.restart, function() self:restartGame() end)
    onClick(self.clearContent, function() self:clearDownloads() end)
    onClick(self.frameRate, function() self:switchFrameRate() end)
    onClick(self.interop, function() self:switchInterop() end)
    onClick(self.layerReport, function() self:reportLayer() end)
    onClick(self.remind, function() self:remindLater() end)
    onSlide(self.musicVolume, self.musicFill, self.musicHandle, GameAudio.setMusicVolume)
    onSlide(self.effectVolume, self.effectFill, self.effectHandle, GameAudio.setEffectVolume)
    self:showSwitches()
    self:showVolumes()
end

function SettingsView:onOpen()
    self:showSwitches()
    self:showVolumes()
end

-- The sliders start where the volumes are.
function SettingsView:showVolumes()
    if self.musicVolume then
        self.musicVolume:SetValueWithoutNotify(Zorva.SoundManager.MusicVolume)
    end
    if self.effectVolume then
        self.effectVolume:SetValueWithoutNotify(Zorva.SoundManager.EffectVolume)
    end
end

-- The switches' labels follow the windows, which other code may also show or hide.
function SettingsView:showSwitches()
    if self.frameRateLabel then
        self.frameRateLabel.Content = "Frame rate: " .. onOff(Zorva.ZVFPS.IsVisible())
    end
    if self.interopLabel then
        self.interopLabel.Content = "Interop: " .. onOff(Zorva.ZVInteropOverlay.IsVisible())
    end
end

function SettingsView:restartGame()
    ForLua.ConsolePrint("SettingsView restart")
    ForLua.restartGame(SettingsView.RESTART_REASON)
end

function SettingsView:clearDownloads()
    if Zorva.ZVHotUpdate.ClearDownloaded() then
        ForLua.ConsolePrint("SettingsView cleared the downloaded content")
        ForLua.restartGame(SettingsView.RESTART_REASON)
    else
        Toast.show("Downloads could not be cleared")
    end
end

function SettingsView:switchFrameRate()
    Zorva.ZVFPS.SetVisible(not Zorva.ZVFPS.IsVisible())
    self:showSwitches()
end

function SettingsView:switchInterop()
    Zorva.ZVInteropOverlay.SetVisible(not Zorva.ZVInteropOverlay.IsVisible())
    self:showSwitches()
end

-- The report is written to the log folder; the toast says how many images it found.
function SettingsView:reportLayer()
    local report = ForLua.profilerLayer(self.layer)
    local images = tonumber(string.match(report or "", "images count:(%d+)")) or 0
    Toast.show(string.format("Layer report: %d images", images))
end

function SettingsView:remindLater()
    Zorva.NotificationManager.Instance:NotificationMessage(SettingsView.REMIND_TITLE, SettingsView.REMIND_TEXT,
        SettingsView.REMIND_SECONDS, false)
    Toast.show(string.format("Reminder in %d s", SettingsView.REMIND_SECONDS))
end

return SettingsView
