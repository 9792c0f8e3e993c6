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

    // Platform services

    /// <summary>Local notifications the desktop plug-in keeps scheduled at once.</summary>
    public int NotificationsMaxKept { get; init; } = 64;

    /// <summary>Crash reports kept waiting to be sent; a new report beyond it is logged, not written.</summary>
    public int CrashReportsMaxPending { get; init; } = 100;

    /// <summary>How long sending one crash report may take before the server counts as down.</summary>
    public TimeSpan CrashReportSendTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Log lines a crash report carries from before the crash.</summary>
    public int CrashReportLogLines { get; init; } = 50;
}
