/*
 * Follows a notification from NotificationManager, which turns a time of day, a delay or a date
 * into seconds, to the desktop plugin, which keeps it, saves it to a store file and shows it
 * through a sink when due. Two clocks drive this: the manager's fixed local Clock and the plugin's
 * UtcClock, which returns utcNow. Both start at the same instant, and tests let time pass by
 * moving utcNow and then delivering directly or running a frame.
 */
using Zorva.Engine;

namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class NotificationManagerTests : IDisposable
{
    // A fixed local "now": 24 December, 15:00:00.
    private static readonly DateTime Now = new(2026, 12, 24, 15, 0, 0, DateTimeKind.Local);

    private readonly ZorvaWorld zorva = new();
    /// <summary>
    /// The constructor's lambda reads this field on each call, so assigning it moves the plugin's
    /// time at once.
    /// </summary>
    private DateTime utcNow = Now.ToUniversalTime();

    public NotificationManagerTests()
    {
        // The manager's clock is static and can be set before the start. The plugin's is set after
        // it, because Plugin looks up the current plugin at the moment of the call.
        NotificationManager.Clock = () => Now;
        zorva.Start(Main.DirectorSceneName);
        Plugin.UtcClock = () => utcNow;
    }

    public void Dispose()
    {
        // The static clock outlives this test, so the real one is put back for whatever runs next.
        NotificationManager.Clock = static () => DateTime.Now;
        zorva.Dispose();
    }

    private static NotificationManager Manager => NotificationManager.Instance;

    private static ZVDesktopPlugin Plugin => (ZVDesktopPlugin)ZVPlatformPlugins.Current;

    private string StoreFile => Path.Combine(zorva.FilesFolder, ZVNotificationStore.FileName);

    /// <summary>
    /// With now at 15:00, 9:30 passed 5.5 hours ago, so the delay is 24 - 5.5 = 18.5 hours, or
    /// 66600 s. Exactly 15:00 counts as past and waits a full day, while 15:01 is still ahead and
    /// waits 60 s.
    /// </summary>
    [Theory]
    [InlineData(9, 30, 18 * 3600 + 30 * 60)]
    [InlineData(15, 0, 24 * 3600)]
    [InlineData(15, 1, 60)]
    [InlineData(23, 59, 8 * 3600 + 59 * 60)]
    public void A_daily_time_already_past_today_is_scheduled_tomorrow_with_a_day_of_repeat(int hour, int minute, int delay)
    {
        Manager.NotificationMessage("Daily", "Come back", hour, minute);
        var n = Assert.Single(Plugin.Notifications);
        Assert.Equal(("Daily", "Come back", delay, 86400), (n.Title, n.Message, n.DelaySeconds, n.RepeatSeconds));
        Assert.Contains(zorva.Log.Console, c => c.Line.EndsWith(" -- NotificationMessage Android delay: " + delay, StringComparison.Ordinal));
    }

    /// <summary>
    /// A positive delay is kept as it is. A daily one that is zero or negative moves on by one day:
    /// 0 becomes 86400 and -5 becomes 86395. Without the daily flag the repeat is 0.
    /// </summary>
    [Theory]
    [InlineData(10L, false, 10, 0)]
    [InlineData(10L, true, 10, 86400)]
    [InlineData(0L, true, 86400, 86400)]
    [InlineData(-5L, true, 86395, 86400)]
    public void A_delay_schedules_at_now_plus_that_many_seconds(long delay, bool daily, int expectedDelay, int repeat)
    {
        Manager.NotificationMessage("t", "m", delay, daily);
        var n = Assert.Single(Plugin.Notifications);
        Assert.Equal((expectedDelay, repeat), (n.DelaySeconds, n.RepeatSeconds));
        Assert.Equal(utcNow.AddSeconds(expectedDelay), n.DueUtc);
    }

    [Fact]
    public void A_delay_is_measured_from_one_reading_of_the_clock()
    {
        // A clock that moves on with every reading, as a real one does between two reads.
        var readings = 0;
        // Readings are 300 ms apart. Were the target built from one and the difference taken from
        // the next, 30 s would come out as 29.7 and be cut to 29.
        NotificationManager.Clock = () => Now.AddMilliseconds(300 * readings++);
        Manager.NotificationMessage("t", "m", 30L, false);
        Assert.Equal(30, Assert.Single(Plugin.Notifications).DelaySeconds);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-60L)]
    public void A_delay_of_zero_or_a_past_date_without_repeat_schedules_nothing_with_one_logged_line(long delay)
    {
        zorva.Log.Clear();
        Manager.NotificationMessage("Gone", "m", delay, false);
        // The overload taking a date follows the same rule, so the two calls together leave the
        // two lines counted below.
        Manager.NotificationMessage("Gone", "m", Now.AddDays(-3), false);
        Assert.Empty(Plugin.Notifications);
        Assert.Equal(2, zorva.Log.Console.Count(c => c.Line.Contains("NotificationMessage \"Gone\" not scheduled", StringComparison.Ordinal)));
        // A refused notification does not reach the plugin's store, so the file is not even
        // created.
        Assert.False(File.Exists(StoreFile));
    }

    [Fact]
    public void A_time_that_is_not_a_time_of_day_is_one_logged_line()
    {
        // Two integers select the hour and minute overload; 25 is beyond the last hour, so the
        // call ends in an error line and no schedule.
        Manager.NotificationMessage("Bad", "m", 25, 0);
        Assert.Empty(Plugin.Notifications);
        Assert.Contains(zorva.Log.Errors, e => e.Contains("25:0 is not a time of day", StringComparison.Ordinal));
    }

    [Fact]
    public void Scheduled_notifications_survive_a_restart_and_are_shown_when_due()
    {
        Manager.NotificationMessage("Once", "in ten seconds", 10L, false);
        Manager.NotificationMessage("Daily", "every day", 20L, true);
        Assert.True(File.Exists(StoreFile));

        // A new run on the same writeable root finds them.
        var again = ZVDesktopPlugin.ForApp(zorva.World.App, _ => { });
        // The second plugin gets a recording sink and the same utcNow, so due times saved by the
        // first plugin mean the same to it.
        var shown = new ShownList();
        again.NotificationSink = shown;
        again.UtcClock = () => utcNow;
        Assert.Equal(["Once", "Daily"], again.Notifications.Select(n => n.Title));

        // The result is the number shown by this call: none at the start, Once at 10 s, Daily at
        // 20 s. Once is then gone, while Daily stays with its due time moved on by a day.
        Assert.Equal(0, again.DeliverDueNotifications());
        utcNow = utcNow.AddSeconds(10);
        Assert.Equal(1, again.DeliverDueNotifications());
        utcNow = utcNow.AddSeconds(10);
        Assert.Equal(1, again.DeliverDueNotifications());
        Assert.Equal(["Once: in ten seconds", "Daily: every day"], shown.Items);
        var daily = Assert.Single(again.Notifications);
        Assert.Equal(utcNow.AddDays(1), daily.DueUtc);

        // Three days away: shown once, not once per missed day.
        utcNow = utcNow.AddDays(3);
        // By now the occurrences of day one, two and three are due, the last at this very instant.
        // They are shown as one, and the next due time is day four, a day from now.
        Assert.Equal(1, again.DeliverDueNotifications());
        Assert.Equal(utcNow.AddDays(1), Assert.Single(again.Notifications).DueUtc);

        again.ClearNotifications();
        // A third plugin loads the store afresh, which proves that clearing reached the file and
        // not just the list in memory.
        Assert.Empty(ZVDesktopPlugin.ForApp(zorva.World.App, _ => { }).Notifications);
    }

    [Fact]
    public void The_manager_shows_due_notifications_as_log_lines_without_a_notification_service()
    {
        // Sends deliveries to the log, so the outcome does not depend on a notification service on
        // the machine.
        Plugin.NotificationSink = new ZVLogNotificationSink();
        Manager.NotificationMessage("Remind", "me", 1L, false);
        // The manager delivers from the frame loop. This frame comes a second too early and must
        // show nothing; of the two after the clock moves, the first shows the text and the second
        // must not repeat it.
        zorva.Host.RunFrame();
        Assert.DoesNotContain(zorva.Log.Console, c => c.Line.Contains(" -- Notification: \"Remind\"", StringComparison.Ordinal));
        utcNow = utcNow.AddSeconds(1);
        zorva.Host.RunFrame();
        zorva.Host.RunFrame();
        Assert.Single(zorva.Log.Console, c => c.Line.EndsWith(" -- Notification: \"Remind\" \"me\"", StringComparison.Ordinal));
        Assert.Empty(Plugin.Notifications);
    }

    [Fact]
    public void ClearNotifications_clears_them_through_the_plugin()
    {
        Manager.NotificationMessage("a", "m", 5L, false);
        Manager.ClearNotifications();
        Assert.Empty(Plugin.Notifications);
        Assert.Contains(zorva.Log.Console, c => c.Line.EndsWith(" -- ZVNotification: cleared", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases are text that is not JSON, an array cut short, an entry without its other fields,
    /// and an object where an array belongs. All are treated alike: the whole store is rejected.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""[ { "title": "half" """)]
    [InlineData("""[ { "title": "t" } ]""")]
    [InlineData("""{ "title": "t" }""")]
    public void An_unreadable_store_is_set_aside_with_one_logged_line(string content)
    {
        // This is the same place as StoreFile. The file is written after the running plugin
        // started, so a new plugin is made to read it.
        zorva.Temp.Write("game/files/" + ZVNotificationStore.FileName, content);
        var plugin = ZVDesktopPlugin.ForApp(zorva.World.App, _ => { });
        Assert.Empty(plugin.Notifications);
        Assert.Single(zorva.Log.Errors, e => e.Contains("are unreadable", StringComparison.Ordinal));
        // The content is kept unchanged under the .bad name and the store's own name is free
        // again, so later schedules can start a new file.
        Assert.Equal(content, File.ReadAllText(StoreFile + ".bad"));
        Assert.False(File.Exists(StoreFile));
    }

    [Fact]
    public void The_ios_settings_are_stored()
    {
        // These setters only store values, but the day length is also used: the daily notification
        // below repeats after 3600 s and not 86400.
        Manager.SetCalendarIdentifier(4);
        Manager.SetIOSRepeatInterval(32);
        Manager.SetDayTimeInSeconds(3600);
        Manager.NotificationMessage("h", "m", 5L, true);
        Assert.Equal((4, 32), (Manager.calendarIdentifier, Manager.repeatInterval));
        Assert.Equal(3600, Assert.Single(Plugin.Notifications).RepeatSeconds);
    }

    /// <summary>
    /// Records what is delivered, in order. Returning true reports the notification as shown.
    /// </summary>
    private sealed class ShownList : IZVNotificationSink
    {
        public List<string> Items { get; } = [];

        public bool Show(string title, string message)
        {
            Items.Add(title + ": " + message);
            return true;
        }
    }
}
