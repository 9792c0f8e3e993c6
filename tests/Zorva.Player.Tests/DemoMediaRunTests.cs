using System.Globalization;
using Zorva.Player.Tests.Fixtures;
using Zorva.Testing;

namespace Zorva.Player.Tests;

/// <summary>Runs of the demo that end while its intro video is still being opened end cleanly.</summary>
public sealed class DemoMediaRunTests : IDisposable
{
    private readonly DemoCopy demo = new();

    public void Dispose() => demo.Dispose();

    [VideoTheory]
    [InlineData("desktop", 2)]
    [InlineData("android", 2)]
    [InlineData("android", 60)]
    public async Task A_run_that_ends_while_the_intro_is_being_read_exits_cleanly(string profile, int frames)
    {
        // The reading races the end of the run: a few runs make an unlucky one all but certain.
        for (var run = 0; run < 3; run++)
        {
            var outcome = await PlayerProcess.RunAsync(
                ["--data", demo.DataFolder, "--profile", profile, "--headless", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fail-on-error"]);

            Assert.True(outcome.ExitCode == 0, $"run {run}: {outcome}");
            Assert.Contains("Ran " + frames + " frames without a window.", outcome.Output, StringComparison.Ordinal);
        }
    }
}
