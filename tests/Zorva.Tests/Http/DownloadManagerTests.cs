/*
 * Tests loading of files by relative name from the hot-update folder and the built-in folder, as
 * text, bytes or audio. The constructor starts a world, runs a frame and redirects the log into
 * `lines`. Loads are started through the shared manager and finish only as frames run, so tests
 * pump frames until the callbacks have filled `results`. The manager's `tasks` collection is
 * checked to see that a load is held while it runs and released afterwards.
 */
using System.Text;
using Zorva.Engine.Assets;
using Zorva.Engine.Web;

namespace Zorva.Tests.Http;

[Collection(nameof(FrameworkState))]
public sealed class DownloadManagerTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();
    private readonly List<(string Name, int Ok, object? Result)> results = [];
    private readonly DownloadManager manager;

    public DownloadManagerTests()
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame();
        // The callback is set after the start, so `lines` holds only what is logged from here on.
        Logger.SetLogCallback(lines.Add, null);
        Logger.SetLogLevel(2);
        manager = DownloadManager.Instance;
    }

    /// <summary>
    /// Although declared below the constructor, this list exists when the constructor uses it,
    /// because field initializers run before the constructor body.
    /// </summary>
    private readonly List<string> lines = [];

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// Files written here must be found by IsInWriteablePath, so this has to name the folder that
    /// ConfigManager.WriteablePath gives.
    /// </summary>
    private string HotFolder => zorva.FilesFolder + "/0";

    private string BuiltInFolder => zorva.DataFolder + "/StreamingAssets";

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Runs frames until `count` callbacks have arrived or the frame bound is reached, sleeping on
    /// the web session only while some are missing. The closing check is for the exact count, so
    /// both a lost callback and a surplus one fail.
    /// </summary>
    private void RunUntilResults(int count)
    {
        for (var i = 0; i < NetHostWorld.FrameBound && results.Count < count; i++)
        {
            zorva.Host.RunFrame();
            if (results.Count < count)
            {
                WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(50));
            }
        }
        Assert.Equal(count, results.Count);
    }

    private void Text(string name, int ok, string? text) => results.Add((name, ok, text));

    private static string Strip(string line) => LogCapture.StripTime(line);

    [Fact]
    public void A_file_in_both_folders_is_read_from_the_hot_update_folder()
    {
        Write(HotFolder + "/cfg/notice.txt", "hot text");
        Write(BuiltInFolder + "/cfg/notice.txt", "built-in text");

        Assert.True(manager.IsInWriteablePath("cfg/notice.txt"));
        manager.LoadFileAsync<string>("cfg/notice.txt", Text);
        // The load is registered by the call itself, before any frame has run.
        Assert.Single(manager.tasks);
        RunUntilResults(1);

        Assert.Equal(("cfg/notice.txt", 1, (object?)"hot text"), results[0]);
        Assert.Contains(lines, l => Strip(l) == "== Async Open File: file://" + ConfigManager.WriteablePath + "/cfg/notice.txt");
        Assert.Contains(lines, l => Strip(l) == "== Async Open File Success: cfg/notice.txt");
        Assert.Empty(manager.tasks);
    }

    [Fact]
    public void Built_in_files_are_read_as_text_and_as_bytes()
    {
        Write(BuiltInFolder + "/data/table.bin", "\u0001\u0002abc");

        Assert.False(manager.IsInWriteablePath("data/table.bin"));
        manager.LoadFileAsync<string>("data/table.bin", Text);
        // The same file is asked for with a backslash. It must be found, and the callback must get
        // the name exactly as the caller wrote it, which is how the two results are told apart
        // below.
        manager.LoadFileAsync<byte[]>("data\\table.bin", (n, ok, b) => results.Add((n, ok, b)));
        RunUntilResults(2);

        Assert.Equal("\u0001\u0002abc", results.Single(r => r.Name == "data/table.bin").Result);
        Assert.Equal(Encoding.UTF8.GetBytes("\u0001\u0002abc"), results.Single(r => r.Name == "data\\table.bin").Result);
        Assert.Contains(lines, l => Strip(l) == "== Async Open File: " + ConfigManager.AssetsUrlPath + "/data/table.bin");
    }

    [Fact]
    public void A_missing_file_fails_with_the_error_text_for_text_and_none_for_bytes_and_no_success_line()
    {
        manager.LoadFileAsync<string>("none.txt", Text);
        manager.LoadFileAsync<byte[]>("none.bin", (n, ok, b) => results.Add((n, ok, b)));
        RunUntilResults(2);

        var text = results.Single(r => r.Name == "none.txt");
        Assert.Equal(0, text.Ok);
        // For text, a failure puts the error message where the content would be, so callers have
        // to look at the status before using the string. For bytes the result is null.
        Assert.StartsWith("File not found: ", (string)text.Result!);
        Assert.Equal(("none.bin", 0, (object?)null), results.Single(r => r.Name == "none.bin"));
        Assert.DoesNotContain(lines, l => Strip(l).StartsWith("== Async Open File Success", StringComparison.Ordinal));
        Assert.Empty(manager.tasks);
    }

    [Fact]
    public void An_empty_name_calls_back_at_once_with_failure()
    {
        var calls = new List<(int, object?)>();

        // No frame is run in this test: both callbacks must have happened by the time the calls
        // return, and nothing may be queued.
        manager.LoadFile("", (ok, r) => calls.Add((ok, r)), typeof(string));
        manager.LoadFileAsync<string>("", Text);

        Assert.Equal([(0, (object?)null)], calls);
        Assert.Equal([("", 0, (object?)null)], results);
        Assert.Empty(manager.tasks);
    }

    [Fact]
    public void A_restart_during_a_load_drops_it_without_a_callback()
    {
        Write(BuiltInFolder + "/slow.txt", "never seen");
        manager.LoadFileAsync<string>("slow.txt", Text);
        Assert.Single(manager.tasks);

        manager.Restart();
        // The extra frames give a load that survived the restart the chance to call back, which
        // would show up in `results`.
        zorva.Host.RunFrames(20);

        Assert.Empty(results);
        Assert.Empty(manager.tasks);
    }

    [Fact]
    public void Audio_clips_are_decoded_and_scripts_get_status_and_result()
    {
        // Builds a minimal WAV: PCM format 1, one channel, 8000 samples a second, 16 bits each.
        // That makes 2 bytes a frame and 16000 bytes a second. The 8 data bytes therefore hold 4
        // frames, the count expected at the end, and the RIFF size is 36 header bytes plus those
        // 8.
        var wav = new List<byte>();
        wav.AddRange("RIFF"u8.ToArray());
        wav.AddRange(BitConverter.GetBytes(36 + 8));
        wav.AddRange("WAVEfmt "u8.ToArray());
        wav.AddRange(BitConverter.GetBytes(16));
        wav.AddRange(BitConverter.GetBytes((short)1));
        wav.AddRange(BitConverter.GetBytes((short)1));
        wav.AddRange(BitConverter.GetBytes(8000));
        wav.AddRange(BitConverter.GetBytes(16000));
        wav.AddRange(BitConverter.GetBytes((short)2));
        wav.AddRange(BitConverter.GetBytes((short)16));
        wav.AddRange("data"u8.ToArray());
        wav.AddRange(BitConverter.GetBytes(8));
        wav.AddRange(new byte[8]);
        Directory.CreateDirectory(BuiltInFolder + "/sound");
        File.WriteAllBytes(BuiltInFolder + "/sound/beep.wav", [.. wav]);
        var calls = new List<(int Ok, object? Result)>();

        manager.LoadFile("sound/beep.wav", (ok, r) => calls.Add((ok, r)), typeof(AudioClip));
        manager.LoadFile("sound/none.wav", (ok, r) => calls.Add((ok, r)), typeof(AudioClip));
        // These callbacks fill the local `calls` list, not `results`, so RunUntilResults can't be
        // used here.
        for (var i = 0; i < NetHostWorld.FrameBound && calls.Count < 2; i++)
        {
            zorva.Host.RunFrame();
            WebSession.Default.WaitForActivity(TimeSpan.FromMilliseconds(50));
        }

        Assert.Equal(2, calls.Count);
        // The two loads may finish in either order, so each outcome is picked by its status and
        // not by its position.
        var clip = Assert.IsType<AudioClip>(calls.Single(c => c.Ok == 1).Result);
        Assert.Equal((1, 8000, 4), (clip.Channels, clip.SampleRate, clip.FrameCount));
        Assert.Equal((0, (object?)null), calls.Single(c => c.Ok == 0));
    }
}
