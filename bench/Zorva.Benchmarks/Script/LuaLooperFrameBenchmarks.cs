using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Script;

/// <summary>
/// One frame of the demo's main scene after a headless start-up, with the looper calling the
/// demo's "Update" and "LateUpdate" against the same frame with the looper's callbacks dropped:
/// the difference is the script channel's cost per frame. The demo's scripts are read from a copy
/// of game/Assets; the logger drops its lines so file writes stay out of the figures.
/// </summary>
[MemoryDiagnoser]
public class LuaLooperFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private string folder = null!;

    [GlobalSetup(Target = nameof(FrameWithoutLooper))]
    public void SetupWithout() => Setup(looper: false);

    [GlobalSetup(Target = nameof(FrameWithLooper))]
    public void SetupWith() => Setup(looper: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Instance.Dispose();
        ZVApplication.Stop();
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        Logger.Console = new StandardLogConsole();
        ConfigManager.IsUseAssetBundle = true;
        Directory.Delete(folder, true);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutLooper() => host.RunFrame(FrameTime);

    [Benchmark]
    public void FrameWithLooper() => host.RunFrame(FrameTime);

    private void Setup(bool looper)
    {
        folder = Path.Combine(Path.GetTempPath(), "zorva-bench", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(folder, "game", "Assets");
        CopyTree(Path.Combine(RepoAssets(), "Lua"), Path.Combine(data, "Lua"));
        CopyTree(Path.Combine(RepoAssets(), "ZVAssets", "Scenes"), Path.Combine(data, "ZVAssets", "Scenes"));
        Logger.Console = new DroppingConsole();
        ConfigManager.IsUseAssetBundle = false;

        host = new HeadlessHost(new WorldOptions { DataFolder = data });
        host.World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(data, "ZVAssets", "Scenes")));
        host.World.Scenes.LoadScene(Main.LaunchSceneName);
        ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { } });
        // The launch screen holds for 1.25 s before the lobby loads.
        host.RunFrames(120, FrameTime);
        if (host.World.ActiveScene.Name != "MainScene" || LuaManager.Instance.Looper is null)
        {
            throw new InvalidOperationException("the demo did not reach its main scene with the looper bound");
        }
        // Keep the log buffer out of the frame: lines are dropped, not written once a second.
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        if (!looper)
        {
            LuaManager.Instance.Looper.OnDispose();
        }
        host.RunFrames(60, FrameTime);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>The repository's game/Assets, found from where this file was compiled.</summary>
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

    private sealed class DroppingConsole : ILogConsole
    {
        public void Write(LogSeverity severity, string line)
        {
        }
    }
}
