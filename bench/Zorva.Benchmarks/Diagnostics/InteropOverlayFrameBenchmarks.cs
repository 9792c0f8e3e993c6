using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Diagnostics;

/// <summary>
/// One frame of the demo's lobby (its main scene after a headless start-up) with the interop
/// overlay shown (reading the crossing counters, counting Lua's allocations, drawing its window)
/// against the same frame without it, and with it counting but not drawing. The crossing counters
/// themselves (one add per call each way) are always on, in all three.
/// </summary>
[MemoryDiagnoser]
public class InteropOverlayFrameBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private string folder = null!;

    [GlobalSetup(Target = nameof(LobbyFrame))]
    public void SetupWithout() => Setup(overlay: false);

    [GlobalSetup(Target = nameof(LobbyFrameCounting))]
    public void SetupCounting() => Setup(overlay: true, window: false);

    [GlobalSetup(Target = nameof(LobbyFrameWithInteropOverlay))]
    public void SetupWith() => Setup(overlay: true);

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
    public void LobbyFrame() => host.RunFrame(FrameTime);

    /// <summary>The overlay counting (Lua's allocations too) and sampling each frame, without drawing its window.</summary>
    [Benchmark]
    public void LobbyFrameCounting() => host.RunFrame(FrameTime);

    [Benchmark]
    public void LobbyFrameWithInteropOverlay() => host.RunFrame(FrameTime);

    private void Setup(bool overlay, bool window = true)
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
        // The launch screen holds for 1.25 s before the lobby loads.
        host.RunFrames(120, FrameTime);
        if (host.World.ActiveScene.Name != "MainScene" || LuaManager.Instance.Looper is null)
        {
            throw new InvalidOperationException($"the demo did not reach its lobby with the looper bound (scene {host.World.ActiveScene.Name}, start-up: {ZVApplication.StartupFailure ?? "ran"})");
        }
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        ZVInteropOverlay.SetVisible(overlay);
        if (overlay)
        {
            PlatformManager.Instance.GetComponent<ZVInteropOverlay>()!.drawWindow = window;
        }
        host.RunFrames(60, FrameTime);
        if (ZVInteropOverlay.IsVisible() != overlay)
        {
            throw new InvalidOperationException("the overlay is not as asked");
        }
    }
}
