/*
 * Tests the update from outside, with the Player as a child process and the shared server in the
 * test process. Two copies of the repository's assets are made: one is the installed game, the
 * other is edited and built into content 2. The package made from their difference is signed with
 * a throwaway key whose public half is placed in the installed copy. The child then runs until the
 * new content quits it, and the test judges the run by exit code, console text and the version
 * file left on disk.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Zorva.ContentBuilder;
using Zorva.Tests.Http;

namespace Zorva.Tests.Update;

/// <summary>
/// The demo's launch screen checks the dev server for an update, applies it and restarts in the
/// same Player process; the new content (a changed launch banner) runs and marks its start.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class DemoUpdateFlowTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private readonly HttpServerFixture server;
    private readonly TempFolder temp = new();
    /// <summary>
    /// The private half signs the manifest and the public half goes into the installed game, so the
    /// test needs no stored key. It has to live until the manifest is written.
    /// </summary>
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public DemoUpdateFlowTests(HttpServerFixture server)
    {
        this.server = server;
    }

    public void Dispose()
    {
        key.Dispose();
        temp.Dispose();
    }

    [Fact]
    public async Task The_launch_screen_applies_a_served_update_and_the_new_content_runs_after_the_restart()
    {
        var installed = temp.P("game/Assets");
        Copy(RepoAssets(), installed);
        // This overwrites the key file copied with the assets; with the old one in place the
        // manifest signed below would not match.
        File.WriteAllText(Path.Combine(installed, "StreamingAssets", ZVHostOptions.UpdateKeyFileName), key.ExportSubjectPublicKeyInfoPem());
        // Content 2: the launch banner names it, and its main ends the run once it has marked its start.
        var next = temp.P("next/Assets");
        Copy(RepoAssets(), next);
        var view = Path.Combine(next, "Lua/Game/Launch/LaunchView.lua");
        // Replace changes nothing when the Lua line no longer reads exactly like this, and the
        // banner assertion then fails. Keep the search text in step with LaunchView.lua.
        File.WriteAllText(view, File.ReadAllText(view).Replace("\"Zorva \" .. Zorva.ForLua.zvversion()", "\"Zorva \" .. Zorva.ForLua.zvversion() .. \" · content 2\"", StringComparison.Ordinal));
        // Appended text runs after the rest of main. The guard skips it when LUA_GAMESTART_PARAM
        // is unset, and Quit(0) supplies the exit code checked below.
        File.AppendAllText(Path.Combine(next, "Lua/main.lua"),
            "\nif LUA_GAMESTART_PARAM then ForLua.ConsolePrint('banner: ' .. Game.launch.widgets.version.Content) Zorva.ZVScriptRunner.Quit(0) end\n");
        ContentBuilder.ContentBuilder.Build(new ContentBuildOptions(next, Path.Combine(next, "StreamingAssets", "android")));
        var zip = Path.Combine(server.Server.Settings.UpdatesRoot, "demo-" + Guid.NewGuid().ToString("N")[..8] + ".zip");
        // The new build comes first and the installed one second; the changed launch view must
        // turn up among the included files.
        var package = UpdatePackage.Create(Path.Combine(next, "StreamingAssets", "android"), Path.Combine(installed, "StreamingAssets", "android"), zip, packArchive: false);
        Assert.Contains("lua_game_launch_launchview.txt.zv", package.Included);
        var manifest = Path.ChangeExtension(zip, ".manifest");
        // The 2 given here is the content version that returns in the "content 2 started" line and
        // in the version file.
        UpdateManifestWriter.Write(zip, manifest, key, 2, "1.0.0");
        var script = temp.Write("wait.lua", "-- the launch screen does the work\n");

        var start = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorva.Player.dll"));
        // The frame count is only a ceiling: the run is meant to end through the Quit call in the
        // new main.
        foreach (var arg in new[] { "--headless", "--lua", script, "--frames", "2000000", "--data", installed })
        {
            start.ArgumentList.Add(arg);
        }
        start.Environment["ZORVA_UPDATE_URL"] = server.Server.Url("/updates/" + Path.GetFileName(manifest));
        using var process = Process.Start(start)!;
        // Both streams are read from the start, because a child that fills an unread pipe blocks
        // and would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // After one minute the token cancels the wait, and the exception fails the test instead of
        // hanging it.
        await process.WaitForExitAsync(bound.Token);
        var text = await output;

        Assert.True(process.ExitCode == 0, text + await error);
        Assert.Contains("main start: Zorva 18, restarted for CompleteUpdate", text, StringComparison.Ordinal);
        Assert.Contains("banner: Zorva 18 · content 2", text, StringComparison.Ordinal);
        Assert.Contains("Hot update: content 2 started", text, StringComparison.Ordinal);
        // The file is read after the child has ended, so it shows what a later start would find on
        // disk.
        Assert.Equal("2", File.ReadAllText(temp.P("game/files/0/" + ZVUpdateFolders.ContentVersionFile)));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Picks the first that applies: a non-empty DOTNET_HOST_PATH, then this process's own path if
    /// its name without extension is "dotnet", then plain "dotnet" found through the search path. A
    /// test host with another name, such as testhost, falls through to the last.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";

    /// <summary>
    /// The compiler fills in the path of this source file, and the loop climbs from its folder
    /// until one holds Zorva.slnx. From tests/Zorva.Tests/Update that takes three steps up. The
    /// sources must therefore still be where they were compiled.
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
