/*
 * Checks how AssetBundleManager turns asset paths into bundle names, loads and drops the bundle
 * manifest, and closes bundles on restart and disposal, along with what ResourceManager returns
 * when bundles are switched off. Each test starts the framework on a scene, usually builds the
 * demo content, and then runs the first frame, in which start-up reads the manifest. That order
 * matters, because content built after the first frame would come too late for it. The manager,
 * the catalog, the release pool and the configuration are static or singletons, so the classes in
 * this collection do not run in parallel.
 */
using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.Tests.Resources;

[Collection(nameof(FrameworkState))]
public sealed class AssetBundleManagerTests : IDisposable
{
    private readonly ZorvaWorld zorva = new();

    public void Dispose() => zorva.Dispose();

    /// <summary>
    /// For "full" the leading Assets/ goes, either kind of slash becomes an underscore, the text is
    /// lower-cased and .zv is added. The "lua" and "pb" rules add no ending. For "res" the last
    /// three characters give way to "asset" behind a fixed folder: bag.png becomes bag.asset,
    /// x.jpeg becomes x.jasset, and "ab", being shorter than three, is replaced whole.
    /// </summary>
    [Theory]
    [InlineData("full", "Assets/ZVAssets/UI/Icons/Login.png", "zvassets_ui_icons_login.png.zv")]
    [InlineData("full", "Assets/ZVAssets/Icons/A.png", "zvassets_icons_a.png.zv")]
    [InlineData("full", "Assets\\ZVAssets\\UI\\B.PNG", "zvassets_ui_b.png.zv")]
    [InlineData("lua", "Game/ui/Login", "game_ui_login")]
    [InlineData("lua", "Game\\ui\\Login", "game_ui_login")]
    [InlineData("pb", "Login", "login")]
    [InlineData("res", "ui/icon/bag.png", "Assets/ZVBuilder/ui/icon/bag.asset")]
    [InlineData("res", "x.jpeg", "Assets/ZVBuilder/x.jasset")]
    [InlineData("res", "ab", "Assets/ZVBuilder/asset")]
    public void The_naming_rules_give_the_tables_examples_and_cache_the_bundle_names(string rule, string input, string expected)
    {
        zorva.Start(Main.DirectorSceneName);
        zorva.Host.RunFrame();
        var manager = AssetBundleManager.Instance;
        Func<string, string> map = rule switch
        {
            "full" => manager.fullPath2ZVPath,
            "lua" => manager.luaPath2ZVPath,
            "pb" => manager.pbPath2ZVPath,
            _ => manager.res2AssetPath,
        };

        Assert.Equal(expected, map(input));
        if (rule != "res")
        {
            // Same compares references, not text, so the second call has to return the very string
            // the first one stored. The "res" rule is left out because only the bundle names are
            // expected to be cached.
            Assert.Same(map(input), map(input));
        }
    }

    [Fact]
    public void The_manifest_the_content_builder_makes_is_loaded_at_start_up_and_its_bundle_closed_at_the_next_pass()
    {
        zorva.Start(Main.LaunchSceneName);
        // The content has to be in place before the first frame, because start-up reads the
        // manifest during it.
        DemoContent.BuildInto(zorva);
        zorva.Host.RunFrame();

        var manifest = AssetBundleManager.Instance.manifest;
        Assert.NotNull(manifest);
        // The list is compared in order, so this pins the sequence of the dependencies as well as
        // their names.
        Assert.Equal(
            ["zvassets_ui_icons_coin.png.zv", "zvassets_ui_icons_star.png.zv", "zvassets_effect_prefab_rewarditem.prefab.zv", "zvassets_ui_icons_panel.png.zv"],
            manifest.GetAllDependencies("zvassets_effect_prefab_rewardpanel.prefab.zv"));
        // Opened during the first frame's start-up, closed at the next release pass.
        Assert.NotNull(ResourceManager.Catalog.Find("android"));
        zorva.Host.RunFrame();
        Assert.Null(ResourceManager.Catalog.Find("android"));
        Assert.Null(AutoReleasePool.Instance.GetTimeObject("android"));
        // The manifest outlives its bundle, also when unused assets are unloaded.
        ResourceManager.UnloadUnusedAssets();
        Assert.False(manifest.IsDestroyed);
    }

    [Fact]
    public void Without_a_manifest_start_up_goes_on_and_bundles_open_without_dependencies()
    {
        zorva.Start(Main.LaunchSceneName);
        zorva.Host.RunFrame();

        Assert.Null(AssetBundleManager.Instance.manifest);
        // The line starts with text that varies, so only its end is compared. A missing manifest
        // is a warning and the error list stays empty.
        Assert.Contains(zorva.Log.Console, c => c.Severity == LogSeverity.Warning && c.Line.EndsWith(" -- no bundle manifest android: bundles open without their dependencies", StringComparison.Ordinal));
        Assert.Empty(zorva.Log.Errors);
        // Finding this manager shows that start-up went past the manifest step instead of stopping
        // there.
        Assert.Contains(zorva.ManagerNames(), n => n == "ObjectPoolManager");
    }

    [Fact]
    public void Dispose_closes_every_bundle_destroying_what_was_loaded_and_restart_reads_the_manifest_again()
    {
        zorva.Start(Main.LaunchSceneName);
        DemoContent.BuildInto(zorva);
        zorva.Host.RunFrame();
        var manager = AssetBundleManager.Instance;
        // Loading a sprite opens bundles and yields a loaded asset, so the restart has something
        // to close and destroy.
        var star = ResourceManager.LoadSprite<Sprite>("UI/Icons/Star.png")!;
        var oldManifest = manager.manifest!;
        Assert.NotEmpty(ResourceManager.Catalog.OpenBundles);

        // As the restart does it: the pool forgets its records, then the bundles are closed.
        AutoReleasePool.Instance.Restart();
        manager.Restart();

        Assert.True(star.IsDestroyed);
        Assert.True(oldManifest.IsDestroyed);
        Assert.NotNull(manager.manifest);
        Assert.NotSame(oldManifest, manager.manifest);
        // Only the bundle of the freshly read manifest is open, so the ones opened for the sprite
        // were closed and not reopened.
        Assert.Equal(["android"], ResourceManager.Catalog.OpenBundles.Select(b => b.Name));
        Assert.NotNull(ResourceManager.LoadSprite<Sprite>("UI/Icons/Star.png"));

        manager.Dispose();
        Assert.Null(manager.manifest);
        Assert.Empty(ResourceManager.Catalog.OpenBundles);
    }

    [Fact]
    public void With_bundles_switched_off_nothing_is_looked_up_and_no_bundle_manager_exists()
    {
        // The switch is set before start-up, and no bundle manager is found in the world
        // afterwards.
        ConfigManager.IsUseAssetBundle = false;
        zorva.Start(Main.LaunchSceneName);
        // The content is built all the same, so the nulls below come from the switch and not from
        // missing bundles.
        DemoContent.BuildInto(zorva);
        // Reading the built bundle also proves that it exists, since File.ReadAllBytes throws when
        // a file is absent.
        var awb = BundleFiles.WriteArchive(("zvassets_effect_prefab_rewarditem.prefab.zv", File.ReadAllBytes(Path.Combine(ConfigManager.BuildABPath, "zvassets_effect_prefab_rewarditem.prefab.zv"))));
        Assert.NotEmpty(awb);
        zorva.Host.RunFrame();
        // Start-up has logged lines of its own, so the log is emptied to leave only what the load
        // calls below write.
        zorva.Log.Clear();

        Assert.Null(ResourceManager.LoadPrefab(DemoContent.RewardItem, typeof(Template)));
        Assert.Null(ResourceManager.LoadAsset("Assets/ZVBuilder/UI/Icons/Star.asset"));
        Assert.Null(ResourceManager.LoadSprite<Sprite>("UI/Icons/Star.png"));
        Assert.False(ResourceManager.LoadScene("Assets/ZVAssets/Scenes/Main.scene"));
        Assert.Null(ObjectPoolManager.LoadPrefabAndInstantiate(DemoContent.RewardItem, null));

        Assert.Empty(ResourceManager.Catalog.OpenBundles);
        // A refused load must leave nothing behind in the pool either: no timed record for a
        // bundle and no reference record for an asset.
        Assert.Equal(0, AutoReleasePool.Instance.TimeObjectCount);
        Assert.Empty(AutoReleasePool.Instance.Objects);
        // Inactive objects are searched too, so a manager that was created but switched off would
        // also be found.
        Assert.Null(zorva.World.FindObjectOfType<AssetBundleManager>(includeInactive: true));
        Assert.DoesNotContain(zorva.Log.Console, c => c.Line.Contains(".zv  ", StringComparison.Ordinal));
        Assert.Empty(zorva.Log.Errors);
    }

    [Fact]
    public void With_bundles_switched_off_a_data_table_is_read_from_the_loose_descriptor_file()
    {
        ConfigManager.IsUseAssetBundle = false;
        zorva.Start(Main.LaunchSceneName);
        var descriptor = File.ReadAllBytes(Path.Combine(DemoContent.GameAssets(), "Protobuf", "Reward.pb"));
        Directory.CreateDirectory(Path.Combine(zorva.DataFolder, "Protobuf"));
        // The table is written as a loose file under the data folder, which is where it is looked
        // for when bundles are off.
        File.WriteAllBytes(Path.Combine(zorva.DataFolder, "Protobuf", "Reward.pb"), descriptor);
        zorva.Host.RunFrame();

        // xUnit compares the arrays byte by byte. A table with no file gives null instead of an
        // exception.
        Assert.Equal(descriptor, ResourceManager.LoadProtoBuf("Reward"));
        Assert.Null(ResourceManager.LoadProtoBuf("Other"));
    }

    [Fact]
    public void The_demo_data_table_is_a_descriptor_set_read_from_its_bundle()
    {
        zorva.Start(Main.LaunchSceneName);
        DemoContent.BuildInto(zorva);
        zorva.Host.RunFrame();

        var bytes = ResourceManager.LoadProtoBuf("Reward");

        Assert.NotNull(bytes);
        // Parsing with the protobuf library shows that the bytes are a real descriptor set, which
        // a check for non-empty content would not.
        var set = Google.Protobuf.Reflection.FileDescriptorSet.Parser.ParseFrom(bytes);
        var file = Assert.Single(set.File);
        Assert.Equal("Reward.proto", file.Name);
        Assert.Equal(["RewardItem", "RewardTable"], file.MessageType.Select(m => m.Name));
        Assert.Equal(["id", "name", "count", "icon"], file.MessageType[0].Field.Select(f => f.Name));
        // No frame has run since the load, so the bundle must have been closed by the load itself,
        // unlike the manifest's, which waits for a release pass.
        Assert.Null(ResourceManager.Catalog.Find("protobuf_reward.bytes.zv"));
    }
}
