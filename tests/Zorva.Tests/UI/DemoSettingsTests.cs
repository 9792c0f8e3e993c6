/*
 * Taps the maintenance buttons and volume sliders of the settings dialog and checks what each does
 * beyond the dialog: the script environment, the hot update folder, the tool windows, the log
 * folder, the notification store and the sound volumes. The constructor logs in to a server of its
 * own and opens the dialog, so each test starts with it on screen. Screens are looked up anew at
 * each use, as a restart replaces them. Tests that restart the game call RunRestart straight after
 * the press. The volumes are static, so Dispose sets them back for the next test.
 */
using System.Numerics;
using Zorva.Engine;
using Zorva.Engine.UI;

namespace Zorva.Tests.UI;

/// <summary>The demo's settings dialog, built into bundles with the rest of the game: each maintenance button tapped and its effect checked.</summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoSettingsTests : IDisposable
{
    /// <summary>
    /// Initialised before the constructor body runs, which needs the running server's address for
    /// the game's options.
    /// </summary>
    private readonly DemoServer server = new();
    private readonly ScriptWorld w;

    public DemoSettingsTests()
    {
        w = new(useBundles: true, prepare: DemoLobbyTests.Build, options: server.Options);
        DemoLogin.Through(w);
        Tap(w.World.Find("Home/TabBar/SettingsTab")!);
        w.Host.RunFrames(30);
        // A dialog that failed to open is reported here and not as a null reference inside a test.
        Assert.NotNull(Settings);
    }

    public void Dispose()
    {
        SoundManager.MusicVolume = 1f;
        SoundManager.EffectVolume = 1f;
        // The game is closed before the server, so it does not see its connection drop while it is
        // still running.
        w.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Destroyed layers are left out because a search that includes inactive ones can still meet a
    /// screen that is already gone.
    /// </summary>
    private UILayer? Settings =>
        w.World.FindObjectsOfType<UILayer>(includeInactive: true).FirstOrDefault(l => l.SceneObject.Name == "SettingsView" && !l.IsDestroyed);

    private string Label(string button) => Settings!.Transform.Find("Panel/" + button + "/Label")!.SceneObject.GetComponent<Text>()!.Content;

    private string? ToastText() =>
        w.World.FindObjectsOfType<UILayer>(includeInactive: true).FirstOrDefault(l => l.SceneObject.Name == "ToastView" && !l.IsDestroyed)
            ?.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Text>()!.Content;

    /// <summary>
    /// The time is stripped so that tests can compare whole lines.
    /// </summary>
    private List<string> Lines() => w.Log.Console.Select(c => LogCapture.StripTime(c.Line)).ToList();

    private void Press(string button) => Tap(Settings!.Transform.Find("Panel/" + button)!.SceneObject);

    private void Tap(SceneObject obj)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        obj.LayoutRect!.GetWorldCorners(corners);
        var at = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Checked before the press, so that a wrong point fails here and not as a button that did
        // nothing.
        Assert.True(obj.LayoutRect.ContainsScreenPoint(at, null), obj.Name + " is under its own centre");
        w.Host.Input.PointerMove(at);
        // Press and release fall in separate frames, so the game sees the finger go down before it
        // lifts.
        w.Host.Input.PointerDown(at);
        w.Host.RunFrame();
        w.Host.Input.PointerUp(at);
        w.Host.RunFrame();
    }

    private void RunRestart()
    {
        // Without this check a press that did nothing would pass, since the wait below ends at
        // once when no restart is running.
        Assert.True(RestartGame.InProgress, "the restart started");
        Assert.True(w.Host.RunUntil(() => !RestartGame.InProgress, 60), "the restart ended");
        w.Host.RunFrames(5);
    }

    [Fact]
    public void Restart_runs_main_again_for_the_settings_in_a_fresh_environment()
    {
        // Held from before the restart, to show afterwards that the scripts run in a new
        // environment and not in the old one again.
        var env = w.Env;
        // Exactly one start so far, so the restart line found later must come from the press.
        Assert.Single(Lines(), l => l.StartsWith("main start: ", StringComparison.Ordinal));

        Press("Restart");
        RunRestart();

        Assert.Contains("main start: Zorva " + Readme.Version + ", restarted for settings", Lines());
        Assert.NotSame(env, w.Env);
        Assert.Equal("settings", w.Eval<string>("LUA_GAMESTART_PARAM"));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Clear_downloads_empties_the_hot_update_folder_and_restarts_into_the_built_in_content()
    {
        var hot = ConfigManager.WriteablePath;
        Directory.CreateDirectory(Path.Combine(hot, "lua"));
        File.WriteAllText(Path.Combine(hot, "lua", "old.bytes"), "downloaded earlier");
        File.WriteAllText(Path.Combine(hot, ZVUpdateFolders.ContentVersionFile), "3");
        Directory.CreateDirectory(ZVUpdateFolders.Rollback);
        File.WriteAllText(Path.Combine(ZVUpdateFolders.Rollback, "older.bytes"), "downloaded before that");
        // Confirms that the planted files count as downloaded content of version 3, so the 0 after
        // the press is a real change.
        Assert.Equal(3, ZVHotUpdate.ContentVersion);

        Press("ClearContent");
        RunRestart();

        // The folder itself must survive, as listing a missing one throws; only its contents go.
        // The rollback folder checked next is removed altogether.
        Assert.Empty(Directory.EnumerateFileSystemEntries(hot));
        Assert.False(Directory.Exists(ZVUpdateFolders.Rollback));
        Assert.Equal(0, ZVHotUpdate.ContentVersion);
        Assert.Equal(ZVUpdateState.Idle, ZVUpdateFolders.ReadState().Phase);
        Assert.Contains("Hot update: downloaded content cleared", Lines());
        Assert.Contains("main start: Zorva " + Readme.Version + ", restarted for settings", Lines());
        Assert.Empty(w.Errors);
    }

    public static TheoryData<string, string, string> Switches() => new()
    {
        { "FrameRate", "Frame rate: ", nameof(ZVFPS) },
        { "Interop", "Interop: ", nameof(ZVInteropOverlay) },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_window_switch_shows_and_hides_its_window_and_says_which(string button, string label, string window)
    {
        // The window comes in as a name because theory data is kept to plain strings; here it
        // picks the matching visibility check.
        Func<bool> visible = window == nameof(ZVFPS) ? ZVFPS.IsVisible : ZVInteropOverlay.IsVisible;
        // The component is fetched on each call, since every switching on or off makes or destroys
        // it and a kept reference would go stale.
        Func<IReadOnlyList<string>> lines = window == nameof(ZVFPS)
            ? () => PlatformManager.Instance.GetComponent<ZVFPS>()!.Lines
            : () => PlatformManager.Instance.GetComponent<ZVInteropOverlay>()!.Lines;
        // Whatever the start shows, the label says it and each press turns it over.
        var shown = visible();
        Assert.Equal(label + (shown ? "on" : "off"), Label(button));

        // Three presses cover both directions whatever the start: a window that is shown at first
        // goes off, on and off again.
        foreach (var expected in new[] { !shown, shown, !shown })
        {
            Press(button);
            // One more frame lets the label and the removal of the window catch up with the press.
            w.Host.RunFrame();

            Assert.Equal(expected, visible());
            Assert.Equal(label + (expected ? "on" : "off"), Label(button));
            // Counting the live components also catches a second window stacked on the first,
            // which the visibility flag would not show.
            var windows = PlatformManager.Instance.SceneObject.GetComponents<Component>().Count(c => c.GetType().Name == window && !c.IsDestroyed);
            Assert.Equal(expected ? 1 : 0, windows);
            if (expected)
            {
                // A shown window fills its lines within its refresh period.
                w.Host.RunFrames(40);
                Assert.All(lines(), l => Assert.False(string.IsNullOrEmpty(l)));
            }
        }
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void The_layer_report_is_written_to_the_log_folder_and_its_image_count_shown_in_a_toast()
    {
        var images = Settings!.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).Length;
        var logFolder = Path.Combine(ConfigManager.WriteablePathRoot, "log");
        // The folder may not exist before the first report, which counts as 0; reports of earlier
        // runs may also lie there, so only the increase is checked.
        var before = Directory.Exists(logFolder) ? Directory.GetFiles(logFolder, "zvprofile-*.txt").Length : 0;

        Press("LayerReport");

        Assert.Equal("Layer report: " + images + " images", ToastText());
        var reports = Directory.GetFiles(logFolder, "zvprofile-*.txt");
        Assert.Equal(before + 1, reports.Length);
        // The newest report is taken as the one whose name sorts last.
        Assert.StartsWith("SettingsViewimages count:" + images, File.ReadAllText(reports.Max()!), StringComparison.Ordinal);
        // A lower bound, so that a search which found no images at all could not agree with an
        // equally empty report.
        Assert.True(images >= 8, "the panel, its buttons and the close button are images");
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Remind_me_schedules_a_notification_ten_seconds_ahead_in_the_desktop_store()
    {
        var plugin = (ZVDesktopPlugin)ZVPlatformPlugins.Current;
        Assert.Empty(plugin.Notifications);
        var now = DateTime.UtcNow;

        Press("Remind");

        var n = Assert.Single(plugin.Notifications);
        Assert.Equal(("Zorva", "Ten seconds are up", 10, 0), (n.Title, n.Message, n.DelaySeconds, n.RepeatSeconds));
        // The due time lies between two clock readings, one before the press and one after, each
        // with a second to spare. If the press takes 0.5 s, anything from 9 to 11.5 s after the
        // first reading passes.
        Assert.InRange(n.DueUtc, now.AddSeconds(9), DateTime.UtcNow.AddSeconds(11));
        Assert.Equal("Reminder in 10 s", ToastText());
        Assert.Empty(w.Errors);
    }

    public static TheoryData<string, bool> Volumes() => new()
    {
        { "MusicVolume", true },
        { "EffectVolume", false },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_volume_slider_starts_at_the_volume_and_a_press_along_it_sets_the_volume(string name, bool music)
    {
        // The flag picks the property to read; the last check of the test uses it the other way
        // round, for the volume that must not move.
        Func<float> volume = music ? () => SoundManager.MusicVolume : () => SoundManager.EffectVolume;
        var track = Settings!.Transform.Find("Panel/" + name)!.SceneObject;
        var fill = track.Transform.Find("Fill")!.SceneObject.LayoutRect!;
        var handle = track.Transform.Find("Handle")!.SceneObject.LayoutRect!;
        Assert.Equal(1f, volume());
        // Fill and handle show the volume as anchors, so full volume is 1 for both and a quarter
        // is 0.25.
        Assert.Equal((1f, 1f), (fill.AnchorMax.X, handle.AnchorMin.X));

        Span<Vector3> corners = stackalloc Vector3[4];
        track.LayoutRect!.GetWorldCorners(corners);
        // The first press lowers the volume and the second raises it, so both directions are
        // covered.
        foreach (var at in new[] { 0.25f, 0.75f })
        {
            var point = new Vector2(corners[0].X + (corners[2].X - corners[0].X) * at, (corners[0].Y + corners[2].Y) / 2);
            w.Host.Input.PointerMove(point);
            w.Host.Input.PointerDown(point);
            w.Host.RunFrame();
            w.Host.Input.PointerUp(point);
            w.Host.RunFrame();

            Assert.Equal(at, volume(), 2);
            Assert.Equal(at, fill.AnchorMax.X, 2);
            Assert.Equal(at, handle.AnchorMin.X, 2);
        }
        // The other volume is left alone.
        Assert.Equal(1f, music ? SoundManager.EffectVolume : SoundManager.MusicVolume);
        Assert.Empty(w.Errors);
    }
}
