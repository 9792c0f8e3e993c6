using Zorva.ContentBuilder;
using Zorva.Engine;
using Zorva.Engine.Assets;

namespace Zorva.Tests.Resources;

/// <summary>The game's catalog across runs in one process: each run's bundles end with it, the next host's stay.</summary>
[Collection(nameof(FrameworkState))]
public sealed class BundleCatalogRunTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose()
    {
        AssetCatalog.Default.CloseAll(destroyLoadedObjects: true);
        temp.Dispose();
    }

    private Sprite OpenSprite(string bundleName)
    {
        var path = BundleFiles.Write(temp.Root, bundleName, new BundleWriter(bundleName)
            .Add("Dot.png", AssetKind.Texture, BundleFiles.FlatPng(2, 2, 255, 255, 255))
            .Add("Dot.png", AssetKind.Sprite, """{ "texture": "Dot.png" }"""u8.ToArray())
            .ToArray());
        var bundle = AssetCatalog.Default.OpenFile(path) ?? throw new InvalidOperationException("the bundle did not open");
        return bundle.LoadAsset<Sprite>("Dot.png") ?? throw new InvalidOperationException("no sprite");
    }

    [Fact]
    public void A_later_world_keeps_what_its_host_opened_before_the_start_and_an_ended_run_takes_its_own_along()
    {
        Sprite earlier;
        using (var first = new ZorvaWorld())
        {
            first.Start();
            _ = ZVBundleCatalog.Current;
            earlier = OpenSprite("first_dot.png.zv");
        }
        // The run that ended closed what it had open.
        Assert.True(earlier.IsDestroyed);
        Assert.Empty(AssetCatalog.Default.OpenBundles);

        using var second = new ZorvaWorld();
        // The host opens its first scene's images, then starts the framework, which binds the catalog.
        var kept = OpenSprite("second_dot.png.zv");
        second.Start();
        _ = ZVBundleCatalog.Current;

        Assert.False(kept.IsDestroyed);
        Assert.False(kept.Texture.IsDestroyed);
        Assert.Contains(AssetCatalog.Default.OpenBundles, b => b.Name == "second_dot.png.zv");
    }
}
