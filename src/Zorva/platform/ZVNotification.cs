namespace Zorva;

/// <summary>
/// A local notification as the desktop plug-in keeps it: asked with a delay and a repeat
/// interval (0 = once), due at <see cref="DueUtc"/>.
/// </summary>
public sealed record ZVNotification(string Title, string Message, int DelaySeconds, int RepeatSeconds)
{
    /// <summary>When it is shown next (UTC).</summary>
    public DateTime DueUtc { get; init; }
}
