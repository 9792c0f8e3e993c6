/*
 * Runs the file logger inside a full test world and checks what reaches the disk, and on which
 * frame. StartLogger pins the manager's clock and starts the world; a test then logs through the
 * static Logger and steps quarter-second frames, four of which make up the second between two
 * appends. File lines are compared after LogCapture.StripTime has cut the time prefix off. Logger
 * and LoggerManager hold their settings in static state, so each test has its own world and
 * disposes it at the end.
 */
using Zorva.Engine;

namespace Zorva.Tests.Core;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. Two worlds running side by side
/// would overwrite each other's Logger.Console, log level and LoggerManager.Clock.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class LoggerManagerTests : IDisposable
{
    /// <summary>
    /// A quarter is exact in binary, so three frames make 0.75 s and the fourth makes exactly 1 s;
    /// a step such as 0.1 could miss the boundary through rounding.
    /// </summary>
    private const float Quarter = 0.25f;

    private readonly ZorvaWorld zorva = new();

    public void Dispose() => zorva.Dispose();

    private string LogFolder => Path.Combine(zorva.FilesFolder, "log");

    /// <summary>
    /// No frame is stepped here, so callers still have the whole first second ahead of them when
    /// they get the manager.
    /// </summary>
    private LoggerManager StartLogger(DateTime start)
    {
        // Set before the manager exists, because the file name is taken from this clock. The clock
        // then stands still for the whole test, yet files are written after four frames, so the
        // interval between appends is measured by frame time and not by this clock.
        LoggerManager.Clock = () => start;
        zorva.Start(Main.DirectorSceneName);
        return LoggerManager.Instance;
    }

    [Fact]
    public void The_file_is_named_after_the_start_time_under_the_writeable_log_folder()
    {
        // One-digit parts are padded in the name: month 3 becomes 03 and second 7 becomes 07, with
        // the milliseconds, 250, at the end.
        var logger = StartLogger(new DateTime(2021, 3, 5, 14, 3, 7, 250));
        Assert.Equal(LoggerManager.LogFile, Logger.GetLogLevel());
        Assert.Equal(Path.Combine(ConfigManager.WriteablePathRoot, "log", "zvlog-2021-03-05_14_03_07_250.txt"), logger.LogFilePath);
        // Both sides go through GetFullPath, so a different spelling of the same root does not
        // fail the test.
        Assert.Equal(
            Path.GetFullPath(Path.Combine(LogFolder, "zvlog-2021-03-05_14_03_07_250.txt")),
            Path.GetFullPath(logger.LogFilePath));
        Assert.False(Directory.Exists(LogFolder), "the folder is made on the first flush");
    }

    [Fact]
    public void Lines_from_every_thread_reach_the_file_in_order_with_at_most_one_append_a_second()
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        Logger.Log("main {0}", 1);
        // Four threads log 250 lines apiece while nothing else is logged. "main 1" is written
        // before they start and "main 2" after they have ended, which brackets all 1000 lines.
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                Logger.LogWarning("worker {0} line {1}", t, i);
            }
        })).ToArray();
        foreach (var w in workers)
        {
            w.Start();
        }
        // Without the joins "main 2" could be queued ahead of a worker's last lines, and the range
        // check below would fail by chance.
        foreach (var w in workers)
        {
            w.Join();
        }
        Logger.LogError("main {0}", 2);

        zorva.Host.RunFrames(3, Quarter);
        Assert.False(File.Exists(logger.LogFilePath), "nothing is written before a second has passed");
        zorva.Host.RunFrame(Quarter);

        var lines = File.ReadAllLines(logger.LogFilePath).Select(LogCapture.StripTime).ToList();
        // The append takes the whole buffer at once, so nothing is left for the next second.
        Assert.Equal(0, logger.BufferedLines);
        var main1 = lines.IndexOf("main 1");
        var main2 = lines.IndexOf("main 2");
        Assert.True(main1 >= 0 && main2 > main1);
        for (var t = 0; t < 4; t++)
        {
            // Only the order within one thread is checked; how the threads interleave is left
            // open. The prefix ends in a space so that it matches the whole thread number.
            var mine = lines.Where(l => l.StartsWith($"worker {t} ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 250).Select(i => $"worker {t} line {i}"), mine);
            Assert.All(mine, l => Assert.InRange(lines.IndexOf(l), main1, main2));
        }

        // The next lines wait for the next full second, then are appended after the first ones.
        var before = new FileInfo(logger.LogFilePath).Length;
        Logger.Log("later");
        zorva.Host.RunFrames(3, Quarter);
        Assert.Equal(before, new FileInfo(logger.LogFilePath).Length);
        zorva.Host.RunFrame(Quarter);
        Assert.Equal("later", LogCapture.StripTime(File.ReadAllLines(logger.LogFilePath).Last()));
    }

    [Fact]
    public void A_paused_game_clock_does_not_hold_the_log_back()
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        // Game time stands still at scale 0, so the write after four frames shows that the
        // interval counts unscaled frame time.
        zorva.World.Time.TimeScale = 0f;
        Logger.Log("while paused");
        zorva.Host.RunFrames(4, Quarter);
        Assert.Contains("while paused", File.ReadAllText(logger.LogFilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Two_runs_a_second_apart_write_two_files_that_sort_by_start_time()
    {
        // One second later is past midnight, so the day changes as well: 05-01_23_59_59_500 is
        // followed by 05-02_00_00_00_500. Year-first, zero-padded names keep text order equal to
        // time order even there.
        var start = new DateTime(2026, 5, 1, 23, 59, 59, 500);
        var first = StartLogger(start);
        Logger.Log("run one");
        zorva.Host.RunFrames(4, Quarter);

        // A second run on the same files, one second later.
        using var run2 = new ZorvaWorld(sharedFolder: zorva.Temp);
        // Changed only after the first run has flushed and before the second manager is created,
        // so each file name gets its own start time.
        LoggerManager.Clock = () => start.AddSeconds(1);
        run2.Start(Main.DirectorSceneName);
        var second = LoggerManager.Instance;
        Logger.Log("run two");
        run2.Host.RunFrames(4, Quarter);

        Assert.NotEqual(first.LogFilePath, second.LogFilePath);
        // GetFiles promises no order, hence the explicit ordinal sort.
        var files = Directory.GetFiles(LogFolder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["zvlog-2026-05-01_23_59_59_500.txt", "zvlog-2026-05-02_00_00_00_500.txt"], files);
        Assert.Contains("run one", File.ReadAllText(first.LogFilePath), StringComparison.Ordinal);
        Assert.DoesNotContain("run one", File.ReadAllText(second.LogFilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_append_is_logged_to_the_console_and_that_flush_is_dropped()
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        // A plain file takes the name of the log folder, so the folder cannot be created and the
        // append fails.
        zorva.Temp.Write("game/files/log", "a file where the folder should be");
        Logger.Log("lost");
        zorva.Host.RunFrames(4, Quarter);

        var error = Assert.Single(zorva.Log.Errors);
        Assert.StartsWith($"SafeAppendAllLines2 failed! path = {logger.LogFilePath} with err = ", error, StringComparison.Ordinal);
        // Zero shows two things: the failed lines are not kept for a retry, and the error about
        // them is not queued for the file, where it would fail again.
        Assert.Equal(0, logger.BufferedLines);

        // Once the folder can be made, later lines arrive; the dropped ones and the error do not.
        File.Delete(zorva.Temp.P("game/files/log"));
        Logger.Log("kept");
        zorva.Host.RunFrames(4, Quarter);
        var text = File.ReadAllText(logger.LogFilePath);
        Assert.Contains("kept", text, StringComparison.Ordinal);
        Assert.DoesNotContain("lost", text, StringComparison.Ordinal);
        Assert.DoesNotContain("SafeAppendAllLines2", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Level 0 silences the console too, while level 1 prints there without filling the file
    /// buffer.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void Below_level_two_the_console_alone_gets_lines_and_the_file_stays_untouched(int level, int consoleLines)
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        LoggerManager.SetLogLevel(level);
        Assert.Equal(level, LoggerManager.GetLogLevel());
        zorva.Log.Clear();
        Logger.Log("quiet");
        // Eight frames are two full seconds, so a buffered line would have had two chances to be
        // written.
        zorva.Host.RunFrames(8, Quarter);
        Assert.Equal(consoleLines, zorva.Log.Console.Count(c => c.Line.EndsWith(" -- quiet", StringComparison.Ordinal)));
        Assert.Equal(0, logger.BufferedLines);
        Assert.False(File.Exists(logger.LogFilePath));
    }

    [Fact]
    public void Lines_of_the_last_second_are_written_when_the_manager_goes()
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        Logger.Log("last words");
        logger.DestroySelf();
        // Completes the destruction. A quarter second is too short for the periodic write, so the
        // line can only come from the manager's own teardown.
        zorva.Host.RunFrame(Quarter);
        Assert.Contains("last words", File.ReadAllText(logger.LogFilePath), StringComparison.Ordinal);
    }

    [Fact]
    public void The_message_box_shows_only_with_the_switch_on_and_is_made_once_under_the_manager()
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        logger.ShowMessageBox("ignored");
        Assert.Empty(logger.Transform.Children);

        LoggerManager.SetMessageBox(true);
        logger.ShowMessageBox("first");
        // The second call reuses the child object and replaces its text, which is why a single
        // child holding "second" is expected.
        logger.ShowMessageBox("second");

        var child = Assert.Single(logger.Transform.Children);
        Assert.Equal("MsgBox", child.Name);
        var box = child.SceneObject.GetComponent<GUIMessageBox>()!;
        Assert.True(box.isShow);
        Assert.Equal("LuaException", box.title);
        Assert.Equal("second", box.content);

        // The rectangles are worked out while drawing. On the 540 by 960 screen the window has a
        // margin of a tenth (54 and 96) and takes 80 percent of both sides (432 by 768). The
        // button is placed relative to the window: x is (432 - 100) / 2 = 166, and y is 768 - 60 -
        // 20 = 688.
        box.OnGUI();
        Assert.Equal(new Engine.Rect(54, 96, 432, 768), box.windowRect);
        Assert.Equal(new Engine.Rect(166, 688, 100, 60), box.okBtnRect);
        box.PressOk();
        Assert.False(box.isShow);
    }

    [Fact]
    public void Ending_the_run_writes_every_line_up_to_the_logger_going_last()
    {
        var logger = StartLogger(new DateTime(2026, 1, 2, 3, 4, 5, 6));
        var world = zorva.World;
        world.CreateObject("scene object").AddComponent<SaysGoodbye>();
        var late = world.CreateObject("late manager");
        // Hung under the managers' root, this object is torn down after the scene's objects but
        // before the logger, so its goodbye tests the end of the order.
        late.Transform.SetParent(world.Find(MonoSingleton<LoggerManager>.RootName)!.Transform, false);
        late.AddComponent<SaysGoodbye>();
        // Less than a second of frames: the periodic write has not come yet.
        zorva.Host.RunFrame(Quarter);
        Logger.Log("last words");

        // No frame follows, so the destruction and the last write must both happen inside this
        // call.
        ZVApplication.End();

        var lines = File.ReadAllLines(logger.LogFilePath).Select(LogCapture.StripTime).ToList();
        Assert.Equal(["last words", "goodbye from scene object", "goodbye from late manager"], lines.TakeLast(3));
        Assert.False(ZVApplication.IsStarted);
        Assert.True(logger.IsDestroyed);
        Logger.Log("after the end");
        // With its manager gone, the logger must not collect lines that nobody would write any
        // more.
        Assert.Equal(0, logger.BufferedLines);
    }

    /// <summary>
    /// Logs from OnDestroy, so its line reaches the file only if the logger outlives the object.
    /// </summary>
    private sealed class SaysGoodbye : Behaviour
    {
        protected override void OnDestroy() => Logger.Log("goodbye from " + SceneObject.Name);
    }
}
