/*
 * Runs Lua snippets in a script world with bundles switched on and checks what the resource
 * classes hand back to scripts. Each test drives the shared world through Do, which runs
 * statements, and Eval, which brings one expression back as a C# value. Globals set by a Do stay
 * readable in later Evals of the same test.
 */
namespace Zorva.Tests.Resources;

/// <summary>What scripts reach of the resources: the managers, the pools and the helpers, through real Lua.</summary>
[Collection(nameof(FrameworkState))]
public sealed class ResourceScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so no globals, pools or recorded resources
    /// carry over between tests.
    /// </summary>
    private readonly ScriptWorld w = new(useBundles: true,
        prepare: z => DemoContent.BuildInto(z, Path.Combine(z.DataFolder, "StreamingAssets", "android")));

    public void Dispose() => w.Dispose();

    [Fact]
    public void Every_resource_type_is_visible_to_scripts()
    {
        // Looks through what building the world logged, so the log must not be cleared before this
        // line.
        Assert.DoesNotContain(w.Log.Console, c => c.Line.Contains("Types not visible to scripts", StringComparison.Ordinal)
            && (c.Line.Contains("Zorva.ResourceManager", StringComparison.Ordinal) || c.Line.Contains("Zorva.Pool", StringComparison.Ordinal)
                || c.Line.Contains("Zorva.AssetBundleManager", StringComparison.Ordinal) || c.Line.Contains("Zorva.ObjectPoolManager", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_script_instantiates_a_bundled_template_and_pools_copies_of_it()
    {
        w.Do("""
            item = Zorva.ObjectPoolManager.LoadPrefabAndInstantiate('Assets/ZVAssets/effect/prefab/RewardItem.prefab', nil)
            pool = Zorva.Pool('rewards', item, nil, 0, Zorva.PoolInflationType.DOUBLE)
            taken = pool:NextAvailableObject(true)
            """);

        Assert.Equal("RewardItem", w.Eval<string>("item.Name"));
        // A pooled copy carries the pool's name, not the template's "RewardItem".
        Assert.Equal("rewards", w.Eval<string>("taken.Name"));
        Assert.True(w.Eval<bool>("taken.ActiveSelf"));
        Assert.True(w.Eval<bool>("Zorva.ObjectPoolManager.LoadPrefabAndInstantiate('Assets/ZVAssets/effect/prefab/None.prefab', nil) == nil"));
    }

    [Fact]
    public void A_script_reads_the_data_table_names_bundles_and_records_resources()
    {
        var descriptor = File.ReadAllBytes(Path.Combine(DemoContent.GameAssets(), "Protobuf", "Reward.pb"));

        // Lua's # counts bytes, so equal lengths show that the binary descriptor was not cut at a
        // zero byte.
        Assert.Equal(descriptor.Length, w.Eval<long>("#Zorva.ResourceManager.LoadProtoBuf('Reward')"));
        // The bundle name drops "Assets/", turns slashes into underscores, goes to lower case and
        // gains ".zv".
        Assert.Equal("zvassets_ui_icons_coin.png.zv", w.Eval<string>("Zorva.AssetBundleManager.Instance:fullPath2ZVPath('Assets/ZVAssets/UI/Icons/Coin.png')"));
        Assert.Equal("Assets/ZVBuilder/UI/Icons/Coin.asset", w.Eval<string>("Zorva.AssetBundleManager.Instance:res2AssetPath('UI/Icons/Coin.png')"));
        Assert.True(w.Eval<bool>("Zorva.AssetBundleManager.Instance.manifest ~= nil"));
        Assert.True(w.Eval<bool>("Zorva.ResourceManager.LoadAsset('Assets/ZVBuilder/UI/Icons/Star.asset') ~= nil"));
        Assert.True(w.Eval<bool>("Zorva.ResourceManager.LoadScene('Assets/ZVAssets/Scenes/None.scene') == false"));
        Assert.False(w.Eval<bool>("Zorva.ObbUtils.IsObbUseful()"));

        // The index 3 below depends on what Init puts in the list ahead of the recorded name.
        w.Do("Zorva.ZVResRecorder.instance:Init() Zorva.ZVResRecorder.instance:Record('sound_click')");
        Assert.Equal("sound_click", w.Eval<string>("Zorva.ZVResRecorder.instance:GetResList()[3]"));
    }
}
