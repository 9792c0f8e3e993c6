namespace Zorva;

/// <summary>A local notification as the desktop plug-in keeps it.</summary>
public sealed record ZVNotification(string Title, string Message, int DelaySeconds, int RepeatSeconds);
