namespace Zorva;

/// <summary>An unpack stopped at one of the archive bounds of <see cref="ZVLimits"/>; the message names the setting.</summary>
public sealed class ZVZipLimitException(string message) : IOException(message)
{
}
