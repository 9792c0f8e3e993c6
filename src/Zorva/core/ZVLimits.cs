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
}
