using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Zorva.Engine.Audio;

/// <summary>
/// The sound of one world: its mixer and the device the mix goes to. Until a back end sets a real
/// device the world runs the silent one, whose clock follows the frames. The device is pumped
/// once per frame, after the updates that started or stopped sounds.
/// </summary>
public sealed class WorldAudio
{
    private static readonly ConditionalWeakTable<World, WorldAudio> Audios = new();

    private readonly World world;
    private readonly List<Action> pumps = [];
    private IAudioOutput output = new SilentAudioOutput();

    private WorldAudio(World world)
    {
        this.world = world;
        Mixer = new AudioMixer(world.Limits.AudioMaxVoices);
        world.AddFrameStep(FrameStage.Render, Pump);
    }

    public AudioMixer Mixer { get; }

    /// <summary>The device; setting none goes back to the silent one. The old device is disposed.</summary>
    [AllowNull]
    public IAudioOutput Output
    {
        get => output;
        set
        {
            var next = value ?? new SilentAudioOutput();
            if (ReferenceEquals(next, output))
            {
                return;
            }
            output.Dispose();
            output = next;
        }
    }

    public static WorldAudio Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Audios.GetValue(world, static w => new WorldAudio(w));
    }

    /// <summary>Runs a main-thread step before each pump (loaders delivering their results).</summary>
    public void AddPump(Action step) => pumps.Add(step ?? throw new ArgumentNullException(nameof(step)));

    public void RemovePump(Action step) => pumps.Remove(step);

    private void Pump()
    {
        for (var i = 0; i < pumps.Count; i++)
        {
            try
            {
                pumps[i]();
            }
            catch (Exception e)
            {
                Logger.LogError("Audio step failed: {0}", e.Message);
            }
        }
        try
        {
            output.Pump(Mixer, world.Time.UnscaledDeltaTime);
        }
        catch (Exception e)
        {
            Logger.LogError("Audio output failed, going silent: {0}", e.Message);
            Output = new SilentAudioOutput();
        }
    }
}
