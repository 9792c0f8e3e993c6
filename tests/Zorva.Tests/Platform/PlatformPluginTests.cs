/*
 * Tests the platform plugins directly, without a game world. The constructor lays out a small
 * folder tree and builds a ZVDesktopPlugin on it, with the notch and the exit action passed in as
 * delegates; the tests then read files, resources, notifications and activity methods through it.
 * The rest covers ZVAndroidFunc, which reaches the current plugin by method name, the absent
 * plugin, and the choice between the two by a host setting. The current plugin is static state, so
 * the test that sets it must reset it.
 */
namespace Zorva.Tests.Platform;

[Collection(nameof(FrameworkState))]
public sealed class PlatformPluginTests : IDisposable
{
    private readonly LogCapture log = new();
    private readonly TempFolder temp = new();
    /// <summary>
    /// Collects the exit codes, so a test can see that the host was asked to end without ending the
    /// test run.
    /// </summary>
    private readonly List<int> exits = [];
    private readonly ZVDesktopPlugin desktop;

    public PlatformPluginTests()
    {
        temp.Write("StreamingAssets/conf/a.txt", "built-in text");
        File.WriteAllBytes(temp.P("StreamingAssets/b.bin"), [7, 8]);
        // Lies beside the built-in folder, so a path with .. really has a file to reach and a null
        // result means a refusal, not a missing file.
        temp.Write("secret.txt", "outside");
        // Holds one string and one number, because resource lookups treat them differently.
        temp.Write("res.json", """{ "use_obb": "false", "n": 3 }""");
        desktop = new ZVDesktopPlugin(temp.P("StreamingAssets"), temp.P("res.json"),
            () => new ZVNotchProperty("Zorva", true, 80, 90), exits.Add);
    }

    public void Dispose()
    {
        temp.Dispose();
        log.Dispose();
    }

    /// <summary>
    /// A backslash works as a separator, and a leading slash still means the built-in folder. A
    /// path is judged by where it ends up: conf/../../secret.txt starts inside but leaves the
    /// folder, so it gives null like a missing file.
    /// </summary>
    [Theory]
    [InlineData("conf/a.txt", "built-in text")]
    [InlineData("conf\\a.txt", "built-in text")]
    [InlineData("/conf/a.txt", "built-in text")]
    [InlineData("missing.txt", null)]
    [InlineData("", null)]
    [InlineData("../secret.txt", null)]
    [InlineData("conf/../../secret.txt", null)]
    public void Built_in_text_is_read_only_from_inside_the_built_in_folder(string path, string? expected) =>
        Assert.Equal(expected, desktop.GetText(path));

    [Fact]
    public void A_path_leading_outside_is_refused_on_the_console()
    {
        Assert.Null(desktop.GetData("../secret.txt"));
        // The caller sees the same null as for a missing file; the error line with the requested
        // path tells the two apart.
        Assert.Contains(log.Console, c => c.Severity == LogSeverity.Error && c.Line.Contains("../secret.txt", StringComparison.Ordinal));
        Assert.Equal([7, 8], desktop.GetData("b.bin"));
    }

    /// <summary>
    /// Only string values are returned: n exists with the number 3, yet gives null just like an
    /// absent name.
    /// </summary>
    [Theory]
    [InlineData("use_obb", "false")]
    [InlineData("n", null)]
    [InlineData("absent", null)]
    public void App_resources_come_from_the_resources_file(string name, string? expected) =>
        Assert.Equal(expected, desktop.GetResString(name));

    [Fact]
    public void Notch_comes_from_the_profile_and_exit_ends_the_host()
    {
        var notch = desktop.GetNotchProperty()!;
        Assert.True(notch.IsNotchEnable());
        Assert.Equal(80, notch.GetNotchWidth());
        Assert.Equal(90, notch.GetNotchHeight());
        Assert.Equal("Zorva", notch.GetManufacturer());
        desktop.Exit(0);
        Assert.Equal([0], exits);
    }

    [Fact]
    public void Notifications_are_kept_logged_bounded_by_their_setting_and_cleared()
    {
        // Tries five more than the limit. The loop index is both title and delay, so the first
        // entry is t0 with 0 s.
        for (var i = 0; i < ZVDesktopPlugin.MaxKeptNotifications + 5; i++)
        {
            desktop.NotificationMessage("t" + i, "m", i, 86400);
        }
        Assert.Equal(ZVDesktopPlugin.MaxKeptNotifications, desktop.Notifications.Count);
        // Beyond the bound a schedule is refused, with a line naming the setting; none is dropped.
        Assert.Equal("t0", desktop.Notifications[0].Title);
        // One error line for each of the five schedules beyond the limit.
        Assert.Equal(5, log.Console.Count(c => c.Severity == LogSeverity.Error && c.Line.Contains("limit NotificationsMaxKept", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.EndsWith("ZVNotification: \"t0\" \"m\" in 0 s, repeat 86400 s", StringComparison.Ordinal));
        desktop.ClearNotifications();
        Assert.Empty(desktop.Notifications);
    }

    [Fact]
    public void The_desktop_activity_has_only_the_methods_the_host_registers()
    {
        // Calls are resolved among registered names only, and at this level an unknown name throws
        // instead of giving an empty result.
        desktop.Activity.Register("Echo", s => s + "!");
        Assert.Equal("hi!", desktop.CurrentActivity!.Call("Echo", "hi"));
        Assert.Throws<MissingMethodException>(() => desktop.CurrentActivity.Call("Nope", ""));
    }

    [Fact]
    public void The_wrapped_plugin_calls_name_methods_and_an_unknown_one_is_an_error_on_the_console()
    {
        // ZVAndroidFunc works on this static plugin, so both are reset in the finally block;
        // otherwise later tests would go on using a plugin whose folder has been deleted.
        ZVPlatformPlugins.Current = desktop;
        try
        {
            Assert.Equal("false", ZVAndroidFunc.CallStatic<string>("GetResString", "use_obb"));
            Assert.Equal("built-in text", ZVAndroidFunc.CallStatic<string>("GetText", "conf/a.txt"));
            // Here an unknown method gives null and an error line, and the calls after it still
            // work.
            Assert.Null(ZVAndroidFunc.CallStatic<string>("GetSecret", "x"));
            Assert.Contains(log.Console, c => c.Severity == LogSeverity.Error && c.Line.Contains("GetSecret", StringComparison.Ordinal));
            Assert.Contains(log.Console, c => c.Line == "ZVPlugin: Create ZVPlugin.java Success!");
            // Quit ends in the plugin's Exit with code 0, which the list has recorded.
            ZVAndroidFunc.Quit();
            Assert.Equal([0], exits);
        }
        finally
        {
            ZVPlatformPlugins.Reset();
            ZVAndroidFunc.Reset();
        }
    }

    [Fact]
    public void The_absent_plugin_gives_the_empty_result_everywhere()
    {
        // Typed as the interface, so the test uses the absent plugin as its callers do.
        IZVPlatformPlugin absent = new ZVAbsentPlugin();
        absent.Hello("x");
        absent.Exit(0);
        absent.NotificationMessage("t", "m", 1, 0);
        absent.ClearNotifications();
        Assert.Null(absent.GetNotchProperty());
        Assert.Null(absent.GetResString("use_obb"));
        Assert.Null(absent.GetText("conf/a.txt"));
        Assert.Null(absent.GetData("b.bin"));
        Assert.Null(absent.CurrentActivity);
        // The calls without a result must be silent too: neither they nor the queries leave a
        // console line.
        Assert.Empty(log.Console);
    }

    /// <summary>
    /// The word absent is matched without regard to case. Null, an empty string and a name that is
    /// not known, such as android, all give the desktop plugin.
    /// </summary>
    [Theory]
    [InlineData(null, "desktop")]
    [InlineData("", "desktop")]
    [InlineData("desktop", "desktop")]
    [InlineData("absent", "absent")]
    [InlineData("ABSENT", "absent")]
    [InlineData("android", "desktop")]
    public void The_host_setting_chooses_the_plugin_with_desktop_as_default(string? setting, string expected) =>
        Assert.Equal(expected, ZVPlatformPlugins.Create(setting, () => desktop).Name);
}
