using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Zorva.Engine;

namespace Zorva.Benchmarks.Core;

/// <summary>
/// A soft restart of the demo after a headless start-up into its main scene: from
/// <c>ForLua.restartGame</c> to the new main script having run, stepping frames as the game does.
/// The routine always takes the call's frame and two more (checked in the setup); the figure is
/// the time of those three frames, garbage collection and the new environment included. The
/// logger drops its lines so file writes stay out of the figures.
/// </summary>
[MemoryDiagnoser]
public class SoftRestartBenchmarks
{
    private const float FrameTime = 1f / 60f;

    private HeadlessHost host = null!;
    private string folder = null!;

    /// <summary>Frames from the call to the new main, measured once in the setup.</summary>
    public static int FramesPerRestart { get; private set; }

    [GlobalSetup]
    public void Setup()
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
        host.RunFrame(FrameTime);
        DemoLobbyOpener.Open();
        // The launch screen holds for a moment of real time before the lobby loads.
        for (var i = 0; i < 600 && host.World.ActiveScene.Name != "MainScene"; i++)
        {
            host.RunFrame(FrameTime);
        }
        if (host.World.ActiveScene.Name != "MainScene")
        {
            Cleanup();
            throw new InvalidOperationException("the demo did not reach its main scene");
        }
        Logger.SetLogCallback(null, null);
        Logger.SetLogLevel(1);
        FramesPerRestart = Restart();
        if (FramesPerRestart != 3)
        {
            throw new InvalidOperationException($"a soft restart took {FramesPerRestart} frames, not 3");
        }
    }

    [Benchmark]
    public int SoftRestart() => Restart();

    private int Restart()
    {
        ForLua.restartGame(string.Empty);
        var frames = 1;
        while (RestartGame.InProgress)
        {
            host.RunFrame(FrameTime);
            frames++;
        }
        return frames;
    }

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

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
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

    private sealed class DroppingConsole : ILogConsole
    {
        public void Write(LogSeverity severity, string line)
        {
        }
    }
}
