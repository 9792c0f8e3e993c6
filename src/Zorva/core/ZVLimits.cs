namespace Zorva;

/// <summary>
/// Bounds the framework puts on outside input (servers, archives, downloads, stored files).
/// Every bound is generous by default; a host raises or lowers one by its property name (the
/// Player's --limit NAME=VALUE). Hitting a bound fails the one operation and reports it to its
/// caller with a logged line naming the setting; it never cuts silently.
/// </summary>
public sealed record ZVLimits
{
    public static ZVLimits Default { get; } = new();

    // Network and downloads

    /// <summary>Longest game-server frame accepted, header included; a longer length field breaks the stream.</summary>
    public int TcpMaxFrameBytes { get; init; } = 16 * 1024 * 1024;

    /// <summary>Received frames handed to the script in one frame of the game; the rest wait for the next.</summary>
    public int TcpFramesPerTick { get; init; } = 2000;

    /// <summary>Bytes of received frames handed to the script in one frame of the game (at least one frame goes).</summary>
    public long TcpBytesPerTick { get; init; } = 8L * 1024 * 1024;

    /// <summary>Received frames waiting for delivery before the receive thread stops reading the socket.</summary>
    public int TcpReceiveQueueFrames { get; init; } = 65536;

    /// <summary>Bytes of received frames waiting for delivery before the receive thread stops reading the socket.</summary>
    public long TcpReceiveQueueBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Largest HTTP answer kept in memory (text requests); a longer one fails the request.</summary>
    public long HttpMaxAnswerBytes { get; init; } = 64L * 1024 * 1024;

    /// <summary>Bound of a blocking HTTP call on the caller's thread when the caller gives no time-out (0).</summary>
    public TimeSpan HttpBlockingTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest file a download accepts (announced or received); a resumable download may raise its own.</summary>
    public long DownloadMaxBytes { get; init; } = 4L * 1024 * 1024 * 1024;
}
