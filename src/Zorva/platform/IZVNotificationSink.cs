namespace Zorva;

/// <summary>Where a due notification is shown.</summary>
public interface IZVNotificationSink
{
    /// <summary>Shows the notification; false when it could not be shown.</summary>
    bool Show(string title, string message);
}
