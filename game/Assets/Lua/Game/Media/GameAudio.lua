-- The game's sound: one piece of music on channel 0, looping through every screen, and short
-- effects loaded ahead into the device's sound pool. The overall music and effect volumes are
-- the settings' sliders; they are saved, so the next start plays at the same levels.
local SoundManager = Zorva.SoundManager
local SavaManager = Zorva.SavaManager

local GameAudio = {
    MUSIC = "Sounds/lobby.ogg",
    MUSIC_CHANNEL = 0,
    CLICK = "Sounds/click.wav",
    EFFECTS = { "Sounds/click.wav" },
    -- effects that may sound at once; a rapid run of taps overlaps up to this many clicks
    POOL_STREAMS = 8,
    MUSIC_VOLUME_KEY = "settings.musicVolume",
    EFFECT_VOLUME_KEY = "settings.effectVolume",
}

function GameAudio.player()
    return SoundManager.Instance:GetAudioPlayer()
end

-- Loads the saved volumes and the effects, and starts the music unless it is already playing
-- (a restart of the scripts keeps it going).
function GameAudio.start()
    SoundManager.MusicVolume = SavaManager.GetFloat(GameAudio.MUSIC_VOLUME_KEY, SoundManager.MusicVolume)
    SoundManager.EffectVolume = SavaManager.GetFloat(GameAudio.EFFECT_VOLUME_KEY, SoundManager.EffectVolume)
    local player = GameAudio.player()
    local missing = {}
    for _, name in ipairs(GameAudio.EFFECTS) do
        if not player.soundFileIdsDic:ContainsKey(name) then
            missing[#missing + 1] = name
        end
    end
    if #missing > 0 then
        player:PreLoadSounds(missing, GameAudio.POOL_STREAMS)
    end
    if not player:IsPlaying(GameAudio.MUSIC_CHANNEL) then
        player:Play(GameAudio.MUSIC, true, GameAudio.MUSIC_CHANNEL)
    end
end

function GameAudio.setMusicVolume(volume)
    SoundManager.MusicVolume = volume
    SavaManager.SaveFloat(GameAudio.MUSIC_VOLUME_KEY, SoundManager.MusicVolume)
end

function GameAudio.setEffectVolume(volume)
    SoundManager.EffectVolume = volume
    SavaManager.SaveFloat(GameAudio.EFFECT_VOLUME_KEY, SoundManager.EffectVolume)
end

-- Plays an effect once; an effect that has not finished loading plays nothing.
function GameAudio.effect(name)
    GameAudio.player():PlaySound(name, false)
end

function GameAudio.click()
    GameAudio.effect(GameAudio.CLICK)
end

return GameAudio
