using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Zorva.ContentBuilder;
using Xunit.Abstractions;
using Zorva.Tests.Http;

namespace Zorva.Tests.Update;

/// <summary>
/// A Player process applying a hot update is killed (SIGKILL) at a random moment of the download,
/// the unpack or the swap; the next start must find the old or the new content complete, never a
/// mix, and start. The long run of this lives in tools/hot-update-soak.sh.
/// </summary>
[Collection(nameof(FrameworkState))]
public sealed class HotUpdateKillTests : IClassFixture<HttpServerFixture>, IDisposable
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromMinutes(1);

    private readonly HttpServerFixture server;
    private readonly TempFolder temp = new();
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    private readonly ITestOutputHelper output;

    public HotUpdateKillTests(HttpServerFixture server, ITestOutputHelper output)
    {
        this.server = server;
        this.output = output;
    }

    public void Dispose()
    {
        key.Dispose();
        temp.Dispose();
    }

    /// <summary>Runs of the test: 5 in the test run; the long run sets ZORVA_SOAK_KILLS (tools/soak-restart-and-update.sh).</summary>
    private static int KillRunCount =>
        int.TryParse(Environment.GetEnvironmentVariable("ZORVA_SOAK_KILLS"), out var n) && n >= 5 ? n : 5;

    private string DataFolder => temp.P("game/Assets");

    private string Hot => temp.P("game/files/0");

    [Fact]
    public async Task Players_killed_at_random_moments_leave_the_old_or_the_new_content_complete()
    {
        KillRuns.Prepare(RepoAssets(), DataFolder, key);
        var (manifestUrl, newFiles) = ServeUpdate();
        var random = new Random(2405);
        var outcomes = new List<string>();
        for (var run = 0; run < KillRunCount; run++)
        {
            var old = KillRuns.InstallOldContent(Hot, temp.P("game/files"));
            var expectedNew = new SortedDictionary<string, string>(old, StringComparer.Ordinal);
            foreach (var (name, sha) in newFiles)
            {
                expectedNew[name] = sha;
            }
            expectedNew[ZVUpdateFolders.ContentVersionFile] = HttpServerFixture.Sha256(Encoding.UTF8.GetBytes("2"));
            var trigger = KillRuns.Triggers[random.Next(KillRuns.Triggers.Length)];
            var nth = KillRuns.Occurrence(trigger, random);

            var killed = await KillRuns.RunAndKill(DataFolder, temp.P("apply.lua"), manifestUrl, trigger, nth, RunLimit);

            using var next = new ZorvaWorld(sharedFolder: temp);
            ConfigManager.IsUseAssetBundle = true;
            next.Start(Main.LaunchSceneName);
            next.Host.RunFrame();
            var now = UpdateWorld.Snapshot(Hot);
            var which = now.SequenceEqual(old) ? "old" : now.SequenceEqual(expectedNew) ? "new" : "mix";
            outcomes.Add($"{trigger}#{nth}{(killed ? string.Empty : " (finished first)")}: {which}");
            Assert.True(which != "mix", string.Join("; ", outcomes) + " — found " + string.Join(", ", now.Keys));
            Assert.Null(ZVApplication.StartupFailure);
            Assert.False(Directory.Exists(ZVUpdateFolders.Staging));
            Assert.Equal(ZVUpdateState.Idle, ZVUpdateFolders.ReadState().Phase);
        }
        output.WriteLine(string.Join("\n", outcomes));
        output.WriteLine($"{outcomes.Count} runs: {outcomes.Count(o => o.EndsWith(": old", StringComparison.Ordinal))} old, {outcomes.Count(o => o.EndsWith(": new", StringComparison.Ordinal))} new, no mix");
        // The runs are meant to land in the middle of things, not after the child is done.
        Assert.DoesNotContain(outcomes, o => o.Contains("finished first", StringComparison.Ordinal));
    }

    private (string ManifestUrl, Dictionary<string, string> Files) ServeUpdate()
    {
        // Served slowly from the files folder so the download spans many frames of the child.
        var name = "kill-" + Guid.NewGuid().ToString("N")[..8];
        var zip = Path.Combine(server.Server.Settings.FilesRoot, name + ".zip");
        var files = KillRuns.WriteUpdateArchive(zip, temp.P("bundles"));
        UpdateManifestWriter.Write(zip, Path.Combine(server.Server.Settings.FilesRoot, name + ".manifest"), key, 2, "1.0.0");
        return (server.Server.Url("/slow/" + name + ".manifest"), files);
    }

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

/// <summary>The parts of a kill run: the child's data folder, the content before the update, the update, the child and its kill.</summary>
public static class KillRuns
{
    /// <summary>Lines of the child after which it is killed: the download under way, the unpack, the swap, the restart.</summary>
    public static readonly string[] Triggers = ["report 1 ", "report 2 ", "Hot update: content 2 swapped in", "restart game", "main new", "Hot update: content 2 started"];

    /// <summary>Which occurrence of the trigger kills: one of the first few of the repeated progress lines, else the one line.</summary>
    public static int Occurrence(string trigger, Random random) => trigger.StartsWith("report ", StringComparison.Ordinal) ? 1 + random.Next(3) : 1;

    public static void Prepare(string repoAssets, string dataFolder, ECDsa key)
    {
        foreach (var file in Directory.GetFiles(repoAssets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dataFolder, Path.GetRelativePath(repoAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        StartupScripts.Write(dataFolder);
        File.WriteAllText(Path.Combine(dataFolder, "StreamingAssets", ZVHostOptions.UpdateKeyFileName), key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>Resets the writeable root to installed content of version 1; returns its snapshot.</summary>
    public static SortedDictionary<string, string> InstallOldContent(string hot, string root)
    {
        foreach (var leftover in new[] { hot, hot + ".staging", hot + ".rollback", hot + ".failed", hot + ".download" })
        {
            if (Directory.Exists(leftover))
            {
                Directory.Delete(leftover, true);
            }
        }
        Directory.CreateDirectory(root);
        File.Delete(Path.Combine(root, "hotupdate.state"));
        File.WriteAllText(Path.Combine(root, ".verison"), "1.0.0");
        StartupScripts.WriteBundle(hot, "main", "Zorva.ForLua.ConsolePrint('main old')\nreturn true\n");
        for (var i = 0; i < 3; i++)
        {
            Directory.CreateDirectory(Path.Combine(hot, "data"));
            File.WriteAllText(Path.Combine(hot, "data", $"part{i}.bytes"), "old part " + i);
        }
        File.WriteAllText(Path.Combine(hot, ZVUpdateFolders.ContentVersionFile), "1");
        return UpdateWorld.Snapshot(hot);
    }

    /// <summary>An update replacing the main and three data parts with 300 kB of noise each; returns name → SHA-256.</summary>
    public static Dictionary<string, string> WriteUpdateArchive(string zip, string bundles)
    {
        var main = StartupScripts.WriteBundle(bundles, "main",
            "Zorva.ForLua.ConsolePrint('main new')\nZorva.ZVHotUpdate.MarkStarted()\nZorva.ZVScriptRunner.Quit(0)\nreturn true\n");
        var files = new List<(string Name, byte[] Data)> { (Path.GetFileName(main), File.ReadAllBytes(main)) };
        var random = new Random(7);
        for (var i = 0; i < 3; i++)
        {
            var data = new byte[300_000];
            random.NextBytes(data);
            files.Add(($"data/part{i}.bytes", data));
        }
        using (var output = new ZipOutputStream(File.Create(zip)))
        {
            foreach (var (name, data) in files)
            {
                output.PutNextEntry(new ZipEntry(name) { Size = data.Length });
                output.Write(data);
                output.CloseEntry();
            }
        }
        return files.ToDictionary(f => f.Name, f => HttpServerFixture.Sha256(f.Data));
    }

    /// <summary>Starts the Player applying the update and kills it with SIGKILL on the <paramref name="nth"/> line starting with <paramref name="trigger"/>; false when it ended first.</summary>
    public static async Task<bool> RunAndKill(string dataFolder, string script, string manifestUrl, string trigger, int nth, TimeSpan limit)
    {
        File.WriteAllText(script, $$"""
            Zorva.ZVHotUpdate.Apply('{{manifestUrl}}', function(s, a, b) Zorva.ForLua.ConsolePrint('report ' .. s .. ' ' .. tostring(a) .. ' ' .. tostring(b)) end)
            """);
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorva.Player.dll"));
        foreach (var arg in new[] { "--headless", "--lua", script, "--frames", "2000000", "--data", dataFolder })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        var seen = 0;
        var killed = false;
        var error = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(limit);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(bound.Token) is { } line)
            {
                if (LogCapture.StripTime(line).StartsWith(trigger, StringComparison.Ordinal) && ++seen == nth)
                {
                    // Process.Kill sends SIGKILL: no handler of the child runs.
                    process.Kill();
                    killed = true;
                    break;
                }
            }
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the Player neither reached '" + trigger + "' nor ended within " + limit + ": " + await error);
        }
        _ = await error;
        return killed;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self
        : "dotnet";
}
