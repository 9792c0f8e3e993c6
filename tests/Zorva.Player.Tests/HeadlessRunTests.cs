/*
 * Runs the player as a separate process and judges it by its exit code and printed messages. The
 * tests cover a headless run with no display, a scene name outside the built-in list, and a window
 * that cannot be opened. Each run reads the data folder of the fixture content, which is disposed
 * after the test.
 */
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

public sealed class HeadlessRunTests : IDisposable
{
    private readonly FixtureContent content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public async Task Headless_runs_the_asked_frames_without_a_display()
    {
        // A null value stands for an unset variable, so the child process cannot pick up a display
        // from the test's own environment.
        var run = await PlayerProcess.RunAsync(
            ["--data", content.DataFolder, "--scene", FixtureContent.OverlapScene, "--headless", "--frames", "4"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Ran 4 frames without a window.", run.Output, StringComparison.Ordinal);
        // Both streams are searched, so a load complaint fails the test even when the exit code is
        // 0.
        Assert.DoesNotContain("not loaded", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Missing", "Scene Missing is not in the built-in list (Alpha, Overlap).")]
    public async Task A_scene_outside_the_built_in_list_fails_with_exit_code_1(string scene, string message)
    {
        // Headless, so the scene name is what fails and not a missing display.
        var run = await PlayerProcess.RunAsync(["--data", content.DataFolder, "--scene", scene, "--headless", "--frames", "1"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "The window could not be opened: there is no display (DISPLAY is unset).")]
    [InlineData(":4093", "The window could not be opened: the X display :4093 cannot be reached.")]
    public async Task Without_a_reachable_display_the_window_fails_cleanly_with_exit_code_1(string? display, string message)
    {
        // Without --headless the player has to open a window. Wayland is unset in both cases,
        // which leaves DISPLAY, unset or naming a display that cannot be reached, to decide the
        // message.
        var run = await PlayerProcess.RunAsync(
            ["--data", content.DataFolder, "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(message, run.Output + run.Error, StringComparison.Ordinal);
    }
}
