/*
 * Runs the player as a separate process and checks its exit code together with the log it leaves
 * behind. Runs end here in three ways: their frames run out, a signal arrives, or a script calls
 * quit. Short runs go through PlayerProcess and are awaited whole, while signalled ones go through
 * RunningPlayer, which must first be seen to print a line before the signal is sent. The log is
 * read only after the process has ended.
 */
using Zorva.Engine;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// However a run of the demo ends, it ends the framework's world, so the log file holds the run
/// to its last line; the exit code says how it ended.
/// </summary>
public sealed class RunEndTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each run writes into its own copy
    /// and OnlyLog does not meet another case's log.
    /// </summary>
    private readonly DemoCopy demo = new();

    public void Dispose() => demo.Dispose();

    [Theory]
    [InlineData("desktop")]
    [InlineData("android")]
    public async Task At_the_end_of_the_frames_the_log_ends_with_the_runs_last_line(string profile)
    {
        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--profile", profile, "--headless", "--frames", "12"]);

        // Passing the run's text as the message puts it into the failure, where a plain comparison
        // would show two numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        var log = demo.OnlyLog(DeviceProfile.FromName(profile)!);
        Assert.EndsWith(" -- Ran 12 frames without a window.", log[^1], StringComparison.Ordinal);
        Assert.Contains(log, l => l.EndsWith(" -- main start: Zorva 18", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RunningPlayer.SigTerm, QuitSignals.TerminateExitCode, "SIGTERM")]
    [InlineData(RunningPlayer.SigInt, QuitSignals.InterruptExitCode, "SIGINT")]
    public async Task A_signal_ends_the_run_after_its_frame_and_the_log_keeps_the_last_line(int signal, int exitCode, string name)
    {
        // Far more frames than the test waits for: only the signal ends this run.
        using var player = RunningPlayer.Start("Zorva.Player.dll", ["--data", demo.DataFolder, "--headless", "--frames", "2000000000"]);
        // A signal sent before this line could arrive while the player is still starting up, and
        // the run's log would then not be what is tested.
        await player.WaitForOutputAsync("main start: Zorva 18");

        player.Signal(signal);
        var run = await player.WaitForExitAsync();

        Assert.True(run.ExitCode == exitCode, run.ToString());
        var log = demo.OnlyLog(DeviceProfile.Desktop);
        Assert.Contains(log, l => l.EndsWith($" -- {name} received: ending the run.", StringComparison.Ordinal));
        // The frame count depends on when the signal lands, so any number is accepted, but the
        // line must still be the last one.
        Assert.Matches(@" -- Ran \d+ frames without a window\.$", log[^1]);
    }

    [Fact]
    public async Task A_signal_ends_a_script_run_that_would_go_on_and_its_log_is_written()
    {
        var file = demo.OutputPath("forever.lua");
        // The script prints and returns without calling quit, so the run goes on through its
        // frames until the signal.
        File.WriteAllText(file, "Zorva.ForLua.ConsolePrint('script waiting')");
        using var player = RunningPlayer.Start("Zorva.Player.dll", ["--data", demo.DataFolder, "--headless", "--lua", file, "--frames", "2000000000"]);
        await player.WaitForOutputAsync("script waiting");

        player.Signal(RunningPlayer.SigTerm);
        var run = await player.WaitForExitAsync();

        Assert.True(run.ExitCode == QuitSignals.TerminateExitCode, run.ToString());
        var log = demo.OnlyLog(DeviceProfile.Desktop);
        Assert.Contains(log, l => l.EndsWith(" -- script waiting", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith(" -- SIGTERM received: ending the run.", StringComparison.Ordinal));
    }

    /// <summary>
    /// quit(4) must hand its number on as the exit code; without quit, the three frames run out and
    /// the code is 0.
    /// </summary>
    [Theory]
    [InlineData("Zorva.ForLua.ConsolePrint('script end') quit(4)", 4)]
    [InlineData("Zorva.ForLua.ConsolePrint('script end')", 0)]
    public async Task A_script_run_writes_its_log_whole_when_it_quits_or_its_frames_end(string script, int exitCode)
    {
        var file = demo.OutputPath("end.lua");
        File.WriteAllText(file, script);

        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--headless", "--lua", file, "--frames", "3"]);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // A run this short never reaches the once-a-second write: only the end of the world writes it.
        Assert.Contains(demo.OnlyLog(DeviceProfile.Desktop), l => l.EndsWith(" -- script end", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("", false, 0)]
    [InlineData("", true, 0)]
    [InlineData("Zorva.ForLua.ConsoleError('a checked failure')", false, 0)]
    [InlineData("Zorva.ForLua.ConsoleError('a checked failure')", true, 1)]
    public async Task Fail_on_error_fails_a_run_that_logged_an_error(string script, bool failOnError, int exitCode)
    {
        var file = demo.OutputPath("errors.lua");
        // The script itself asks for 0, so an exit code of 1 can come only from the flag
        // overriding it.
        File.WriteAllText(file, script + "\nquit(0)\n");
        string[] args = ["--data", demo.DataFolder, "--headless", "--lua", file];

        var run = await PlayerProcess.RunAsync(failOnError ? [.. args, "--fail-on-error"] : args);

        Assert.True(run.ExitCode == exitCode, run.ToString());
        // The message must appear exactly when the run fails, so the three passing cases also
        // check that it is absent.
        Assert.Equal(exitCode == 1, run.Error.Contains("error(s) were logged; the run fails (--fail-on-error).", StringComparison.Ordinal));
    }
}
