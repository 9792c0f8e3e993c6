/*
 * Starts the Player headless under the desktop and android profiles and judges each run by its
 * exit code and printed text. The test class is created anew for each case, so each has its own
 * demo copy and can delete a bundle or add a switch file without affecting another. Such changes
 * must be made before the Player is started, because it reads the copy in its own process.
 */
using Zorva.Engine;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// The demo starts the same on the desktop and on the simulated device, whose built-in data is
/// named as inside an installed package; a start-up that fails fails the run.
/// </summary>
public sealed class DeviceProfileRunTests : IDisposable
{
    private readonly DemoCopy demo = new();

    public void Dispose() => demo.Dispose();

    /// <summary>
    /// The second value is searched for as plain text, so its question mark is a literal character
    /// and not a wildcard. It tells the profiles apart by the path under which the built-in bundles
    /// are named.
    /// </summary>
    [Theory]
    [InlineData("desktop", "StreamingAssets/android/lua_?.txt.zv")]
    [InlineData("android", "!assets/android/lua_?.txt.zv")]
    public async Task The_demo_starts_from_the_built_in_bundles_on_both_profiles(string profile, string builtInPattern)
    {
        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--profile", profile, "--headless", "--frames", "60", "--fail-on-error"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("hotfixmain start", run.Output, StringComparison.Ordinal);
        Assert.Contains("main start: Zorva 18", run.Output, StringComparison.Ordinal);
        Assert.Contains("main  BuildInAB", run.Output, StringComparison.Ordinal);
        Assert.Contains(builtInPattern, run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("not found", run.Output + run.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("desktop", "lua_main.txt.zv")]
    [InlineData("android", "lua_main.txt.zv")]
    [InlineData("android", "lua_hotfix_hotfixmain.txt.zv")]
    public async Task A_start_up_whose_scripts_are_missing_fails_the_run(string profile, string bundle)
    {
        File.Delete(Path.Combine(demo.BundleFolder, bundle));

        // Sixty frames are asked for and one is expected, so the frame count in the output shows
        // that the run stopped early.
        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--profile", profile, "--headless", "--frames", "60"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("The game did not start: the hot-fix or main script failed", run.Output + run.Error, StringComparison.Ordinal);
        // It stops at once rather than running the frames of a game that is not there.
        Assert.Contains("Ran 1 frames without a window.", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The expected value is a string because it is compared with Lua's tostring output, which is
    /// lower case: desktop must print "switch file read: true, SHOW_FPS true".
    /// </summary>
    [Theory]
    [InlineData("desktop", "true")]
    [InlineData("android", "false")]
    public async Task Only_the_desktop_reads_the_developer_switch_file(string profile, string read)
    {
        // The parent of the data folder is the copy's temporary folder, so the switch file lies
        // beside Assets and is removed with the copy.
        var switches = Path.Combine(demo.DataFolder, "..", "files", "GameGlobalConfig.swtich");
        Directory.CreateDirectory(Path.GetDirectoryName(switches)!);
        File.WriteAllText(switches, """
            <?xml version="1.0" encoding="utf-8"?>
            <rwx><switch><key>SHOW_FPS</key><name>fps</name><value>True</value></switch></rwx>
            """);
        // The script prints both the result of the read and the resulting switch value, then ends
        // the run with quit(0), as no frame limit is passed.
        var script = demo.OutputPath("switches.lua");
        File.WriteAllText(script, """
            local read = Zorva.ZVGlobalConfig.readConfigFile()
            Zorva.ForLua.ConsolePrint("switch file read: " .. tostring(read) .. ", SHOW_FPS " .. tostring(Zorva.ZVGlobalConfig.GameSwitchList["SHOW_FPS"].value))
            quit(0)
            """);

        var run = await PlayerProcess.RunAsync(["--data", demo.DataFolder, "--profile", profile, "--headless", "--lua", script]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"switch file read: {read}, SHOW_FPS {read}", run.Output, StringComparison.Ordinal);
    }
}
