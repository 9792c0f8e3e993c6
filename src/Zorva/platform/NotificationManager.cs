using System.Globalization;

namespace Zorva;

/// <summary>
/// Schedules and clears local notifications through the plug-in's "NotificationMessage" and
/// "ClearNotifications". On the desktop it also hands due notifications to the plug-in each
/// frame, so they are shown while the game runs. Main thread only.
/// </summary>
public sealed class NotificationManager : MonoSingleton<NotificationManager>
{
    public int calendarIdentifier = 2;
    public int repeatInterval = 16;
    public int dayTimeInSeconds = 86400;

    /// <summary>The local clock the dates are measured against; a test sets its own.</summary>
    internal static Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    public void SetCalendarIdentifier(int value) => calendarIdentifier = value;

    public void SetDayTimeInSeconds(int value) => dayTimeInSeconds = value;

    public void SetIOSRepeatInterval(int value) => repeatInterval = value;

    public void RegisterForNotifications()
    {
    }

    /// <summary>At now + <paramref name="delay"/> seconds.</summary>
    public void NotificationMessage(string title, string message, long delay, bool isRepeatDay)
    {
        // One reading of the clock: a second reading later would cut a whole second off the delay.
        var now = Clock();
        Schedule(title, message, now.AddSeconds(delay), isRepeatDay, now);
    }

    /// <summary>Today at hour:minute:00 local time, repeating daily.</summary>
    public void NotificationMessage(string title, string message, int hour, int minute)
    {
        var now = Clock();
        DateTime date;
        try
        {
            date = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, DateTimeKind.Local);
        }
        catch (ArgumentOutOfRangeException)
        {
            Logger.LogError("NotificationMessage \"{0}\" not scheduled: {1}:{2} is not a time of day", title, hour, minute);
            return;
        }
        Schedule(title, message, date, true, now);
    }

    /// <summary>At <paramref name="newDate"/>; a daily one whose time has passed starts tomorrow.</summary>
    public void NotificationMessage(string title, string message, DateTime newDate, bool isRepeatDay) =>
        Schedule(title, message, newDate, isRepeatDay, Clock());

    private void Schedule(string title, string message, DateTime newDate, bool isRepeatDay, DateTime now)
    {
        if (isRepeatDay && newDate <= now)
        {
            newDate = newDate.AddDays(1);
        }
        if (newDate <= now)
        {
            Logger.Log("NotificationMessage \"{0}\" not scheduled: {1} is not later than now", title,
                newDate.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
            return;
        }
        var seconds = (long)(newDate - now).TotalSeconds;
        var delay = (int)Math.Min(seconds, int.MaxValue);
        Logger.Log("NotificationMessage Android delay: " + delay.ToString(CultureInfo.InvariantCulture));
        ZVAndroidFunc.ZVNotification.NotificationMessage(title ?? string.Empty, message ?? string.Empty, delay, isRepeatDay ? dayTimeInSeconds : 0);
    }

    public void ClearNotifications() => ZVAndroidFunc.ZVNotification.ClearNotifications();

    protected override void OnUpdate()
    {
        if (ZVPlatformPlugins.Current is ZVDesktopPlugin desktop)
        {
            desktop.DeliverDueNotifications();
        }
    }
}
