using Zorva.Engine;
using Zorva.Engine.UI;
using Zorva.Testing;

namespace Zorva.Tests.Media;

/// <summary>
/// A started framework with a raw image carrying a <see cref="ZVVideoPlayer"/> whose script
/// function records every event as "event value"; clips are written to the built-in "videos"
/// folder or the hot-update one. Frames are stepped at a fixed time, waiting on the decoder
/// between them, since the decoder runs in real time on its own threads.
/// </summary>
internal sealed class VideoStage : IDisposable
{
    public const float Dt = 0.05f;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    public VideoStage()
    {
        Script = new ScriptWorld();
        var root = World.CreateLayoutObject("VideoCanvas");
        root.AddComponent<Canvas>();
        Object = root.CreateChild("Video", layout: true);
        Image = Object.AddComponent<RawImage>();
        Player = Object.AddComponent<ZVVideoPlayer>();
        Script.Env.SetGlobal("player", Player);
        Script.Do("""
            events = {}
            player:RegisterEvent(function(value, name) events[#events + 1] = name .. " " .. tostring(value) end)
            """);
        Script.Host.RunFrame(Dt);
        Script.Log.Clear();
    }

    public ScriptWorld Script { get; }

    public World World => Script.World;

    public SceneObject Object { get; }

    public RawImage Image { get; }

    public ZVVideoPlayer Player { get; }

    public string BuiltInVideos => Path.Combine(World.App.StreamingAssetsFolder, "videos");

    public string HotUpdateVideos => Path.Combine(ConfigManager.WriteablePath, "videos");

    /// <summary>The recorded events, joined by "|".</summary>
    public string Events => Script.Eval<string>("table.concat(events, '|')") ?? string.Empty;

    public string[] EventList => Events.Split('|', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>Console lines (time cut off) that contain <paramref name="text"/>.</summary>
    public string[] LogLines(string text) =>
        [.. Script.Log.Console.Select(c => LogCapture.StripTime(c.Line)).Where(l => l.Contains(text, StringComparison.Ordinal))];

    public void Do(string code) => Script.Do(code);

    public void Frame() => Script.Host.RunFrame(Dt);

    /// <summary>Steps frames until the condition holds; false when the decoder gives nothing in time.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            Frame();
            if (condition())
            {
                return true;
            }
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
            {
                return false;
            }
            if (Player.videoDecoder is { } d)
            {
                d.WaitForDecoder(left);
            }
        }
    }

    public bool Saw(string eventPrefix) => EventList.Any(e => e.StartsWith(eventPrefix, StringComparison.Ordinal));

    public int CountOf(string eventName) => EventList.Count(e => e.StartsWith(eventName + " ", StringComparison.Ordinal));

    public string BuiltIn(string name, double seconds = 0.5, int width = VideoClips.Width, int height = VideoClips.Height) =>
        VideoClips.Make(Path.Combine(BuiltInVideos, name), seconds, width, height);

    public void Dispose()
    {
        // Worlds of tests are dropped, not shut down: the decoder is closed here.
        World.DestroyImmediate(Object);
        Script.Dispose();
    }
}
