namespace Zorva;

/// <summary>
/// The network trace switch: when on, frames are hex-dumped before and after scrambling and
/// received frame headers and connection events are logged. The network facade exposes it to scripts.
/// </summary>
public static class ZVNetTrace
{
    private static volatile bool printBytes;

    public static bool PrintBytes
    {
        get => printBytes;
        set => printBytes = value;
    }
}
