/*
 * Calls platform, notification and crash-report members from script text, so that names, overloads
 * and conversions of the binding are tested along with the members. One-line expressions are
 * evaluated and compared as strings; longer scripts run through Do, after which the tests look at
 * the desktop plugin's notification list, the console log and the collected errors.
 */
using Zorva.Engine;

namespace Zorva.Tests.Platform;

/// <summary>The platform and diagnostics members as scripts call them, through the real binding.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ScriptVisibilityTests : IDisposable
{
    private readonly ScriptWorld world = new(profile: DeviceProfile.Android);

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Some rows depend on the conversion: '\1\171\255' is three bytes, written as two lowercase
    /// hex digits apiece (01, ab, ff), and TopOffset is set to 96 but comes back as a float, so it
    /// prints 96.0. The last row cuts at 25 characters, the exact length of the expected text.
    /// </summary>
    [Theory]
    [InlineData("Zorva.ZVUtil.MD5String('abc')", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("Zorva.ZVUtil.FormatMD5('\\1\\171\\255')", "01abff")]
    [InlineData("Zorva.ZVPhoneUtil.DeviceModel()", "ZV-Phone 2340")]
    [InlineData("Zorva.ZVPhoneUtil.Manufacturer()", "Halcyrion")]
    [InlineData("tostring(Zorva.ZVPhoneUtil.GetNotchScreenType())", "1")]
    [InlineData("Zorva.ZVPhoneUtil.NotchWidth() .. 'x' .. Zorva.ZVPhoneUtil.NotchHeight()", "240x96")]
    [InlineData("(function() Zorva.ZVPhoneUtil.TopOffset = 96 return tostring(Zorva.ZVPhoneUtil.TopOffset) end)()", "96.0")]
    [InlineData("Zorva.PlatformManager.Instance:GetPlatform()", "Android")]
    [InlineData("tostring(Zorva.PlatformManager.Instance:HasPermission('android.permission.CAMERA'))", "false")]
    [InlineData("tostring(Zorva.PlatformManager.Instance.zvBridge ~= nil)", "true")]
    [InlineData("Zorva.ForLua.profilerLayer(Zorva.PlatformManager.Instance.zvBridge):sub(1, 25)", "ZorvaBridgeimages count:0")]
    public void Scripts_reach_the_members(string expression, string expected) =>
        Assert.Equal(expected, world.Eval<string>(expression));

    [Fact]
    public void Scripts_schedule_by_delay_by_time_of_day_and_clear()
    {
        // The argument types choose the overload: 30 and false mean a delay in seconds without
        // repeat, while 9 and 30 mean a time of day.
        world.Do("""
            local n = Zorva.NotificationManager.Instance
            n:NotificationMessage('Energy', 'full again', 30, false)
            n:NotificationMessage('Daily', 'reward', 9, 30)
            """);
        var plugin = (ZVDesktopPlugin)ZVPlatformPlugins.Current;
        Assert.Equal(2, plugin.Notifications.Count);
        Assert.Equal((30, 0), (plugin.Notifications[0].DelaySeconds, plugin.Notifications[0].RepeatSeconds));
        // A time of day comes back daily: 24 x 3600 = 86400 seconds.
        Assert.Equal(86400, plugin.Notifications[1].RepeatSeconds);
        world.Do("Zorva.NotificationManager.Instance:ClearNotifications()");
        Assert.Empty(plugin.Notifications);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Scripts_configure_crash_reporting_and_log_through_it()
    {
        world.Do("""
            local c = Zorva.ZVCrashReport
            c.InitWithAppId('zorva')
            c.ConfigDebugMode(true)
            c.ConfigAutoQuitApplication(false)
            c.ConfigAutoReportLogLevel(1)
            c.PrintLog(1, 'level {0}', { 'one' })
            c.ReportException('Name', 'message', 'stack')
            """);
        // The script table fills the placeholder, giving "level one"; comparing the tail alone
        // leaves the text before it free.
        Assert.Contains(world.Log.Console, c => c.Line.EndsWith(" -- level one", StringComparison.Ordinal));
        Assert.Contains(world.Log.Console, c => c.Line.Contains("Crash report written to ", StringComparison.Ordinal));
        Assert.Empty(world.Errors);
    }
}
