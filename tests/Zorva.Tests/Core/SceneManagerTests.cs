/*
 * Checks how a scene switch runs and what it reports to Lua. The World helper starts a game whose
 * main script is Recorder, which stores the scene events in a Lua table; a test calls ChangeScene,
 * steps frames and compares the entries returned by Seen. ChangeScene only begins the switch, so
 * the frames must be stepped before anything is read. The bundle tests also place scene bundles in
 * the built-in or the hot-update folder to see which copy is loaded.
 */
using Zorva.Engine.Assets;

namespace Zorva.Tests.Core;

[Collection(nameof(FrameworkState))]
public sealed class SceneManagerTests
{
    /// <summary>
    /// An entry reads "scene status progress", such as "A 4 30". In the tests below, status 1 is
    /// the start, 2 an opened bundle, 3 a bundle that failed to open, 4 loading, 5 the finish, 6
    /// the engine's load and 7 its unload.
    /// </summary>
    private const string Recorder = """
        seen = {}
        function OnSceneChangeEvent(scene, status, progress) seen[#seen + 1] = scene .. " " .. status .. " " .. progress end
        Zorva.ForLua.startLuaLooper()
        """;

    /// <summary>
    /// Scene A is added before the world starts, and its object InA shows that it was really
    /// loaded. The caller's own preparation runs after that.
    /// </summary>
    private static ScriptWorld World(bool useBundles = false, Action<ZorvaWorld>? prepare = null) =>
        new(main: Recorder, useBundles: useBundles, prepare: z =>
        {
            z.AddScene("A", """{ "name": "A", "objects": [ { "name": "InA" } ] }""");
            prepare?.Invoke(z);
        });

    /// <summary>
    /// Joined inside Lua so that one string crosses over. Without events the result is an empty
    /// array, because the single empty piece is dropped.
    /// </summary>
    private static string[] Seen(ScriptWorld w) => w.Eval<string>("table.concat(seen, '|')")!.Split('|', StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void ChangeScene_reports_start_loading_finish_then_the_engines_unload_and_load()
    {
        using var w = World();
        var manager = SceneManager.Instance;

        manager.ChangeScene("A");
        w.Host.RunFrames(6);

        // The unload entry names the scene being left, and it comes before the load entry of the
        // new one.
        Assert.Equal(["A 1 0", "A 4 0", "A 4 30", "A 5 90", "LaunchScene 7 0", "A 6 0"], Seen(w));
        Assert.Equal("A", manager.CurScene);
        Assert.NotNull(w.World.Find("InA"));
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith(" -- A Loaded", StringComparison.Ordinal));
        Assert.Contains(w.Log.Console, c => c.Line.EndsWith(" -- LaunchScene Unloaded", StringComparison.Ordinal));
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void Loading_percentages_never_fall_and_stay_below_90_until_the_finish()
    {
        using var w = World();
        SceneManager.Instance.ChangeScene("A");
        w.Host.RunFrames(6);
        var loading = Seen(w).Where(s => s.StartsWith("A 4 ", StringComparison.Ordinal)).Select(s => int.Parse(s[4..])).ToArray();
        // Guards the two checks below, which would pass on an empty list.
        Assert.NotEmpty(loading);
        // Compares the list with its sorted self, so repeated values are allowed but a drop is
        // not.
        Assert.Equal(loading.Order(), loading);
        Assert.All(loading, p => Assert.InRange(p, 0, 89));
    }

    [Fact]
    public void With_bundles_off_a_scene_file_is_ignored()
    {
        using var w = World();
        SceneManager.Instance.ChangeScene("A", "Assets/ZVAssets/Scenes/A.scene", 0f);
        w.Host.RunFrames(6);
        // Neither bundle status may appear, although a bundle path was passed in.
        Assert.DoesNotContain(Seen(w), s => s.StartsWith("A 2", StringComparison.Ordinal) || s.StartsWith("A 3", StringComparison.Ordinal));
        Assert.Equal("A", SceneManager.Instance.CurScene);
    }

    [Fact]
    public void A_scene_bundle_that_cannot_be_opened_ends_the_switch_and_the_scene_stays()
    {
        using var w = World(useBundles: true);
        SceneManager.Instance.ChangeScene("A", "Assets/ZVAssets/Scenes/A.scene", 0f);
        w.Host.RunFrames(6);
        // No bundle was written, so opening it fails and the switch stops there. Scene A also
        // exists as a built-in scene, but the switch does not fall back to it.
        Assert.Equal(["A 1 0", "A 3 0"], Seen(w));
        Assert.Equal(Main.LaunchSceneName, SceneManager.Instance.CurScene);
    }

    [Fact]
    public void An_opened_scene_bundle_is_reported_before_loading()
    {
        using var w = World(useBundles: true, prepare: z =>
        {
            // The bundle name comes from the scene path: "Assets/" is dropped, slashes become
            // underscores, letters become lower case and ".zv" is added. This bundle holds only a
            // text asset, enough to test that opening is reported.
            var bytes = new BundleWriter("zvassets_scenes_a.scene.zv").Add("A", AssetKind.Text, "{}"u8.ToArray()).ToArray();
            File.WriteAllBytes(Path.Combine(z.DataFolder, "StreamingAssets", "android", "zvassets_scenes_a.scene.zv"), bytes);
        });
        SceneManager.Instance.ChangeScene("A", "Assets/ZVAssets/Scenes/A.scene", 0f);
        w.Host.RunFrames(7);
        Assert.Equal(["A 1 0", "A 2 0", "A 4 0", "A 4 30", "A 5 90", "LaunchScene 7 0", "A 6 0"], Seen(w));
    }

    [Fact]
    public void The_delay_is_real_time_and_holds_while_the_game_is_paused()
    {
        using var w = World();
        w.World.Time.TimeScale = 0f;
        SceneManager.Instance.ChangeScene("A", string.Empty, 2f);

        // 100 frames are about 1.67 s, short of the delay of 2 s. The next 30 bring it to about
        // 2.17 s, leaving some ten frames for the loading itself.
        w.Host.RunFrames(100, 1f / 60f);
        Assert.Equal(["A 1 0"], Seen(w));

        w.Host.RunFrames(30, 1f / 60f);
        Assert.Equal("A 6 0", Seen(w)[^1]);
    }

    [Fact]
    public void Without_a_bound_bridge_the_switch_still_happens_silently()
    {
        // No main script is given here, so there is no Lua handler to receive the events.
        using var w = new ScriptWorld(prepare: z => z.AddScene("A", """{ "name": "A", "objects": [] }"""));
        SceneManager.Instance.ChangeScene("A");
        w.Host.RunFrames(6);
        Assert.Equal("A", SceneManager.Instance.CurScene);
        Assert.Equal("LuaCSCoroutine", SceneManager.Instance.LuaCSCoroutine.GetType().Name);
        // Two reads must give one object, so the property may not create a new one per call.
        Assert.Same(SceneManager.Instance.LuaCSCoroutine, SceneManager.Instance.LuaCSCoroutine);
    }

    /// <summary>
    /// The object name tells the copies apart once a scene is loaded. With two dollar signs, single
    /// braces stay JSON text and only the doubled ones insert the name.
    /// </summary>
    private static void WriteSceneBundle(string folder, string objectName)
    {
        Directory.CreateDirectory(folder);
        var json = System.Text.Encoding.UTF8.GetBytes($$"""{ "name": "A", "objects": [ { "name": "{{objectName}}" } ] }""");
        var bytes = new BundleWriter("zvassets_scenes_a.scene.zv").Add("A.scene", AssetKind.Scene, json).ToArray();
        File.WriteAllBytes(Path.Combine(folder, "zvassets_scenes_a.scene.zv"), bytes);
    }

    [Theory]
    [InlineData("a built-in scene file", "HotA")]
    [InlineData("a built-in scene bundle", "HotA")]
    [InlineData("both", "HotA")]
    [InlineData("no hot-update copy", "BuiltInA")]
    public void The_scene_comes_from_the_bundle_the_switch_opened_so_the_hot_update_copy_wins(string builtIn, string expected)
    {
        // The case name decides which copies exist. "both" means a built-in file and a built-in
        // bundle, and the first three cases add a hot-update bundle in folder 0; the last has both
        // built-in copies and no update.
        using var w = new ScriptWorld(main: Recorder, useBundles: true, prepare: z =>
        {
            if (builtIn is "a built-in scene file" or "both" or "no hot-update copy")
            {
                z.AddScene("A", """{ "name": "A", "objects": [ { "name": "BuiltInA" } ] }""");
            }
            if (builtIn is "a built-in scene bundle" or "both" or "no hot-update copy")
            {
                WriteSceneBundle(Path.Combine(z.DataFolder, "StreamingAssets", "android"), "BuiltInA");
            }
            if (builtIn != "no hot-update copy")
            {
                WriteSceneBundle(Path.Combine(z.FilesFolder, "0"), "HotA");
            }
        });

        SceneManager.Instance.ChangeScene("A", "Assets/ZVAssets/Scenes/A.scene", 0f);
        w.Host.RunFrames(7);

        Assert.Equal("A 6 0", Seen(w)[^1]);
        Assert.Contains("A 2 0", Seen(w));
        Assert.NotNull(w.World.Find(expected));
        // The marker of the losing copy must be absent, which rules out that both were loaded.
        Assert.Null(w.World.Find(expected == "HotA" ? "BuiltInA" : "HotA"));
        Assert.Empty(w.Errors);
    }
}
