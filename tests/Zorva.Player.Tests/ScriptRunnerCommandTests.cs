/*
 * Each test case gets its own temporary data folder: the constructor copies the demo assets in,
 * builds bundles from them and deletes the plain Lua sources outside Tests. A test then hands one
 * Lua file to PlayerProcess and judges the run by its exit code and captured output. The order
 * copy, build, delete matters, because the build reads the sources that the last step removes.
 */
using System.Runtime.CompilerServices;
using Zorva.ContentBuilder;
using Zorva.Engine.Tests.Assets;
using Zorva.Player.Tests.Fixtures;

namespace Zorva.Player.Tests;

/// <summary>
/// The Player's script runner, started as a person starts it: a copy of the demo's scripts and
/// scenes built into bundles, then "--headless --lua FILE --frames N".
/// </summary>
public sealed class ScriptRunnerCommandTests : IDisposable
{
    private readonly TempFolder folder = new();

    public ScriptRunnerCommandTests()
    {
        var repo = RepoAssets();
        Copy(Path.Combine(repo, "Lua"), Path.Combine(DataFolder, "Lua"));
        Copy(Path.Combine(repo, "ZVAssets", "Scenes"), Path.Combine(DataFolder, "ZVAssets", "Scenes"));
        // The scenes' sprites, font and models: a build refuses scenes whose assets are missing.
        Copy(Path.Combine(repo, "ZVAssets", "UI"), Path.Combine(DataFolder, "ZVAssets", "UI"));
        Copy(Path.Combine(repo, "ZVAssets", "Fonts"), Path.Combine(DataFolder, "ZVAssets", "Fonts"));
        Copy(Path.Combine(repo, "ZVAssets", "Models"), Path.Combine(DataFolder, "ZVAssets", "Models"));
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(DataFolder, Path.Combine(DataFolder, "StreamingAssets", "android")));
        // Only the bundles may serve the scripts the test file requires.
        foreach (var file in Directory.GetFiles(Path.Combine(DataFolder, "Lua"), "*.lua", SearchOption.AllDirectories)
                     .Where(f => !f.Contains("/Tests/", StringComparison.Ordinal)))
        {
            // GetFiles has already returned a complete array, so deleting here does not disturb
            // the loop. Files under Lua/Tests stay, since the runs are given those by path.
            File.Delete(file);
        }
    }

    private string DataFolder => Path.Combine(folder.Path, "Assets");

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData("smoke.lua", "smoke ok")]
    [InlineData("framework.lua", "framework ok")]
    public async Task A_demo_test_runs_from_bundles_and_exits_with_0(string file, string line)
    {
        var run = await PlayerProcess.RunAsync(["--headless", "--lua", Path.Combine(DataFolder, "Lua", "Tests", file), "--frames", "120", "--data", DataFolder]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(line, run.Output, StringComparison.Ordinal);
        Assert.Contains("main start: Zorva 18", run.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_script_error_exits_with_1_and_puts_the_message_and_stack_on_standard_error()
    {
        var script = Path.Combine(folder.Path, "broken.lua");
        File.WriteAllText(script, "local function go() error('runner check') end\ngo()\n");

        var run = await PlayerProcess.RunAsync(["--headless", "--lua", script, "--frames", "5", "--data", DataFolder]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("broken.lua:1: runner check", run.Error, StringComparison.Ordinal);
        Assert.Contains("stack traceback", run.Error, StringComparison.Ordinal);
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Keeps the tree's shape: "A/b.png" under from lands at "A/b.png" under to. Empty
            // folders are not copied, and File.Copy throws if the target already exists.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The compiler fills source with this file's path, so callers pass nothing. The loop climbs
    /// from there to the folder holding Zorva.slnx: from /r/tests/Zorva.Player.Tests it tries that
    /// folder, /r/tests, then /r, giving /r/game/Assets. Above the root GetDirectoryName returns
    /// null, which ends the loop and leads to the throw.
    /// </summary>
    private static string RepoAssets([CallerFilePath] string source = "")
    {
        for (var dir = Path.GetDirectoryName(source); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Zorva.slnx")))
            {
                return Path.Combine(dir, "game", "Assets");
            }
        }
        throw new InvalidOperationException("repository root not found from " + source);
    }
}
