/*
 * Tells a voice's playback states apart.
 */
namespace Zorva.Engine.Audio;

public enum VoiceState
{
    /// <summary>
    /// The default (zero); SoundPool prunes streams in this state.
    /// </summary>
    Stopped,
    Playing,
    Paused,
}
