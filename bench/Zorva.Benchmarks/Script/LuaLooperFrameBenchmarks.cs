using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Script;

/// <summary>
/// One frame of the demo's main scene after a headless start-up, with the looper calling the
/// demo's "Update" and "LateUpdate" against the same frame with the looper's callbacks dropped:
/// the difference is the script channel's cost per frame. The demo's scripts are read from a copy
/// of game/Assets; the logger drops its lines so file writes stay out of the figures. Set-up waits
/// for the main scene (the launch screen holds for a while first) and fails if it never comes.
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
        BenchRepository.CopyTree(Path.Combine(BenchRepository.GameAssets(), "Lua"), Path.Combine(data, "Lua"));
        BenchRepository.CopyTree(Path.Combine(BenchRepository.GameAssets(), "ZVAssets", "Scenes"), Path.Combine(data, "ZVAssets", "Scenes"));
        Logger.Console = new DroppingConsole();
        ConfigManager.IsUseAssetBundle = false;

        host = new HeadlessHost(new WorldOptions { DataFolder = data });
        host.World.Scenes.BuiltInScenes.Add(new FolderSceneSource(Path.Combine(data, "ZVAssets", "Scenes")));
        host.World.Scenes.LoadScene(Main.LaunchSceneName);
        ZVApplication.Start(host.World, new ZVHostOptions { Exit = _ => { } });
        host.RunFrame(FrameTime);
        DemoLobbyOpener.Open();
        // The launch screen holds for a number of frames before the main scene: wait for it, however long it holds.
        FrameWait.Until(
            host,
            () => host.World.ActiveScene.Name == "MainScene" && LuaManager.Instance.Looper is not null,
            "the demo's main scene with the looper bound",
            () => $"scene {host.World.ActiveScene.Name}, looper {(LuaManager.Instance.Looper is null ? "unbound" : "bound")}",
            FrameTime);
        // Keep the log buffer out of the frame: lines are dropped, not written once a second.
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        if (!looper)
        {
            LuaManager.Instance.Looper!.OnDispose();
        }
        host.RunFrames(60, FrameTime);
    }
}
