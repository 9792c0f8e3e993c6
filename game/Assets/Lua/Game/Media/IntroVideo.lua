-- The launch screen's intro: a short video over the launch screen, shown once per start while
-- start-up runs underneath (the login screen waits for it). A tap skips it; at its end, or when
-- it cannot play, the launch screen shows again. Without a video decoder on the machine the
-- engine logs what to install and the intro is left out.
local IntroVideo = {
    PATH = "Assets/ZVAssets/UI/Prefabs/IntroVideo.prefab",
    FILE = "intro.mp4",
    -- seconds (frame time) a video may take to give its length before it is given up
    LOAD_SECONDS = 5,
    current = nil,
}
IntroVideo.__index = IntroVideo

-- Whether this machine can decode video (asking logs, once, what to install when it cannot).
function IntroVideo.decoderAvailable()
    return Zorva.Engine.Video.VideoTexturePlayer.DecoderAvailable
end

local function note(text)
    Zorva.ForLua.ConsolePrint("IntroVideo " .. text)
end

-- Starts the intro over the launch screen under `parent`; the returned record's `state` is
-- "playing", then one of "finished", "skipped", "unavailable", "failed".
function IntroVideo.play(parent)
    local self = setmetatable({ state = "loading", waited = 0, events = {} }, IntroVideo)
    IntroVideo.current = self
    if not IntroVideo.decoderAvailable() then
        self:finish("unavailable")
        return self
    end
    local obj = Zorva.ObjectPoolManager.LoadPrefabAndInstantiate(IntroVideo.PATH, parent)
    if obj == nil then
        self:finish("failed")
        return self
    end
    self.obj = obj
    local transform = obj.Transform
    self.video = transform:Find("Picture").SceneObject:GetComponent(Zorva.ZVVideoPlayer)
    self.skipLabel = transform:Find("Skip/Label").SceneObject
    local skip = transform:Find("Skip").SceneObject:GetComponent(Zorva.Engine.UI.Button)
    skip.OnClick:AddListener(function() self:skip() end)
    self.picture = transform:Find("Picture").SceneObject:GetComponent(Zorva.Engine.UI.RawImage)
    self.video:RegisterEvent(function(value, event) self:onVideo(value, event) end)
    -- Loaded first and started by hand: the picture shows at its first frame, with no fade.
    self.video:PreLoad(IntroVideo.FILE, false)
    return self
end

function IntroVideo:onVideo(value, event)
    self.events[#self.events + 1] = event
    if event == "length" then
        self.state = "playing"
        self.length = value
        self.video:Play(IntroVideo.FILE)
    elseif event == "frame" then
        self.picture.Color = Zorva.Engine.Color(1, 1, 1, 1)
        self.skipLabel:SetActive(true)
    elseif event == "finish" then
        self:finish("finished")
    end
end

-- Called by the launch screen every frame: a video that never loads is given up.
function IntroVideo:update(unscaledDeltaTime)
    if self.state == "loading" then
        self.waited = self.waited + unscaledDeltaTime
        if self.waited >= IntroVideo.LOAD_SECONDS then
            self:finish("failed")
        end
    end
end

function IntroVideo:skip()
    if self.state == "loading" or self.state == "playing" then
        self:finish("skipped")
    end
end

function IntroVideo:isDone()
    return self.state ~= "loading" and self.state ~= "playing"
end

function IntroVideo:finish(state)
    self.state = state
    note(state)
    if self.video and not self.video.IsDestroyed then
        self.video:Clear()
    end
    if self.obj and not self.obj.IsDestroyed then
        Zorva.ObjectPoolManager.DestoryObj(self.obj, false)
    end
    self.obj = nil
    self.video = nil
end

return IntroVideo
