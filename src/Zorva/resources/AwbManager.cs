namespace Zorva;

/// <summary>Owns the one packed-archive reader and indexes the archive again at start-up and on restart.</summary>
public sealed class AwbManager : MonoSingleton<AwbManager>
{
    private ZVAwbFile? _awb;

    public ZVAwbFile AWB => _awb ??= new ZVAwbFile();

    public override void Restart() => Load();

    /// <summary>Indexes the archive again (after an update placed a new one).</summary>
    public void ReLoad() => Load();

    protected override void Init() => Load();

    private void Load() => Logger.Log("AwbManager Load awb File: " + AWB.Load());
}
