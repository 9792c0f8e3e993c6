namespace Zorva.Engine.Audio;

/// <summary>
/// The device's own audio component of one world: the effect pool and the music players, both
/// over the world's mixer, resolving names in <see cref="Roots"/> (set by the host).
/// </summary>
public sealed class DeviceAudio
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, DeviceAudio> Devices = new();

    private DeviceAudio(World world)
    {
        var audio = WorldAudio.Of(world);
        var app = world.App;
        Roots = new AudioFileRoots(app.StreamingAssetsFolder, app.PersistentDataFolder);
        SoundPool = new SoundPool(audio.Mixer, () => Roots);
        Music = new MusicPlayers(audio.Mixer, () => Roots);
        audio.AddPump(SoundPool.Deliver);
    }

    public AudioFileRoots Roots { get; set; }

    public SoundPool SoundPool { get; }

    public MusicPlayers Music { get; }

    public static DeviceAudio Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return Devices.GetValue(world, static w => new DeviceAudio(w));
    }
}
