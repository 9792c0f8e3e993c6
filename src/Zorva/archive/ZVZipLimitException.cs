namespace Zorva;

/// <summary>An unpack stopped at one of the archive bounds of <see cref="ZVLimits"/>; the message names the setting.</summary>
public sealed class ZVZipLimitException(string message) : IOException(message)
{
    /// <summary>One line: hitting a bound is an expected outcome, its stack says nothing.</summary>
    public override string ToString() => GetType().FullName + ": " + Message;
}
