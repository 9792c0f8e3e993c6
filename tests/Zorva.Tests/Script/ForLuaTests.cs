/*
 * Checks the ForLua and LuaMemory helpers: the clock directly from C#, the rest by running Lua and
 * comparing the console lines it leaves. Log lines are compared by position, so each script test
 * clears the log after the world is built and strips the time from each line.
 */
namespace Zorva.Tests.Script;

[Collection(nameof(FrameworkState))]
public sealed class ForLuaTests
{
    [Fact]
    public void GetMillisecond_counts_local_wall_clock_time_from_1970_without_time_zone_correction()
    {
        var local = new DateTime(2026, 5, 1, 12, 0, 0, 250, DateTimeKind.Local);
        // Subtracting DateTimes ignores their Kind, so noon counts as noon in any zone.
        var expected = (long)(local - new DateTime(1970, 1, 1)).TotalMilliseconds;
        Assert.Equal(expected, ForLua.GetMillisecond(local));

        var now = ForLua.GetMillisecond();
        var utc = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // In a zone two hours ahead of UTC, now exceeds utc by about 7,200,000, which this offset
        // takes away again.
        var offset = (long)TimeZoneInfo.Local.GetUtcOffset(DateTime.Now).TotalMilliseconds;
        // Read a moment apart: equal to the UTC count plus the zone's offset within a minute.
        Assert.InRange(now - utc - offset, -60_000, 60_000);
    }

    [Fact]
    public void Console_functions_and_test_callbacks_log_as_written()
    {
        using var w = new ScriptWorld();
        w.Log.Clear();

        // The braces in "plain {0}" must come out untouched, which shows the text is not used as a
        // format string. Callbacks run before their helper returns, so their lines fall between
        // "testCallback" and "testCallback end"; the second helper logs those same two lines and
        // passes 1.
        w.Do("""
            local F = Zorva.ForLua
            F.ConsolePrint("plain {0}")
            F.ConsoleWarn("warned")
            F.ConsoleError("failed")
            F.testCallback(function() F.ConsolePrint("in cb") end)
            F.testCallback2(function(n) F.ConsolePrint("in cb2 " .. n) end)
            F.resetGlobalConfig()
            F.resetEditorConfig("x")
            """);

        var lines = w.Log.Console.Select(c => (c.Severity, LogCapture.StripTime(c.Line))).ToArray();
        Assert.Equal(
        [
            (LogSeverity.Info, "plain {0}"), (LogSeverity.Warning, "warned"), (LogSeverity.Error, "failed"),
            (LogSeverity.Info, "testCallback"), (LogSeverity.Info, "in cb"), (LogSeverity.Info, "testCallback end"),
            (LogSeverity.Info, "testCallback"), (LogSeverity.Info, "in cb2 1"), (LogSeverity.Info, "testCallback end"),
            (LogSeverity.Info, "reset global config"), (LogSeverity.Info, "this is available only in the editor"),
            (LogSeverity.Info, "reset editor config"), (LogSeverity.Info, "this is available only in the editor"),
        ], lines);
    }

    [Fact]
    public void LuaMemory_reports_leak_counts_memory_and_a_report()
    {
        using var w = new ScriptWorld();
        w.Log.Clear();

        w.Do("Zorva.LuaMemory.start()");
        // A handle made after the start and still held counts as a potential leak.
        using var held = w.Env.NewTable();
        // The order of these calls fixes which line is checked below: total at index 1, snapshot
        // at 2.
        w.Do("Zorva.LuaMemory.total() Zorva.LuaMemory.snapshot()");

        var lines = w.Log.Console.Select(c => LogCapture.StripTime(c.Line)).ToArray();
        Assert.Equal("start, PotentialLeakCount:0", lines[0]);
        // Requires at least one potential leak but no exact number.
        Assert.Matches(@"^total, PotentialLeakCount:[1-9]\d*, TotalMemory:\d+$", lines[1]);
        Assert.StartsWith("snapshot:potential leaks: ", lines[2], StringComparison.Ordinal);
    }
}
