namespace Zorva;

/// <summary>Shows a notification as one logged line, where the desktop has no notification service.</summary>
public sealed class ZVLogNotificationSink : IZVNotificationSink
{
    public bool Show(string title, string message)
    {
        Logger.Log("Notification: \"{0}\" \"{1}\"", title, message);
        return true;
    }
}
