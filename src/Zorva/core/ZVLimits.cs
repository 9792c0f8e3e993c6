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

    // Stored files and scripts.

    /// <summary>Characters of one saved string value.</summary>
    public int StoredValueMaxLength { get; init; } = 16 * 1024 * 1024;

    /// <summary>Bytes of the whole stored-settings file, read or written.</summary>
    public long StoredSettingsMaxBytes { get; init; } = 64L * 1024 * 1024;

    // Archives

    /// <summary>Bytes one unpack of a zip archive may write in all, over every entry.</summary>
    public long ZipMaxUnpackedBytes { get; init; } = 4L << 30;

    /// <summary>Largest unpacked-to-packed size ratio of one zip entry larger than <see cref="ZipRatioMinBytes"/>.</summary>
    public int ZipMaxCompressionRatio { get; init; } = 1000;

    /// <summary>Unpacked size up to which a zip entry is not held to <see cref="ZipMaxCompressionRatio"/>.</summary>
    public long ZipRatioMinBytes { get; init; } = 16L << 20;

    /// <summary>Bytes the frame-by-frame unpacker writes in one frame before it goes on in the next.</summary>
    public long UnzipBytesPerFrame { get; init; } = 2L << 20;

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

    // Platform services

    /// <summary>Local notifications the desktop plug-in keeps scheduled at once.</summary>
    public int NotificationsMaxKept { get; init; } = 64;

    /// <summary>Crash reports kept waiting to be sent; a new report beyond it is logged, not written.</summary>
    public int CrashReportsMaxPending { get; init; } = 100;

    /// <summary>How long sending one crash report may take before the server counts as down.</summary>
    public TimeSpan CrashReportSendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Log lines a crash report carries from before the crash.</summary>
    public int CrashReportLogLines { get; init; } = 50;

    // Hot update

    /// <summary>Bytes of a hot-update manifest (the signed envelope).</summary>
    public int HotUpdateManifestMaxBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Files one hot-update manifest may list.</summary>
    public int HotUpdateMaxFiles { get; init; } = 100_000;

    /// <summary>Time limit of the manifest request of a hot update.</summary>
    public TimeSpan HotUpdateRequestTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>Time new content has after its restart to give its start mark before the next start rolls it back.</summary>
    public TimeSpan HotUpdateStartTimeout { get; init; } = TimeSpan.FromSeconds(60);
}
